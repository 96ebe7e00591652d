using Engine;

namespace Plot;

/// <summary>The plot authoring settings: the authoring language and where the authoring tools keep their icons.</summary>
public sealed class PlotSetting : DataAsset
{
    public static string editorPath = "Assets/GameTools/Plot/";

    private static PlotSetting? s_Setting;

    [SerializeField] private string m_Language = "zh-cn";

    /// <summary>The current settings, made in memory when there are none or they were destroyed.</summary>
    public static PlotSetting setting
    {
        get => IsAlive(s_Setting) ? s_Setting! : s_Setting = new PlotSetting();
        set => s_Setting = value;
    }

    public static string language { get => setting.m_Language; set => setting.m_Language = value; }

    public static string iconPath => editorPath + "Resource/Icon/";
}
