using System.Collections;
using Process = System.Diagnostics.Process;
using ProcessStartInfo = System.Diagnostics.ProcessStartInfo;
using System.Globalization;
using Engine;
using Engine.Audio;
using Engine.Platform.Capture;
using Engine.Video;
using Game.Platform;

namespace Game;

/// <summary>
/// The desktop screen recorder: grabs the rendered screen as numbered JPEG frames at <see cref="FPS"/>,
/// optionally records the microphone as WAV, and when stopped has the external encoder join them into an
/// MP4. States: 0 started, 1 stopped, 2 failed, 3 available (with the video's full path).
/// </summary>
public class WinReplay : Behaviour
{
    public const int StateStarted = 0;
    public const int StateStopped = 1;
    public const int StateFailed = 2;
    public const int StateAvailable = 3;

    private const string Saved = "Saved";
    private const string Failed = "Failed";

    public string binaryPath = string.Empty;
    public int FPS = 30;
    public int width = 854;
    public int height = 480;
    public bool overrideResolution;
    public bool bHasAudio;
    public int recordFrequency = 8000;
    public int recordMaxLength = 1000;
    public string FILE_FORMAT = "{0}_Frame.jpg";
    public string SOUND_NAME = "RecordedAudio.wav";
    public string VIDEO_NAME = "ScreenCapture.mp4";

    private string cashRoot = string.Empty;
    private string cashDir = string.Empty;
    private int _recordings;
    private string imgFilePathFormat = string.Empty;
    private string firstImgFilePath = string.Empty;
    private string soundPath = string.Empty;
    private string outputVideoPath = string.Empty;

    private bool isREC;
    private volatile bool _isProducing;
    private volatile bool _isRunning;
    private int framesCount;
    private double startTime;
    private float frameInterval;
    private float frameTimer;
    private float totalTime;
    private float actualFPS;
    private int initialWidth;
    private int initialHeight;
    private Rect camRect;
    private Texture2D? frameBuffer;
    private string currentDeviceName = string.Empty;
    private AudioClip? saveAudioClip;
    private bool _soundWritten;
    private volatile string msg = string.Empty;
    private readonly List<Task> _frameWrites = [];
    private SemaphoreSlim? _encoders;
    private Action<int, string>? onStateChange;

    public bool IsREC => isREC;

    public bool isProducing => _isProducing;

    public bool isRunning => _isRunning;

    /// <summary>Frames written in the current or last recording.</summary>
    public int FramesCount => framesCount;

    public float ActualFPS => actualFPS;

    public string OutputVideoPath => outputVideoPath;

    public string CashDir => cashDir;

