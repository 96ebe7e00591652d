namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>The loaded scene replaces every loaded scene (kept-across-scenes objects stay).</summary>
    Single,

    /// <summary>The loaded scene joins the loaded ones.</summary>
    Additive,
}
