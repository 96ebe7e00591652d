using Engine;
using Engine.Timeline;

namespace Game.Plot;

/// <summary>The process-wide component through which the scripts create plot directors; it lives under the client's main object.</summary>
public sealed class PlotManager : Behaviour
{
    private static PlotManager? s_instance;

    public static PlotManager? instance { get => s_instance; set => s_instance = value; }

    /// <summary>The timeline director last paused through <see cref="PauseTimeline"/>.</summary>
    public PlayableDirector? activeDirector;

    /// <summary>The one manager, made under the client's main object on first use or after it was destroyed.</summary>
    public static PlotManager Instance
    {
        get
        {
            if (IsAlive(s_instance)) return s_instance!;
            var host = new GameObject("PlotManager");
            if (Client.Instance.GameMain is { } main) host.Transform.SetParent(main.Transform, false);
            s_instance = host.AddComponent<PlotManager>();
            return s_instance;
        }
    }

    public PlotDirector CreateDirector(GameObject instance) => PlotDirector.Create(instance);

    public void PauseTimeline(PlayableDirector whichOne)
    {
        ArgumentNullException.ThrowIfNull(whichOne);
        activeDirector = whichOne;
        whichOne.Pause();
    }

    public void SetDialogue(string? charName, string? lineOfDialogue, int sizeOfDialogue)
    {
    }

    public void ToggleDialoguePanel(bool active)
    {
    }

    protected override void OnDestroy()
    {
        activeDirector = null;
        if (s_instance == this) s_instance = null;
    }
}
