using Engine;
using Engine.UI;

/// <summary>The grey look of disabled widgets, and the material changes that switch it on and off.</summary>
internal static class UIGrayMaterial
{
    private static Material? s_Gray;
    private static bool s_Warned;

    /// <summary>The grey material, made once from "UI/DefaultGray" (or its mobile name "UIGray"); none, with one
    /// warning, where neither shader is present, so that disabled widgets keep their own look.</summary>
    public static Material? Gray
    {
        get
        {
            if (s_Gray != null) return s_Gray;
            var shader = Shader.Find("UI/DefaultGray") ?? Shader.Find("UIGray");
            if (shader != null) return s_Gray = new Material(shader) { Name = "UIGray" };
            if (!s_Warned) Debug.LogWarning("[UI] No grey UI shader: disabled widgets are not greyed");
            s_Warned = true;
            return null;
        }
    }

    /// <summary>Turns the widget on or off: its interactable state, its listener's, and its grey look (its own
    /// image and the graphics below it).</summary>
    public static void SetEnable(Selectable widget, bool enable, bool activeTextsAndImagesOnly)
    {
        widget.Interactable = enable;
        SetMat(widget.GameObject, enable ? null : Gray, children: true, activeTextsAndImagesOnly);
        UITools.SetEnable(widget.GameObject, enable);
    }

    /// <summary>The material of the widget's own image and, with <paramref name="children"/>, of the graphics below.</summary>
    public static void SetMat(GameObject widget, Material? material, bool children, bool activeTextsAndImagesOnly)
    {
        if (widget.GetComponent<Image>() is { } image) image.Material = material!;
        if (children) SetBelow(widget, material, activeTextsAndImagesOnly);
    }

    /// <summary>Sets the material of every text, image and raw image below <paramref name="root"/>, inactive ones
    /// included unless <paramref name="activeTextsAndImagesOnly"/> (raw images are always all of them).</summary>
    private static void SetBelow(GameObject root, Material? material, bool activeTextsAndImagesOnly)
    {
        foreach (var graphic in root.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            if (graphic.GameObject == root) continue;
            if (graphic is not (Text or Image or RawImage)) continue;
            if (activeTextsAndImagesOnly && graphic is not RawImage && !graphic.GameObject.ActiveInHierarchy) continue;
            graphic.Material = material!;
        }
    }
}
