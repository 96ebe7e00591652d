using Engine;

namespace Game.UI;

/// <summary>The common base of dialogs.</summary>
public class DialogBase : Behaviour
{
}

/// <summary>A dialog type with one registered instance, set by its creator; never created on demand.</summary>
public class SingletonDialog<T> : DialogBase where T : SingletonDialog<T>
{
    protected static T? s_Instance;

    /// <summary>The registered dialog while its object lives, else none.</summary>
    public static T? Instance => s_Instance != null && s_Instance ? s_Instance : null;
}
