using System.Numerics;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Sets the scale factor of the root canvas it sits on, from the screen size each frame.</summary>
public sealed class CanvasScaler : UIBehaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize, ConstantPhysicalSize }

    public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

    public const float DefaultDpi = 96f;

    [SerializeField] private ScaleMode _uiScaleMode = ScaleMode.ScaleWithScreenSize;
    [SerializeField] private Vector2 _referenceResolution = new(1280f, 720f);
    [SerializeField] private ScreenMatchMode _screenMatchMode;
    [SerializeField] private float _matchWidthOrHeight;
    [SerializeField] private float _scaleFactor = 1f;

    public ScaleMode UiScaleMode { get => _uiScaleMode; set => _uiScaleMode = value; }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => _referenceResolution = value.X > 0 && value.Y > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A reference resolution is positive on both axes.");
    }

    public ScreenMatchMode MatchMode { get => _screenMatchMode; set => _screenMatchMode = value; }

    /// <summary>0 matches the width, 1 the height, between blends them in log space.</summary>
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set => _matchWidthOrHeight = Mathf.Clamp01(value); }

    /// <summary>The factor of the constant-pixel-size mode.</summary>
    public float ScaleFactor { get => _scaleFactor; set => _scaleFactor = Math.Max(0.01f, value); }

    public float ScaleFor(int screenWidth, int screenHeight, float dpi)
    {
        switch (_uiScaleMode)
        {
            case ScaleMode.ConstantPixelSize:
                return _scaleFactor;
            case ScaleMode.ConstantPhysicalSize:
                return _scaleFactor * (dpi > 0 ? dpi : DefaultDpi) / DefaultDpi;
        }
        var w = Math.Max(1, screenWidth) / _referenceResolution.X;
        var h = Math.Max(1, screenHeight) / _referenceResolution.Y;
        return _screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(w, h),
            ScreenMatchMode.Shrink => Math.Max(w, h),
            _ => MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w), MathF.Log2(h), _matchWidthOrHeight)),
        };
    }

    internal void Handle(Canvas canvas, int screenWidth, int screenHeight)
    {
        var scale = ScaleFor(screenWidth, screenHeight, Screen.Dpi);
        if (canvas.ScaleFactor == scale) return;
        canvas.ScaleFactor = scale;
        canvas.MarkLayoutDirty();
        // Glyphs are drawn at the pixel size they show at: a new scale needs them drawn again.
        foreach (var text in canvas.GetComponentsInChildren<Text>()) text.SetVerticesDirty();
    }
}
