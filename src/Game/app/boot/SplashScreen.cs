using Engine;
using Engine.Scenes;
using Game.Workflow;
using Object = Engine.Object;

namespace Game;

/// <summary>Shows a built-in object template under the UI root for a while, then removes it.</summary>
public sealed class SplashScreen(Boot boot, string splashName, float splashDuration) : State
{
    public const string UIRootPath = "UI Root/UI_Root";

    private readonly string m_SplashName = splashName;
    private readonly float m_SplashDuration = splashDuration;
    private GameObject? m_Dialog;
    private float m_InitTime;

    public Boot Boot { get; } = boot;

    protected override void OnStart()
    {
        var parent = GameObject.Find(UIRootPath) ?? throw new InvalidOperationException("[Boot] No \"" + UIRootPath + "\" object to show the splash screen under");
        m_Dialog = Object.Instantiate(Templates.Load(m_SplashName));
        m_Dialog.AddComponent<Game.UI.DialogBase>();
        m_Dialog.Transform.SetParent(parent.Transform, false);
        // the template's anchors stretch it; whatever margins it was saved with, the splash covers the whole screen
        var rect = Engine.UI.RectTransform.Of(m_Dialog);
        rect.OffsetMin = System.Numerics.Vector2.Zero;
        rect.OffsetMax = System.Numerics.Vector2.Zero;
        m_InitTime = Time.TimeSinceStart;
    }

    protected override void OnUpdate()
    {
        if (Time.TimeSinceStart > m_InitTime + m_SplashDuration) End();
    }

    protected override void OnEnd()
    {
        if (m_Dialog) Object.Destroy(m_Dialog!);
        m_Dialog = null;
        Resources.UnloadUnusedAssets();
    }
}
