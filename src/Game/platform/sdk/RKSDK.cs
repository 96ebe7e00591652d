using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Platform.Android;
using Engine.Platform.Crash;
using Game.Platform;

/// <summary>
/// The bridge to the publisher's Android SDK. Requests are Java calls by method name on the current activity;
/// the SDK answers later through engine messages to this component's object (see the answer methods).
/// Desktop builds have no SDK: there the calls are logged and give neutral results.
/// </summary>
public sealed partial class RKSDK : Behaviour
{
    public bool isDebug = true;
    public bool isVerfy = true;
    public bool IsShowCommandUI;
    public string stringToEdit = string.Empty;
    public GameObject? CommondUIPrefab;

    public static JsonNode? goodlistjson;
    public static bool isInit;
    public static bool isLogin;
    public static int isReview = 1;

    private static IJavaObject? s_playerClass;
    private static RKSDK? _instance;
    private bool _woken;

    /// <summary>The woken bridge; before any has woken, a bare one without a scene object.</summary>
    public static RKSDK Instance => _instance ??= new RKSDK();

    /// <summary>Runs <paramref name="routine"/> to its end on the bridge, then <paramref name="onComplete"/>.</summary>
    public static void DoCoroutine(IEnumerator routine, Action? onComplete)
    {
        var host = Instance;
        if (!host._woken) throw new InvalidOperationException("[RKSDK] no bridge component has woken: routines need one");
        host.StartCoroutine(RunThen(routine, onComplete ?? (() => { })));
    }

    protected override void Awake()
    {
        _instance = this;
        _woken = true;
        if (AndroidJava.Bridge != null)
        {
            s_playerClass?.Dispose();
            s_playerClass = AndroidJava.FindClass(AndroidJava.PlayerClassName);
        }
        if (IsShowCommandUI && CommondUIPrefab != null) ShowCommandPanel(CommondUIPrefab);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Starts the crash reporter; the publisher SDK starts itself and answers "onInitSuccess".</summary>
    public void Init()
    {
        var reporter = CrashReporting.Reporter;
        if (reporter == null)
        {
            Debug.LogDebug("[RKSDK] no crash reporter in this build");
            return;
        }
        var settings = RKSDKSettings.Instance;
        reporter.SetDebugOutput(false);
        reporter.SetUploadEndpoint(settings.CrashEndpointAndroid);
        reporter.Init(settings.CrashAppIdAndroid);
        reporter.RegisterAllMonitors();
        reporter.EnableExceptionHandler();
    }

    static RKSDK() => Game.GameSingletons.Register(ForgetState);

    // the bridge is a plain singleton: its flags and class handle go with the instance
    private static void ForgetState()
    {
        goodlistjson = null;
        isInit = false;
        isLogin = false;
        s_playerClass?.Dispose();
        s_playerClass = null;
        _instance = null;
    }

    private void ShowCommandPanel(GameObject template)
    {
        var panel = Instantiate(template, Transform, false);
        panel.Transform.LocalScale = Vector3.One;
        panel.Transform.SetAsFirstSibling();
    }

    private static IEnumerator RunThen(IEnumerator routine, Action onComplete)
    {
        yield return routine;
        onComplete();
    }

    private static void CallSdk(string method, params object?[] args) => CallSdk<object>(method, args, cachedClass: false, hasResult: false);

    private static T CallSdk<T>(string method, params object?[] args) => CallSdk<T>(method, args, cachedClass: false, hasResult: true);

    /// <summary>One call on the current activity; both handles are released even when the call fails.</summary>
    private static T CallSdk<T>(string method, object?[] args, bool cachedClass, bool hasResult)
    {
        if (AndroidJava.Bridge == null) return DesktopSdkAnswers.Answer<T>(method);
        IJavaObject playerClass;
        if (cachedClass)
            playerClass = s_playerClass ?? throw new InvalidOperationException("[RKSDK] no bridge component has woken: " + method + " needs its player class");
        else
            playerClass = AndroidJava.FindClass(AndroidJava.PlayerClassName);
        try
        {
            using var activity = playerClass.GetStatic<IJavaObject>(AndroidJava.CurrentActivityField);
            if (hasResult) return activity.Call<T>(method, args);
            activity.Call(method, args);
            return default!;
        }
        finally
        {
            if (!cachedClass) playerClass.Dispose();
        }
    }

    private static void CallSdkWithCachedClass(string method) => CallSdk<object>(method, [], cachedClass: true, hasResult: false);
}
