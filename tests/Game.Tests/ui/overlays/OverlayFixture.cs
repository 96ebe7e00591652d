using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Tests.ui.overlays;

/// <summary>A loop with a main camera at the origin looking along +z that carries <see cref="CameraParameters"/>.</summary>
public sealed class OverlayFixture : IDisposable
{
    public OverlayFixture()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera = go.AddComponent<Camera>();
        Parameters = go.AddComponent<CameraParameters>();
    }

    public UiHarness Ui { get; } = new();
    public Camera Camera { get; }
    public CameraParameters Parameters { get; }

    /// <summary>A module: a plain object whose first child is a rectangle of the given height.</summary>
    public static Component Module(string name, float childHeight)
    {
        var go = new GameObject(name);
        var child = new GameObject(name + "_body");
        var rect = child.AddComponent<RectTransform>();
        rect.SizeDelta = new Vector2(50, childHeight);
        child.Transform.SetParent(go.Transform, false);
        return go.Transform;
    }

    public static RectTransform Body(Component module) => module.Transform.GetChild(0).GameObject.GetComponent<RectTransform>()!;

    public void Dispose()
    {
        // The head info keeps the camera it found across characters: the next test's camera must replace it.
        Engine.Object.DestroyImmediate(Camera.GameObject);
        Ui.Dispose();
    }
}
