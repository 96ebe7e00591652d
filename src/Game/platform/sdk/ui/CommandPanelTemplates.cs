/*
 * Builds the template for the SDK command panel, together with the button and input-field
 * templates it carries. Panel is the entry: it registers the component types, loads the panel,
 * then fills the two template slots of its RKCommandUI component where they are still empty. Every
 * template goes through Load, which prefers a packaged resource to the JSON text kept here. The
 * layout in that JSON has to fit what ToolkitCommandPanelWidgets looks up on a control when it
 * binds one.
 */
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace Game.Platform;

/// <summary>
/// The SDK command panel's templates in the engine's template format: the panel (a screen canvas over everything,
/// with the grid the controls go in), a command button with its label, and an input field.
/// </summary>
public static class CommandPanelTemplates
{
    /// <summary>
    /// These are the resource names Load asks for, and the JSON below repeats them as object names;
    /// a rename has to reach both to keep them alike.
    /// </summary>
    public const string PanelName = "RKCommandUI";
    public const string ButtonName = "RKCommandButton";
    public const string InputName = "RKCommandInput";

    /// <summary>
    /// Ids belong to one template: here 1 is the Grid child, handed to RKCommandUI. Six columns of
    /// 196 with five gaps of 10 take 6 * 196 + 5 * 10 = 1226 units, and the cell size equals the
    /// SizeDelta of the button and input templates.
    /// </summary>
    private const string PanelJson = """
    { "objects": [ {
      "name": "RKCommandUI",
      "components": [
        { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
        { "type": "Canvas", "fields": { "SortingOrder": 1000 } },
        { "type": "CanvasScaler", "fields": { "MatchWidthOrHeight": 0.5 } },
        { "type": "GraphicRaycaster" },
        { "type": "Image", "fields": { "Color": [0.08, 0.09, 0.12, 0.85] } },
        { "type": "RKCommandUI", "fields": { "Grid": { "ref": 1 } } } ],
      "children": [
        { "name": "Grid", "id": 1, "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-40, -40] } },
            { "type": "GridLayoutGroup", "fields": { "CellSize": [196, 64], "Spacing": [10, 10], "ConstraintMode": "FixedColumnCount", "ConstraintCount": 6, "ChildAlignment": "UpperCenter" } } ] } ]
    } ] }
    """;

    /// <summary>
    /// UIButton sits on the root and the label on a child because BindButton takes the button from
    /// the control itself and skips a Text on that same object. The label ignores raycasts, so a
    /// press on it reaches the Image behind.
    /// </summary>
    private const string ButtonJson = """
    { "objects": [ {
      "name": "RKCommandButton", "id": 1,
      "components": [
        { "type": "RectTransform", "fields": { "SizeDelta": [196, 64] } },
        { "type": "Image", "fields": { "Color": "#3A6FD8" } },
        { "type": "UIButton", "fields": { "TargetGraphic": { "ref": 1 } } } ],
      "children": [
        { "name": "Text", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-8, -4] } },
            { "type": "Text", "fields": { "FontSize": 20, "Alignment": "MiddleCenter", "Color": "#FFFFFF", "RaycastTarget": false } } ] } ]
    } ] }
    """;

    /// <summary>
    /// Ref 1 is the root with the background Image, ref 2 the child whose Text shows the content.
    /// BindInput looks for UIInputField on the root only.
    /// </summary>
    private const string InputJson = """
    { "objects": [ {
      "name": "RKCommandInput", "id": 1,
      "components": [
        { "type": "RectTransform", "fields": { "SizeDelta": [196, 64] } },
        { "type": "Image", "fields": { "Color": "#EEF1F6" } },
        { "type": "UIInputField", "fields": { "TargetGraphic": { "ref": 1 }, "TextComponent": { "ref": 2 } } } ],
      "children": [
        { "name": "Text", "id": 2, "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-16, -4] } },
            { "type": "Text", "fields": { "FontSize": 20, "Alignment": "MiddleLeft", "Color": "#1A1D24", "RaycastTarget": false } } ] } ]
    } ] }
    """;

    /// <summary>
    /// The panel template for the bridge's <c>CommondUIPrefab</c>, holding its button and input templates.
    /// Each comes from the built-in resources when a package carries one of that name, else from the defaults here.
    /// </summary>
    public static GameObject Panel()
    {
        // Registration precedes loading because the templates name their components by type.
        ComponentRegistry.RegisterAssembly(typeof(Canvas).Assembly);
        ComponentRegistry.RegisterAssembly(typeof(UIButton).Assembly);
        ComponentRegistry.Register<RKCommandUI>();
        var panel = Load(PanelName, PanelJson);
        var component = panel.GetComponent<RKCommandUI>()
            ?? throw new InvalidOperationException($"The template \"{PanelName}\" has no RKCommandUI component.");
        // A packaged panel that already has its own button or input template keeps it.
        component.CommandBtnPrefab ??= Load(ButtonName, ButtonJson);
        component.CommandInputPrefab ??= Load(InputName, InputJson);
        return panel;
    }

    private static GameObject Load(string name, string defaultJson) => Resources.Load<GameObject>(name) ?? Templates.Parse(defaultJson, name);
}
