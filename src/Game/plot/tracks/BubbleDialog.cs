using Engine;
using Engine.UI;

namespace Game.Plot;

/// <summary>A speech bubble of a plot: its image and text, turned every late frame to face the camera it follows.</summary>
public sealed class BubbleDialog : Behaviour
{
    public Image? image;
    public Text? text;
    public UIImageAnimation? imageAnim;
    /// <summary>The camera distance at which the bubble has its authored scale times <see cref="scaleParam"/>.</summary>
    public float standardDistance = 20f;
    /// <summary>The scale grows with the distance raised to 2 minus this.</summary>
    public float squareParam = 1.2f;
    public float scaleParam = 3.2f;
    public Camera? followCamera;

    public void Follow(Camera? camera) => followCamera = camera;

    public void SetSprite(Sprite? sprite)
    {
        if (image == null || sprite == null) return;
        if (image.GetComponent<UIImageAnimation>() is { } animation) animation.SetImage(sprite.Name, 0);
        else image.Sprite = sprite;
    }

    public void SetText(string content)
    {
        if (text != null) text.Value = content;
    }

    public void SetTextAlignment(TextAnchor textAnchor)
    {
        if (text != null) text.Alignment = textAnchor;
    }

    /// <summary>The rotation that turns a bubble's front towards <paramref name="camera"/>.</summary>
    internal static System.Numerics.Quaternion Facing(Camera camera) =>
        camera.Transform.Rotation * Rotations.Euler(0f, 180f, 0f);

    protected override void LateUpdate()
    {
        if (followCamera != null) Transform.Rotation = Facing(followCamera);
    }
}
