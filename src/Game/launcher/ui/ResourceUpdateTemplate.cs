/*
 * Supplies the update dialog's built-in layout as one JSON text: a full-size background with a
 * status line, a progress bar, the download amount and two version labels, and after them a hidden
 * alert with a message and three buttons. Nesting under "children" gives the object tree, and
 * "fields" sets values on each component. The labels carry no wording of their own, since
 * DlgResourceUpdate supplies it through its view. Object names such as Txt_Status and Btn_Sure tie
 * widgets to the dialog, while "id" and "ref" link components to objects inside the template.
 */
namespace Game.UI;

/// <summary>
/// The default look of the update dialog, in the engine's template format. Packaged content replaces it by
/// shipping a template of the same name (or a language variant) in the built-in resources; the dialog finds its
/// widgets by the endings of their object names, so a replacement keeps those endings.
/// </summary>
internal static class ResourceUpdateTemplate
{
    /// <summary>
    /// Each ref must match an id in the same text: the slider fills object 11, and buttons 21 to 23
    /// target their own objects. Alert and Btn_Retry start inactive, so neither shows until the
    /// dialog asks for it. Positions depend on one another: Btn_Sure spans x -255 to -25 and
    /// Btn_Return 25 to 255, while Btn_Retry, 56 high around y 40, ends at 68, below their lower
    /// edge at 78. Txt_Rate ends at x 500, as does the 1000 wide bar. The closing quotes set the
    /// indent that is stripped, so no line may be indented less.
    /// </summary>
    public const string Json = """
    { "objects": [ {
      "name": "DlgResourceUpdate",
      "components": [
        { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
        { "type": "Image", "fields": { "Color": "#1B2030" } } ],
      "children": [
        { "name": "Txt_Status", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "AnchoredPosition": [0, 150], "SizeDelta": [1000, 40] } },
            { "type": "Text", "fields": { "FontSize": 26, "Alignment": "MiddleCenter", "Color": "#E8ECF4" } } ] },
        { "name": "Progressbar", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "AnchoredPosition": [0, 100], "SizeDelta": [1000, 30] } },
            { "type": "Slider", "fields": { "FillRect": { "ref": 11 }, "Interactable": false, "TransitionMode": "None" } },
            { "type": "UIProgressbar" } ],
          "children": [
            { "name": "Background", "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "Image", "fields": { "Color": "#3A4154", "RaycastTarget": false } } ] },
            { "name": "Fill Area", "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [-4, -4] } } ],
              "children": [
                { "name": "Fill", "id": 11, "components": [
                    { "type": "RectTransform", "fields": { "SizeDelta": [0, 0] } },
                    { "type": "Image", "fields": { "Color": "#3F8CF2", "RaycastTarget": false } } ] } ] },
            { "name": "Txt_Percent", "components": [
                { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                { "type": "Text", "fields": { "FontSize": 20, "Alignment": "MiddleCenter", "Color": "#FFFFFF", "RaycastTarget": false } } ] } ] },
        { "name": "Txt_Rate", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "Pivot": [1, 0.5], "AnchoredPosition": [500, 60], "SizeDelta": [500, 30] } },
            { "type": "Text", "fields": { "FontSize": 20, "Alignment": "MiddleRight", "Color": "#AEB6C8" } } ] },
        { "name": "Txt_LocalVersion", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [24, 16], "SizeDelta": [560, 30] } },
            { "type": "Text", "fields": { "FontSize": 20, "Alignment": "MiddleLeft", "Color": "#AEB6C8" } } ] },
        { "name": "Txt_OnlineVersion", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [1, 0], "AnchorMax": [1, 0], "Pivot": [1, 0], "AnchoredPosition": [-24, 16], "SizeDelta": [560, 30] } },
            { "type": "Text", "fields": { "FontSize": 20, "Alignment": "MiddleRight", "Color": "#AEB6C8" } } ] },
        { "name": "Alert", "active": false, "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
            { "type": "Image", "fields": { "Color": [0, 0, 0, 0.6] } },
            { "type": "CanvasGroup" },
            { "type": "UIGroup" } ],
          "children": [
            { "name": "Panel", "components": [
                { "type": "RectTransform", "fields": { "SizeDelta": [680, 420] } },
                { "type": "Image", "fields": { "Color": "#2C3344" } } ],
              "children": [
                { "name": "Txt_Content", "components": [
                    { "type": "RectTransform", "fields": { "AnchorMin": [0, 1], "AnchorMax": [1, 1], "Pivot": [0.5, 1], "AnchoredPosition": [0, -30], "SizeDelta": [-60, 180] } },
                    { "type": "Text", "fields": { "FontSize": 26, "Alignment": "MiddleCenter", "Color": "#E8ECF4" } } ] },
                { "name": "Btn_Sure", "id": 21, "components": [
                    { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "AnchoredPosition": [-140, 110], "SizeDelta": [230, 64] } },
                    { "type": "Image", "fields": { "Color": "#3F8CF2" } },
                    { "type": "UIButton", "fields": { "TargetGraphic": { "ref": 21 } } } ],
                  "children": [
                    { "name": "Txt_Sure", "components": [
                        { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                        { "type": "Text", "fields": { "FontSize": 26, "Alignment": "MiddleCenter", "Color": "#FFFFFF", "RaycastTarget": false } } ] } ] },
                { "name": "Btn_Return", "id": 22, "components": [
                    { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "AnchoredPosition": [140, 110], "SizeDelta": [230, 64] } },
                    { "type": "Image", "fields": { "Color": "#59627A" } },
                    { "type": "UIButton", "fields": { "TargetGraphic": { "ref": 22 } } } ],
                  "children": [
                    { "name": "Txt_Return", "components": [
                        { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                        { "type": "Text", "fields": { "FontSize": 26, "Alignment": "MiddleCenter", "Color": "#FFFFFF", "RaycastTarget": false } } ] } ] },
                { "name": "Btn_Retry", "id": 23, "active": false, "components": [
                    { "type": "RectTransform", "fields": { "AnchorMin": [0.5, 0], "AnchorMax": [0.5, 0], "AnchoredPosition": [0, 40], "SizeDelta": [230, 56] } },
                    { "type": "Image", "fields": { "Color": "#3F8CF2" } },
                    { "type": "UIButton", "fields": { "TargetGraphic": { "ref": 23 } } } ],
                  "children": [
                    { "name": "Txt_Retry", "components": [
                        { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] } },
                        { "type": "Text", "fields": { "FontSize": 26, "Alignment": "MiddleCenter", "Color": "#FFFFFF", "RaycastTarget": false } } ] } ] } ] } ] } ]
    } ] }
    """;
}
