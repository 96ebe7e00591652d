/*
 * Turns the command line into an immutable record of settings, and keeps beside it the usage text,
 * the window size and exit codes. Parse walks the arguments once from left to right, replacing the
 * record with a changed copy for each option, while Value fetches the argument an option needs and
 * moves the shared index past it. Combinations are judged only after the walk, when the whole set
 * is known. Bad input surfaces as an ArgumentException whose message names the option concerned.
 * Paths are checked for being blank but not opened here, so a missing input script shows up only
 * when it is loaded.
 */
using System.Globalization;

namespace Player;

/// <summary>Command-line options of the desktop program.</summary>
public sealed record PlayerOptions
{
    /// <summary>The size of the window the Player opens, in pixels; input scripts place their points in it.</summary>
    public const int WindowWidth = 1280, WindowHeight = 720;

    /// <summary>
    /// The empty line that ends the literal leaves a line break after its last entry, so the help
    /// of InputScript starts on a line of its own. Option names, level names and exit numbers are
    /// written out by hand here, so a change to Parse or to the constants below has to be repeated
    /// in this text.
    /// </summary>
    public static readonly string Usage = """
        usage: Player [--frames N] [--screenshot PATH] [--input FILE [--moments DIR]] [--headless] [--ui-test] [--stats FILE] [--log-level LEVEL] [--help]
          --frames N         quit after N frames
          --screenshot PATH  save the last frame as PNG (needs a window; use xvfb-run -a where there is no display)
          --input FILE       play the keys, clicks and touches of an input script instead of the devices (below)
          --moments DIR      save the input script's named moments there as NAME.png (needs a window)
          --stats FILE       write the main thread's figures of every frame there as CSV (tick and frame time in ms,
                             bytes allocated, draws, collections per generation, the process's managed heap) and
                             print a summary at the end
          --headless         no window: frames run without drawing or sound
          --ui-test          show the UI toolkit's test canvas
          --log-level LEVEL  the least severe lines logged: debug, info (the default), warning or error
          --help             print this text
        exit status: 0 done, 1 no display, the first scene did not load or the input script failed (a wait not met),
          2 bad options or input script, 3 the start-up stopped (a failure dialog was up at the end, or Quit was pressed on it)
          4 the game is already running with the same writable storage, or another program holds its folder's
            lock (nothing was started),
          5 a script could not be stopped (it still ran 3 s after its stop, or 3 s into the scripts' close, in a
            finaliser, a debug hook or an error handler, where no stop reaches it), or still ran 0.8 s after Ctrl-C:
            the client ended, its fatal line naming the script's module and line where known; a game script's
            os.exit(STATUS) ends the run with STATUS
        environment:
          GAME_CONTENT=DIR   the game content to run (default: game/ beside the program; without it the test scene)
          GAME_STORAGE=DIR   the writable storage (default: GameClient/<content> in the user's local data folder)
          GAME_SERVER=HOST:PORT  the game server the sample logs in to (default 127.0.0.1:7301, tools/SampleServer)
          GAME_FFMPEG_DIR=DIR  the folder of the ffmpeg and ffprobe programs for video (default: the PATH)
          GAME_COS_ENDPOINT=URL, GAME_COS_REGION=NAME, GAME_COS_PUBLIC_URL=URL
                             the S3-compatible storage of voice messages (default http://127.0.0.1:4568, us-east-1)
          GAME_RKSDK_EXCHANGE_SUFFIX, GAME_RKSDK_CRASH_APPID_ANDROID, GAME_RKSDK_CRASH_APPID_IOS,
          GAME_RKSDK_CRASH_ENDPOINT_ANDROID, GAME_RKSDK_CRASH_ENDPOINT_IOS, GAME_RKSDK_CRASH_APPKEY_WINDOWS
                             the publisher SDK's settings (empty when unset)
          LC_ALL, LC_MESSAGES, LANG  the system language the game starts in
          DISPLAY            the X display of the window (xvfb-run sets one)

        """ + InputScript.Help;

    /// <summary>
    /// Shares status 1 with a missing display and a first scene that did not load, so the status
    /// alone does not tell a caller which of them happened.
    /// </summary>
    public const int InputScriptFailedExit = 1;
    public const int StartupStoppedExit = 3;
    public const int StorageInUseExit = 4;
    /// <summary>
    /// Taken from the Lua state rather than written as a number, so that both ends use one value;
    /// the usage text lists this case as 5.
    /// </summary>
    public const int ScriptCannotStopExit = Engine.Lua.LuaState.UnstoppableScriptExitCode;

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Where the last frame is saved as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>An input script to play instead of the devices.</summary>
    public string? InputPath { get; init; }

