using Engine;
using Engine.Platform.Android;
using Engine.Video;

namespace Game.Platform.Android;

/// <summary>
/// What the two Android implementations share: the storage folders, the current activity and its Java
/// methods for the app version, the update state, the platform voice recorder, video and images.
/// </summary>
public abstract class AndroidInterfaceBase : Interface
{
    protected string m_DataPath = string.Empty;
    protected string m_StreamingAssetsPath = string.Empty;
    protected IJavaObject? ajo;
    protected bool m_bUpdate = true;

    /// <summary>Least processor memory (MB) of the top device class; the middle class needs the second value.</summary>
    protected abstract (int High, int Middle) MemoryTiers { get; }

    public override void Init()
    {
        InitPlugin();
        InitDirectory();
    }

    public void InitPlugin()
    {
        AndroidJava.AttachCurrentThread();
        using var player = AndroidJava.FindClass(AndroidJava.PlayerClassName);
        ajo = player.GetStatic<IJavaObject>(AndroidJava.CurrentActivityField);
    }

    public void InitDirectory()
    {
        m_DataPath = Application.PersistentDataPath;
        m_StreamingAssetsPath = Application.StreamingAssetsPath;
    }

    public override string GetPath(string relativePath) => string.Format("{0}/Data/{1}", m_DataPath, StandardlizePath(relativePath));

    public override string GetFilePath(string relativePath) =>
        string.Format("{0}/Data/{1}", m_StreamingAssetsPath, StandardlizePath(relativePath));

    public override string GetBundlePath(string relativePath) => GetFilePath(relativePath);

    public override string Install(string file) => Activity.Call<string>("Install", file);

    public override string GetVersion() => Activity.Call<string>("getVersion");

    public override bool IsUpdateState() => m_bUpdate && Activity.Call<bool>("isUpdateState");

    /// <summary>
    /// A marker "hasupdate.txt" says the stored data were prepared for some app version; when the running
    /// version differs, the stored data belong to an older install and are cleared before the Java check.
    /// </summary>
    public override bool CheckVersion()
    {
        if (File.Exists(GetPath("hasupdate.txt")))
        {
            string? cur = GetCurVersion();
            string? ver = GetVersion();
            bool stale = ver != null && (cur == null || !string.Equals(cur, ver, StringComparison.Ordinal));
            if (!stale)
            {
                m_bUpdate = false;
                return false;
            }
            ClearDataPath();
        }
        m_bUpdate = true;
        return Activity.Call<bool>("checkVersion");
    }

    public override int GetProgress() => Activity.Call<int>("getProgress");

    public override int GetCurrentState() => Activity.Call<int>("getCurrentState");

    public override int Voice_GetFileLength() => Activity.Call<int>("Voice_GetFileLength");

    public override int Voice_GetVolume() => Activity.Call<int>("Voice_GetVolume");

    public override bool Voice_Start(bool record, string filename, bool recognize) => Activity.Call<bool>("Voice_Start", record, filename, recognize);

    public override void Voice_Stop() => Activity.Call("Voice_Stop");

    public override string Voice_GetAsrText() => Activity.Call<string>("Voice_GetAsrText");

    public override void PlayVideo(string videoPath) =>
        FullScreenMovie.Play(PlayableVideo(videoPath), Color.Black, FullScreenMovieControlMode.CancelOnInput);

    public override DeviceType GetDeviceType()
    {
        int cores = SystemInfo.ProcessorCount, memory = SystemInfo.SystemMemorySize, clock = SystemInfo.ProcessorFrequency;
        var (high, middle) = MemoryTiers;
        if (cores >= 8 && memory >= high) return clock >= 2000 ? DeviceType.High : DeviceType.Middle;
        return cores >= 4 && memory >= middle && clock >= 2000 ? DeviceType.Middle : DeviceType.Low;
    }

    public override void SetMediaConfig(string configJson) => Activity.Call("SetMediaConfig", configJson);

    /// <summary>The app version the stored data were prepared for: null without the file, empty when unreadable.</summary>
    public string? GetCurVersion()
    {
        string path = GetPath("apk_version.txt");
        if (!File.Exists(path)) return null;
        try
        {
            string text = Engine.PlainFile.ReadAllText(path);
            return text.Length == 0 ? string.Empty : text.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogException(e);
            return string.Empty;
        }
    }

    /// <summary>Empties the whole writable storage: every folder with its contents, then every file.</summary>
    public void ClearDataPath()
    {
        if (string.IsNullOrEmpty(m_DataPath) || !Directory.Exists(m_DataPath)) return;
        var storage = new Engine.WriteRoot(m_DataPath);
        foreach (var entry in Directory.GetFileSystemEntries(m_DataPath)) storage.ConfirmOwn(entry).Clear();
    }

    protected IJavaObject Activity => ajo ?? throw new InvalidOperationException("[Android] the activity is not known yet: Init has not run");
}
