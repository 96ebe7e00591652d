/*
 * Sets up in its constructor what an animation test needs, and lets the test move time by hand. A
 * test takes a character from Character(), connects the script handlers with Listen, advances with
 * Run and reads what the handlers wrote with Log. The hash names go into a static map shared with
 * other code, so the rig has to be disposed to take its own entries out again.
 */
using Engine;
using Engine.Lua;
using GameCommon.Res;
using GameWorld.Character;

namespace Game.Tests.world.character;

/// <summary>
/// An engine loop, a script state whose handles write what they hear into a log, and a character whose animator
/// runs a controller of "Walk" (looping, 1 s), "Attack" (1 s) and "Idle" (looping, 2 s). Names registered for
/// hashes here are taken out again at the end.
/// </summary>
public sealed class CharacterRig : IDisposable
{
    public const float Frame = 0.05f;
    /// <summary>
    /// Holds only the hashes that this rig itself added to the static map, so that Dispose leaves
    /// entries that were there before.
    /// </summary>
    private readonly List<int> _registered = [];

    public CharacterRig()
    {
        // The clock stays at 0, so time passes only through the steps given to Tick and the
        // results do not depend on the speed of the machine.
        Loop = new EngineLoop(() => 0d);
        AnimatorSystem.Attach(Loop);
        Lua = new LuaState();
        // The handlers look up the global log at each call, so they go on writing to the new table
        // after Log() replaces it.
        Lua.DoString("""
            log = {}
            function begin(h) log[#log + 1] = 'begin ' .. h end
            function finish(h) log[#log + 1] = 'end ' .. h end
            function looped(h, n) log[#log + 1] = 'loop ' .. h .. ' ' .. n end
            function faded(h) log[#log + 1] = 'faded ' .. h end
            function poke() log[#log + 1] = 'poke' end
            """);
        Walk = Register("Walk");
        Attack = Register("Attack");
        Idle = Register("Idle");
        Controller = new AnimatorController { Name = "hero" };
        var layer = Controller.AddLayer("Base");
        layer.AddState("Idle", Clip("Idle", 2f, loop: true));
        layer.AddState("Walk", Clip("Walk", 1f, loop: true));
        layer.AddState("Attack", Clip("Attack", 1f, loop: false));
    }

    public EngineLoop Loop { get; }
    public LuaState Lua { get; }
    public AnimatorController Controller { get; }
    public int Walk { get; }
    public int Attack { get; }
    public int Idle { get; }

    public int Register(string name)
    {
        int hash = Animator.StringToHash(name);
        // TryAdd is false when the hash already has a name; that entry stays as it is and is not
        // recorded for removal.
        if (LuaHelper.hash_name_map.TryAdd(hash, name)) _registered.Add(hash);
        return hash;
    }

    public static AnimationClip Clip(string name, float length, bool loop)
    {
        var clip = new AnimationClip(name) { WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        // The curve gives the clip its length and moves x from 0 to 1: half-way through a 2 s
        // clip, at 1 s, x is 0.5.
        clip.SetCurve("bone", "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 1f));
        return clip;
    }

    /// <summary>A loaded-looking character with an animator player over the rig's controller.</summary>
    public (CharacterBehaviour Character, AnimatorControl Control) Character(string name = "hero")
    {
        var go = new GameObject(name);
        // Named like the path in the clips' curve, so the animation has something to move.
        new GameObject("bone").Transform.SetParent(go.Transform, false);
        var character = go.AddComponent<CharacterBehaviour>();
        var control = AnimationControl.CreateControl<AnimatorControl>(character);
        // The controller has to be given before Init.
        control.InitController(Controller);
        control.Init();
        return (character, control);
    }

    /// <summary>
    /// The name has to be a function defined in the script state, since the result is passed on
    /// without a null check.
    /// </summary>
    public ScriptFunction Function(string name) => Lua.GetFunction(name)!;

    public void Listen(AnimationControl control)
    {
        control.RegistOnAnimationBegin(Function("begin"));
        control.RegistOnAnimationEnd(Function("finish"));
        control.RegistOnAnimationLoop(Function("looped"));
        control.RegistOnCrossFadeDone(Function("faded"));
    }

    public string[] Log()
    {
        var count = Convert.ToInt32(Lua.DoString("return #log"));
        var lines = new string[count];
        // Lua tables count from 1, hence the i + 1.
        for (int i = 0; i < count; i++) lines[i] = (string)Lua.DoString($"return log[{i + 1}]")!;
        // Starts a new table, so each call returns only the lines written since the last one.
        Lua.DoString("log = {}");
        return lines;
    }

    public void Run(float seconds)
    {
        // The small margin absorbs rounding in the summed steps: Run(0.25f) makes five ticks,
        // where a sum just under 0.25 would otherwise add a sixth. Zero or negative seconds make
        // none.
        for (float t = 0f; t < seconds - 1e-4f; t += Frame) Loop.Tick(Frame);
    }

    public void Dispose()
    {
        foreach (var hash in _registered) LuaHelper.hash_name_map.Remove(hash);
        Loop.Quit();
        Lua.Dispose();
    }
}
