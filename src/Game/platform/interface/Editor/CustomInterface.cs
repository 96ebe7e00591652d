using System.Text.Json.Nodes;
using Engine;
using Engine.Platform.Shell;
using Game.Platform.Win;

namespace Game.Platform.Editor;

/// <summary>
/// The editors and every platform without an implementation of its own: data live in a sibling folder of the
/// project, videos open in the desktop's player and a video can be picked with the open-file dialog.
/// </summary>
public class CustomInterface : Interface
{
    private readonly string m_DataPath = "GameWindows";

    public override void Init()
    {
    }

    public override string GetPath(string relativePath) =>
        string.Format("{0}/../../{1}/Data/{2}", Application.DataPath, m_DataPath, StandardlizePath(relativePath));

    public override string GetFilePath(string relativePath) => GetPath(relativePath);

    public override string GetBundlePath(string relativePath) =>
        string.Format("file://{0}/../../{1}/Data/{2}", Application.DataPath, m_DataPath, StandardlizePath(relativePath));

    /// <summary>Lets the user pick an MP4; posts its path and a fresh thumbnail as "videorecord:{0}".</summary>
    public override void VideoChoose(int quality, int maxMilliseconds)
    {
        string chosen = UpFile.OpenFile("Video Files (.mp4) \0 *.mp4\0", "C://", "Files", true);
        if (string.IsNullOrEmpty(chosen)) return;
        string thumb = UpFile.GetTempFilePath();
        LocalFileUtil.CompresTexture(chosen, thumb);
        var message = new JsonObject { ["thumb"] = thumb, ["videopath"] = chosen };
        ClientMessages.Post(string.Format("videorecord:{0}", JsonSerialization.ToString(message, true)));
    }

    public override void PlayVideo(string videoPath) => SystemShell.Open(PlayableVideo(videoPath));

    public override bool CompressImage(string srcPath, string thumbPath, int maxWidth, int maxHeight) =>
        LocalFileUtil.CompressImage(srcPath, thumbPath, maxWidth, maxHeight);
}