    /// <summary>Where the input script's named moments are saved as PNG.</summary>
    public string? MomentFolder { get; init; }

    /// <summary>Where the per-frame figures are written as CSV.</summary>
    public string? StatsPath { get; init; }

    /// <summary>
    /// Cannot be combined with ScreenshotPath or MomentFolder: Parse refuses both pairs, though an
    /// object initializer elsewhere is not checked.
    /// </summary>
    public bool Headless { get; init; }

    /// <summary>Show the UI toolkit's test canvas instead of the test scene.</summary>
    public bool UiTest { get; init; }

    /// <summary>The least severe engine log lines that are written.</summary>
    public Engine.LogType LogLevel { get; init; } = Engine.LogType.Log;

    /// <summary>Print the usage and run nothing.</summary>
    public bool Help { get; init; }

    /// <exception cref="ArgumentException">An unknown option, a missing or bad value, or options that cannot go together.</exception>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        // Starts from the defaults, and each option overwrites only its own property, so a
        // repeated option takes its last value: "--frames 5 --frames 9" gives 9.
        var options = new PlayerOptions();
        for (var i = 0; i < args.Count; i++)
        {
            // Names match exactly, case included, and a value must be a separate argument:
            // "--frames=10" falls to the default case and is refused.
            switch (args[i])
            {
                case "--frames":
                    var text = Value(args, ref i);
                    // NumberStyles.None admits digits only, so "+5", "-1" and " 5" fail to parse,
                    // as does "3000000000", which overflows an int; "0" parses and is stopped by
                    // the lower bound.
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                        throw new ArgumentException($"--frames needs a whole number of at least 1, not '{text}'.");
                    options = options with { Frames = frames };
                    break;
                case "--screenshot":
                    var path = Value(args, ref i);
                    // Value lets an empty or blank argument through, as a shell passes for an
                    // unset quoted variable, so it is caught here.
                    if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("--screenshot needs a file path.");
                    options = options with { ScreenshotPath = path };
                    break;
                case "--input":
                    var input = Value(args, ref i);
                    if (string.IsNullOrWhiteSpace(input)) throw new ArgumentException("--input needs a file path.");
                    options = options with { InputPath = input };
                    break;
                case "--log-level":
                    var level = Value(args, ref i);
                    // Levels are matched in lower case only, and "info" maps to the engine's plain
                    // Log type, the same as the property's default.
                    options = options with
                    {
                        LogLevel = level switch
                        {
                            "debug" => Engine.LogType.Debug,
                            "info" => Engine.LogType.Log,
                            "warning" => Engine.LogType.Warning,
                            "error" => Engine.LogType.Error,
                            _ => throw new ArgumentException($"--log-level takes debug, info, warning or error, not '{level}'."),
                        },
                    };
                    break;
                case "--stats":
                    var stats = Value(args, ref i);
                    if (string.IsNullOrWhiteSpace(stats)) throw new ArgumentException("--stats needs a file path.");
                    options = options with { StatsPath = stats };
                    break;
                case "--moments":
                    var moments = Value(args, ref i);
                    if (string.IsNullOrWhiteSpace(moments)) throw new ArgumentException("--moments needs a folder.");
                    options = options with { MomentFolder = moments };
                    break;
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--ui-test":
                    options = options with { UiTest = true };
                    break;
                case "--help" or "-h":
                    // Returns at once with a fresh record: options already read are dropped, later
                    // ones are not looked at and the combination checks are skipped. A bad option
                    // placed before it still throws, since the walk reaches that first.
                    return new PlayerOptions { Help = true };
                default:
                    throw new ArgumentException($"Unknown option '{args[i]}'.");
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (options.Headless && options.ScreenshotPath != null)
            throw new ArgumentException("--screenshot needs a window: headless runs draw nothing.");
        // Looks only at which options were given; the script itself is not read here, so one
        // without any moment lines passes.
        if (options.MomentFolder != null && (options.Headless || options.InputPath == null))
            throw new ArgumentException("--moments needs a window and an input script that names moments.");
        return options;
    }

    /// <summary>
    /// Advances the caller's index onto the value, so the loop's own increment then lands on the
    /// next option: with "--frames 10 --headless", i goes from 0 to 1 here and the loop continues
    /// at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // A following argument that starts with two dashes counts as a missing value, so "--input
        // --headless" is refused instead of taking "--headless" as a path. A single dash is
        // accepted, and a file whose name starts with two dashes can be given as "./--name".
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{args[i]} needs a value.");
        return args[++i];
    }
}