    protected override void Start()
    {
        binaryPath = FindEncoder();
        Init(_ => { }, () => { });
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Sets the paths and remembers the screen size; the two callbacks are kept for the caller's use only.</summary>
    public void Init(Action<string> onOutput, Action onFinish)
    {
        string cache = Application.TemporaryCachePath;
        cashRoot = Path.Combine(cache, "RecordingCash");
        UseFrameFolder(Path.Combine(cashRoot, "0"));
        outputVideoPath = Path.Combine(cache, VIDEO_NAME);
        initialWidth = Screen.Width;
        initialHeight = Screen.Height;
    }

    /// <summary>
    /// Each recording keeps its frames in a folder of its own: the folder of the one before is deleted once its
    /// video is reported, which may be after a new recording has begun.
    /// </summary>
    private void UseFrameFolder(string folder)
    {
        cashDir = folder;
        imgFilePathFormat = Path.Combine(cashDir, FILE_FORMAT);
        firstImgFilePath = string.Format(imgFilePathFormat, "%0d");
        soundPath = Path.Combine(cashDir, SOUND_NAME);
    }

    public void SetOnStageChange(Action<int, string>? callback) => onStateChange = callback;

    /// <summary>Where the video goes; it must lie in the writable storage.</summary>
    public void SetSavePath(string path) => outputVideoPath = WritableStorage.Check(path).Path;

    public void StartREC()
    {
        if (isREC || _isProducing) return;
        UseFrameFolder(Path.Combine(cashRoot, (++_recordings).ToString(CultureInfo.InvariantCulture)));
        var frames = Own(cashDir);
        frames.Clear();
        frames.CreateFolder();
        Debug.Log("CashDir created: " + cashDir);
        if (overrideResolution)
        {
            Screen.SetResolution(width, height, Screen.FullScreen);
        }
        else
        {
            width = Screen.Width;
            height = Screen.Height;
        }
        width -= width % 2;
        height -= height % 2;
        Debug.Log("width:" + width + "      height:" + height);
        if (frameBuffer != null) Destroy(frameBuffer);
        frameBuffer = new Texture2D(width, height, TextureFormat.RGB24, false);
        camRect = new Rect(0, 0, width, height);
        framesCount = 0;
        _frameWrites.Clear();
        _encoders ??= new SemaphoreSlim(Math.Max(1, Environment.ProcessorCount - 1));
        startTime = Time.RealtimeSinceStartupAsDouble;
        frameInterval = frameTimer = 1f / FPS;
        isREC = true;
        _soundWritten = false;
        ReportState(StateStarted, string.Empty);
        if (bHasAudio) StartMicrophone();
    }

    public void StopREC()
    {
        if (!isREC) return;
        isREC = false;
        _isProducing = true;
        totalTime = (float)(Time.RealtimeSinceStartupAsDouble - startTime);
        actualFPS = totalTime > 0f ? framesCount / totalTime : FPS;
        Debug.Log("Actual FPS: " + actualFPS);
        if (bHasAudio) EndMicrophone();
        IReadOnlyList<string> arguments;
        try
        {
            arguments = BuildArguments();
        }
        catch (ArgumentException e)
        {
            Debug.LogError("WinReplay: " + e);
            msg = Failed;
            _isProducing = false;
            StartCoroutine(WatchResult(cashDir));
            ReportState(StateStopped, string.Empty);
            RestoreResolution();
            return;
        }
        Debug.Log(string.Join(" ", arguments));
        Execute(arguments);
        ReportState(StateStopped, string.Empty);
        RestoreResolution();
    }

    private void RestoreResolution()
    {
        if (overrideResolution) Screen.SetResolution(initialWidth, initialHeight, Screen.FullScreen);
    }

    public void Stop() => StopREC();

    /// <summary>
    /// Runs the encoder on a background thread. Its result is decided by its exit: a run that fails, cannot
    /// start, or leaves no video is reported as failed.
    /// </summary>
    public void Execute(string command) => Execute(new ProcessStartInfo(binaryPath, command), command);

    /// <summary>The same with each argument handed over as it is: a path is one argument whatever it holds.</summary>
    public void Execute(IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(binaryPath);
        foreach (var argument in arguments) info.ArgumentList.Add(argument);
        Execute(info, string.Join(" ", arguments));
    }

    private void Execute(ProcessStartInfo info, string shown)
    {
        if (_isRunning) return;
        msg = string.Empty;
        _isRunning = true;
        StartCoroutine(WatchResult(cashDir));
        string output = outputVideoPath;
        var frames = _frameWrites.ToArray();
        var worker = new Thread(() => RunEncoder(info, shown, output, frames)) { IsBackground = true, Name = "WinReplay encoder" };
        worker.Start();
    }

    /// <summary>Encodes the fixed "RecordingCash" folder of the system temp folder into "test.mp4" beside it.</summary>
    public void Test()
    {
        string folder = Path.Combine(Path.GetTempPath(), "RecordingCash");
        Execute(["-y", "-framerate", "22.02934", "-f", "image2", "-i", Path.Combine(folder, "%0d_Frame.jpg"), .. CodecArguments,
            Path.Combine(folder, "test.mp4")]);
    }

    public string GetSpecialFolderPath(int folderEnum) => Environment.GetFolderPath((Environment.SpecialFolder)folderEnum);

    protected override void LateUpdate()
    {
        if (!isREC) return;
        frameTimer += Time.UnscaledDeltaTime;
        if (frameTimer > frameInterval) StartCoroutine(GrabAtEndOfFrame());
    }

    protected override void OnDestroy()
    {
        if (frameBuffer != null) Destroy(frameBuffer);
    }

    /// <summary>Waits until every grabbed frame is on disk.</summary>
    internal void FlushFrames() => Task.WaitAll(_frameWrites.ToArray());

    private static readonly string[] CodecArguments = ["-vcodec", "libx264", "-crf", "25", "-pix_fmt", "yuv420p"];

    /// <summary>The encoder's arguments, one path per argument.</summary>
    internal IReadOnlyList<string> BuildArguments()
    {
        if (firstImgFilePath.Length == 0 || outputVideoPath.Length == 0 || (_soundWritten && soundPath.Length == 0))
            throw new ArgumentException("Empty path.");
        var arguments = new List<string> { "-y", "-framerate", actualFPS.ToString(CultureInfo.InvariantCulture), "-f", "image2", "-i", firstImgFilePath };
        if (_soundWritten) arguments.AddRange(["-i", soundPath, "-ss", "0", "-t", totalTime.ToString(CultureInfo.InvariantCulture)]);
        arguments.AddRange(CodecArguments);
        arguments.Add(outputVideoPath);
        return arguments;
    }

    private IEnumerator GrabAtEndOfFrame()
    {
        yield return new WaitForEndOfFrame();
        if (!isREC || frameBuffer == null || frameTimer <= frameInterval) yield break;
        frameTimer -= frameInterval;
        frameBuffer.ReadPixels(camRect, 0, 0);
        QueueFrameWrite(string.Format(imgFilePathFormat, framesCount), frameBuffer.GetRawTextureData(), frameBuffer.Width, frameBuffer.Height);
        framesCount++;
    }

    /// <summary>
    /// The pixels are read at the end of the frame; encoding and writing the JPEG happens off the main thread,
    /// so a slow encoder costs frames only when every core is busy. The encoder run waits for all of them.
    /// </summary>
    private void QueueFrameWrite(string path, byte[] pixels, int frameWidth, int frameHeight)
    {
        var encoders = _encoders!;
        encoders.Wait();
        _frameWrites.Add(Task.Run(() =>
        {
            try
            {
                var frame = new Texture2D(frameWidth, frameHeight, TextureFormat.RGB24, false);
                frame.LoadRawTextureData(pixels);
                Own(path).Replace(frame.EncodeToJPG());
            }
            finally
            {
                encoders.Release();
            }
        }));
    }

    private void StartMicrophone()
    {
        var devices = Microphone.Devices;
        if (devices.Length > 0) currentDeviceName = devices[0];
        else Debug.Log("WinReplay: Microphone.devices is null(0) ");
        bHasAudio = currentDeviceName.Length > 0;
        if (bHasAudio && !Microphone.IsRecording(currentDeviceName))
            saveAudioClip = Microphone.Start(currentDeviceName, false, recordMaxLength, recordFrequency);
    }

    private void EndMicrophone()
    {
        int seconds = 0;
        if (currentDeviceName.Length == 0 || !Microphone.IsRecording(currentDeviceName))
        {
            Debug.Log("WinReplay:EndRecording  Failed ");
        }
        else
        {
            Microphone.End(currentDeviceName);
            seconds = (int)Math.Ceiling(totalTime);
        }
        if (seconds < 2 || saveAudioClip == null)
        {
            Debug.Log("WinReplay: return AudioClip is null ");
            return;
        }
        Debug.Log("WinReplay: return AudioClip data ");
        SavWav.Save(soundPath, saveAudioClip);
        _soundWritten = true;
    }

    private void RunEncoder(ProcessStartInfo info, string command, string output, Task[] frameWrites)
    {
        try
        {
            Task.WaitAll(frameWrites);
            info.UseShellExecute = false;
            info.CreateNoWindow = true;
            info.RedirectStandardOutput = true;
            info.RedirectStandardError = true;
            using var process = new Process { StartInfo = info };
            process.OutputDataReceived += (_, e) => { if (e.Data != null) Debug.Log(e.Data); };
            process.ErrorDataReceived += (_, e) =>
            {
                if (!string.IsNullOrEmpty(e.Data) && e.Data.ToLowerInvariant().Contains("error")) Debug.Log("Record Failed:" + e.Data);
            };
            // the encoder writes the video itself: what stood there goes first, as itself
            Own(output).Clear();
            #pragma warning disable RS0030 // the encoder opens its output itself, at the place cleared just before
            process.Start();
            #pragma warning restore RS0030
            Debug.Log("Command:" + command);
            Debug.Log("FileName:" + info.FileName);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            process.WaitForExit();
            bool saved = process.ExitCode == 0 && File.Exists(output) && new FileInfo(output).Length > 0;
            if (saved) Debug.Log("Record Finished");
            msg = saved ? Saved : Failed;
        }
        catch (Exception e)
        {
            Debug.LogError("WinReplay: the encoder could not run: " + e);
            msg = Failed;
        }
        finally
        {
            _isProducing = false;
            _isRunning = false;
        }
    }

    /// <summary>Reports the encoder's result, then removes the frames of the recording it encoded.</summary>
    private IEnumerator WatchResult(string frameFolder)
    {
        while (msg.Length == 0) yield return null;
        string result = msg;
        if (result == Saved) ReportState(StateAvailable, Path.GetFullPath(outputVideoPath));
        else ReportState(StateFailed, string.Empty);
        Own(frameFolder).DeleteFolder();
        msg = string.Empty;
    }

    private void ReportState(int state, string text) => onStateChange?.Invoke(state, text);

    // the recording's frames and video, in the folders it was given
    private static WritePlace Own(string path) => WriteRoot.Beside(path).ConfirmOwn(path);

    /// <summary>The packaged encoder when the build ships one, else the machine's.</summary>
    private static string FindEncoder()
    {
        string packaged = Path.Combine(Application.StreamingAssetsPath, OperatingSystem.IsWindows() ? "ffmpeg.exe" : "ffmpeg");
        if (File.Exists(packaged)) return packaged;
        try
        {
            return MediaTools.FfmpegPath;
        }
        catch (VideoException)
        {
            return packaged;
        }
    }

}
