namespace SkillEditor;

/// <summary>Read-only copies of what the action's items spawn while it runs; never checked, never saved.</summary>
public sealed class RunTimeTrackGroup : ActionGroup
{
    public static RunTimeTrackGroup? Instance { get; private set; }

    public static RunTimeTrackGroup Create(ActionCutscene cutscene, ShowAction showAction) =>
        Instance = cutscene.CreateActionGroup<RunTimeTrackGroup>("运行时（不可编辑）");
}
