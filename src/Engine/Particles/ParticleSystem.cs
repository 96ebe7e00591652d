using System.Numerics;

namespace Engine;

/// <summary>
/// Emits, moves and ages particles. The effect frame phase steps every system on an active object
/// (<see cref="EffectSimulator"/>); a <see cref="ParticleSystemRenderer"/> on the same object draws them.
/// Playback calls take the systems on the objects below along by default, so an effect made of several
/// systems plays, stops and clears as one. Randomness comes from <see cref="RandomSeed"/> when
/// <see cref="UseAutoRandomSeed"/> is off, so a run repeats exactly.
/// </summary>
public sealed class ParticleSystem : Component
{
    private const float PrewarmStep = 1f / 30f;
    private const float SimulateStep = 1f / 60f;
    private static readonly Vector3 WorldGravity = new(0f, -9.81f, 0f);

    private MainModule _main = new();
    private EmissionModule _emission = new();
    private ShapeModule _shape = new();
    private ColorOverLifetimeModule _colorOverLifetime = new();
    private SizeOverLifetimeModule _sizeOverLifetime = new();
    private VelocityOverLifetimeModule _velocityOverLifetime = new();
    private RotationOverLifetimeModule _rotationOverLifetime = new();
    private TextureSheetAnimationModule _textureSheetAnimation = new();

    private readonly ParticleStore _store = new();
    // Holds one particle a caller asks about, so its looks are worked out as the step's are.
    private readonly ParticleStore _probe = new();
    private readonly RandomGenerator _random = new(0);
    private uint _randomSeed;
    private bool _playing;
    private bool _paused;
    private bool _emitting;
    private float _time;
    private float _delayLeft;
    private float _rateCarry;
    private float _distanceCarry;
    private Vector3 _lastWorldPosition;
    private int[] _burstFired = [];
    // the objects up to its root where it was copied, told to the registry as a member it may get
    private int _expectedPath;
    private readonly ParticleCurveTables _tables = new();

    public MainModule Main => _main;
    public EmissionModule Emission => _emission;
    public ShapeModule Shape => _shape;
    public ColorOverLifetimeModule ColorOverLifetime => _colorOverLifetime;
    public SizeOverLifetimeModule SizeOverLifetime => _sizeOverLifetime;
    public VelocityOverLifetimeModule VelocityOverLifetime => _velocityOverLifetime;
    public RotationOverLifetimeModule RotationOverLifetime => _rotationOverLifetime;
    public TextureSheetAnimationModule TextureSheetAnimation => _textureSheetAnimation;

    /// <summary>A new seed is drawn at each start; off, <see cref="RandomSeed"/> is used.</summary>
    public bool UseAutoRandomSeed { get; set; } = true;

    /// <summary>The seed the current run started from; setting it turns the automatic seed off.</summary>
    public uint RandomSeed
    {
        get => _randomSeed;
        set
        {
            _randomSeed = value;
            UseAutoRandomSeed = false;
        }
    }

    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _paused;
    public bool IsStopped => !_playing && !_paused && _store.Count == 0;

    /// <summary>Playing and still adding particles (a finished non-looping cycle no longer is).</summary>
    public bool IsEmitting => _playing && _emitting;

    public int ParticleCount => _store.Count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time
    {
        get => _time;
        set => _time = Math.Clamp(value, 0f, _main.Duration);
    }

    internal ParticleStore LiveParticles => _store;

    /// <summary>Starts or resumes; a stopped system starts its cycle again, with its start delay.</summary>
    public void Play(bool withChildren = true) => ForSystems(withChildren, static s => s.PlaySelf());

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForSystems(withChildren, s => s.StopSelf(stopBehavior));

    /// <summary>Freezes the particles and the cycle where they are; <see cref="Play"/> goes on from there.</summary>
    public void Pause(bool withChildren = true) => ForSystems(withChildren, static s =>
    {
        if (s._playing || s._store.Count > 0) s._paused = true;
    });

    /// <summary>Removes every live particle; playback state is kept.</summary>
    public void Clear(bool withChildren = true) => ForSystems(withChildren, static s => s._store.Count = 0);

    /// <summary>
    /// Advances by <paramref name="t"/> seconds at once, from a fresh start when <paramref name="restart"/>, in
    /// fixed steps when <paramref name="fixedTimeStep"/>; the system is left paused there.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (!(t >= 0f) || float.IsInfinity(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "The time to simulate is a finite number of at least 0.");
        ForSystems(withChildren, s => s.SimulateSelf(t, restart, fixedTimeStep));
    }

    /// <summary>Still playing a cycle, waiting out its delay, or holding live particles.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!withChildren) return AliveSelf();
        foreach (var system in GetComponentsInChildren<ParticleSystem>(true))
            if (system.AliveSelf()) return true;
        return false;
    }

    /// <summary>Adds <paramref name="count"/> particles now, as emission would.</summary>
    public void Emit(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var frame = EmitterFrame.Of(this);
        var motion = MotionOf(frame);
        for (var i = 0; i < count; i++) EmitOne(frame, motion, 0f, frame.Position);
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many were copied.</summary>
    public int GetParticles(Particle[] particles) => GetParticles(particles, particles?.Length ?? 0, 0);

    /// <summary>Copies up to <paramref name="size"/> live particles from <paramref name="offset"/> on.</summary>
    public int GetParticles(Particle[] particles, int size, int offset)
    {
        ArgumentNullException.ThrowIfNull(particles);
        if (offset < 0 || size < 0) throw new ArgumentOutOfRangeException(offset < 0 ? nameof(offset) : nameof(size));
        var n = Math.Min(Math.Min(size, particles.Length), Math.Max(0, _store.Count - offset));
        for (var i = 0; i < n; i++) particles[i] = _store.Get(offset + i);
        return n;
    }

    /// <summary>
    /// Replaces the live particles with the first <paramref name="size"/> given (at most the maximum count);
    /// velocity over lifetime joins their velocity again at the next step.
    /// </summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        var n = Math.Clamp(size, 0, Math.Min(particles.Length, _main.MaxParticles));
        _store.EnsureCapacity(n, _main.MaxParticles);
        for (var i = 0; i < n; i++) _store.Set(i, particles[i]);
        _store.Count = n;
        for (var i = 0; i < n; i++) _store.TotalVelocities[i] = particles[i].Velocity;
        MotionOf(EmitterFrame.Of(this)).Refresh(_store, 0, n);
    }

    public void SetParticles(Particle[] particles) => SetParticles(particles, particles?.Length ?? 0);

    /// <summary>The frame step: advances by the game's (or real) frame time unless paused or idle.</summary>
    internal void Step()
    {
        if (_paused || (!_playing && _store.Count == 0)) return;
        var dt = _main.UseUnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;
        Advance(dt * _main.SimulationSpeed);
    }

    internal float CurrentSizeOf(in Particle p)
    {
        Probe(p);
        return _probe.Sizes[0];
    }

    internal Color CurrentColorOf(in Particle p)
    {
        Probe(p);
        return _probe.Colors[0];
    }

    private void Probe(in Particle p)
    {
        _probe.EnsureCapacity(1, 1);
        _probe.Set(0, p);
        MotionOf(EmitterFrame.Of(this)).Refresh(_probe, 0, 1);
    }

    /// <summary>
    /// The most particles the settings let live at once: what the rate over time and the bursts bring within the
    /// longest lifetime (with a looping system's next cycles), at most <see cref="MainModule.MaxParticles"/>. What
    /// the system emits by distance depends on how it is moved and is not foreseen.
    /// </summary>
    internal int MostAlive()
    {
        var lifetime = _main.StartLifetime.MaxValue;
        if (!_emission.Enabled || !(lifetime > 0f)) return 0;
        double most = Math.Max(0f, _emission.RateOverTime.MaxValue) * lifetime + 1;
        var cycles = _main.Loop ? Math.Ceiling(lifetime / _main.Duration) + 1 : 1;
        foreach (ref readonly var burst in _emission.Bursts)
        {
            var firings = burst.RepeatInterval > 0f ? Math.Max(1, burst.CycleCount) : 1;
            most += Math.Max(0f, MathF.Round(burst.Count.MaxValue)) * firings * cycles;
        }
        return (int)Math.Min(_main.MaxParticles, Math.Ceiling(most));
    }

    internal override void HostActivated()
    {
        // room for the most it can show, made as it becomes active (a pooled effect does while its map loads),
        // so its first play grows no storage
        _store.EnsureCapacity(MostAlive(), _main.MaxParticles);
        if (_burstFired.Length != _emission.Bursts.Length) _burstFired = new int[_emission.Bursts.Length];
        EffectSimulator.RegistryOf(GameObject.Loop).Systems.Add(this);
        _lastWorldPosition = Transform.Position;
        if (_main.PlayOnAwake) PlaySelf();
    }

    internal override void HostDeactivated()
    {
        EffectSimulator.RegistryOf(GameObject.Loop).Systems.Remove(this);
        ResetPlayback();
    }

    internal override void HostDestroying()
    {
        var systems = EffectSimulator.RegistryOf(GameObject.Loop).Systems;
        systems.Remove(this);
        if (_expectedPath > 0) systems.Unexpect(_expectedPath);
    }

    protected internal override void CopyStateFrom(Component source, CloneMap map)
    {
        var other = (ParticleSystem)source;
        // a copy may wait inactive in a pool until its effect shows: the registry makes room for it now
        var path = 0;
        for (var t = Transform; t != null; t = t.Parent) path++;
        _expectedPath = path;
        EffectSimulator.RegistryOf(GameObject.Loop).Systems.Expect(_expectedPath);
        _main = other._main.Clone();
        _emission = other._emission.Clone();
        _shape = other._shape.Clone();
        _colorOverLifetime = other._colorOverLifetime.Clone();
        _sizeOverLifetime = other._sizeOverLifetime.Clone();
        _velocityOverLifetime = other._velocityOverLifetime.Clone();
        _rotationOverLifetime = other._rotationOverLifetime.Clone();
        _textureSheetAnimation = other._textureSheetAnimation.Clone();
        UseAutoRandomSeed = other.UseAutoRandomSeed;
        _randomSeed = other._randomSeed;
    }

    private void ForSystems(bool withChildren, Action<ParticleSystem> action)
    {
        if (!withChildren)
        {
            action(this);
            return;
        }
        foreach (var system in GetComponentsInChildren<ParticleSystem>(true)) action(system);
    }

    private bool AliveSelf() => _store.Count > 0 || (_playing && _emitting);

    private void PlaySelf()
    {
        if (_paused)
        {
            _paused = false;
            if (_playing) return;
        }
        if (_playing) return;
        BeginCycle();
        if (_main.Prewarm && _main.Loop)
        {
            _delayLeft = 0f;
            for (var left = _main.Duration; left > 0f; left -= PrewarmStep) Advance(Math.Min(PrewarmStep, left));
        }
    }

    private void BeginCycle()
    {
        if (UseAutoRandomSeed) _randomSeed = RandomGenerator.Shared.NextUInt();
        _random.InitState(unchecked((int)_randomSeed));
        _playing = true;
        _paused = false;
        _emitting = true;
        _time = 0f;
        _rateCarry = 0f;
        _distanceCarry = 0f;
        _delayLeft = Math.Max(0f, _main.StartDelay.Evaluate(0f, _random.Value));
        if (IsAttached) _lastWorldPosition = Transform.Position;
        ResetBursts();
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _playing = false;
        _paused = false;
        _emitting = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _store.Count = 0;
    }

    private void ResetPlayback()
    {
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
        _time = 0f;
    }

    private void SimulateSelf(float t, bool restart, bool fixedTimeStep)
    {
        if (restart)
        {
            _store.Count = 0;
            _playing = false;
            BeginCycle();
        }
        else if (!_playing && _store.Count == 0)
        {
            BeginCycle();
        }
        if (fixedTimeStep)
        {
            for (var left = t; left > 0f; left -= SimulateStep) Advance(Math.Min(SimulateStep, left));
        }
        else
        {
            Advance(t);
        }
        _paused = _playing || _store.Count > 0;
    }

    private void Advance(float dt)
    {
        if (dt <= 0f) return;
        var frame = EmitterFrame.Of(this);
        // Read once for the whole step: the particles aged now and the ones born during it.
        var motion = MotionOf(frame, bake: _store.Count >= ParticleCurveTables.UseFrom);
        AgeAll(motion, dt);
        if (_playing && _emitting) EmitDuring(frame, motion, dt);
        _lastWorldPosition = frame.Position;
        if (_playing && !_emitting && _store.Count == 0) _playing = false;
    }

    private void AgeAll(in ParticleMotion motion, float dt)
    {
        var store = _store;
        var remaining = store.RemainingLifetimes;
        ParticleLanes.Subtract(remaining.AsSpan(0, store.Count), dt);
        var i = 0;
        while (i < store.Count)
        {
            // The last one moves in here, already counted down, and is looked at in its turn.
            if (remaining[i] <= 0f) store.RemoveAt(i);
            else i++;
        }
        motion.Integrate(store, 0, store.Count, dt);
        store.TotalsKept = motion.KeepsTotals;
    }

    /// <param name="bake">Samples size and colour over lifetime into tables first, for a crowded system.</param>
    private ParticleMotion MotionOf(in EmitterFrame frame, bool bake = false)
    {
        if (bake) _tables.Bake(_sizeOverLifetime, _colorOverLifetime);
        return new(this, frame.ToSimulationDirection(WorldGravity), frame.ModuleRotation(_velocityOverLifetime.Space), bake ? _tables : null);
    }

    private void EmitDuring(in EmitterFrame frame, in ParticleMotion motion, float dt)
    {
        if (_delayLeft > 0f)
        {
            var waited = Math.Min(_delayLeft, dt);
            _delayLeft -= waited;
            dt -= waited;
            if (dt <= 0f) return;
        }
        EmitOverDistance(frame, motion);
        var duration = _main.Duration;
        while (dt > 0f && _emitting)
        {
            var span = Math.Min(dt, duration - _time);
            var after = dt - span;
            if (_emission.Enabled)
            {
                EmitOverTime(frame, motion, span, after);
                EmitBursts(frame, motion, span, after);
            }
            _time += span;
            dt = after;
            if (_time < duration) break;
            if (_main.Loop)
            {
                _time = 0f;
                ResetBursts();
            }
            else
            {
                _time = duration;
                _emitting = false;
            }
        }
    }

    private void EmitOverTime(in EmitterFrame frame, in ParticleMotion motion, float span, float after)
    {
        var rate = _emission.RateOverTime.Evaluate(_time / _main.Duration, _random.Value);
        if (rate <= 0f) return;
        _rateCarry += rate * span;
        while (_rateCarry >= 1f)
        {
            _rateCarry -= 1f;
            // Born when the count crossed a whole number; it has aged since then.
            EmitOne(frame, motion, _rateCarry / rate + after, frame.Position);
        }
    }

    private void EmitOverDistance(in EmitterFrame frame, in ParticleMotion motion)
    {
        if (!_emission.Enabled) return;
        var rate = _emission.RateOverDistance.Evaluate(_time / _main.Duration, _random.Value);
        var moved = Vector3.Distance(frame.Position, _lastWorldPosition);
        if (rate <= 0f || moved <= 0f) return;
        var before = _distanceCarry;
        _distanceCarry += rate * moved;
        var total = _distanceCarry - before;
        while (_distanceCarry >= 1f)
        {
            _distanceCarry -= 1f;
            // Spread along the path moved this frame rather than all at the end of it.
            var along = 1f - _distanceCarry / total;
            EmitOne(frame, motion, 0f, Vector3.Lerp(_lastWorldPosition, frame.Position, Math.Clamp(along, 0f, 1f)));
        }
    }

    private void EmitBursts(in EmitterFrame frame, in ParticleMotion motion, float span, float after)
    {
        var bursts = _emission.Bursts;
        if (_burstFired.Length != bursts.Length) _burstFired = new int[bursts.Length];
        var end = _time + span;
        for (var b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            var cycles = burst.RepeatInterval > 0f ? Math.Max(1, burst.CycleCount) : 1;
            while (_burstFired[b] < cycles)
            {
                var at = burst.Time + _burstFired[b] * burst.RepeatInterval;
                if (at >= end) break;
                _burstFired[b]++;
                if (burst.Probability < 1f && _random.Value >= burst.Probability) continue;
                var n = (int)MathF.Round(burst.Count.Evaluate(_time / _main.Duration, _random.Value));
                var age = Math.Max(0f, end - at) + after;
                for (var i = 0; i < n; i++) EmitOne(frame, motion, age, frame.Position);
            }
        }
    }

    private void ResetBursts() => Array.Clear(_burstFired);

    private void EmitOne(in EmitterFrame frame, in ParticleMotion motion, float age, Vector3 worldPosition)
    {
        if (_store.Count >= _main.MaxParticles) return;
        var t = _time / _main.Duration;
        var lifetime = _main.StartLifetime.Evaluate(t, _random.Value);
        if (lifetime <= 0f) return;
        var speed = _main.StartSpeed.Evaluate(t, _random.Value);
        var size = _main.StartSize.Evaluate(t, _random.Value);
        var rotation = _main.StartRotation.Evaluate(t, _random.Value);
        var color = _main.StartColor.Evaluate(t, _random.Value);
        ParticleShapeSampler.Sample(_shape, _random, out var position, out var direction);
        var p = new Particle
        {
            StartLifetime = lifetime,
            RemainingLifetime = lifetime,
            StartSize = size * frame.SizeScale,
            StartColor = color,
            Rotation = rotation,
            RandomSeed = _random.NextUInt(),
        };
        frame.Place(position, direction * speed, worldPosition, out p.Position, out p.Velocity);
        p.TotalVelocity = p.Velocity;
        var store = _store;
        var born = store.Count;
        store.EnsureCapacity(born + 1, _main.MaxParticles);
        store.Set(born, p);
        store.Count++;
        motion.Refresh(store, born, born + 1);
        if (age > 0f)
        {
            store.RemainingLifetimes[born] -= age;
            if (store.RemainingLifetimes[born] <= 0f) { store.Count--; return; }
            motion.Integrate(store, born, born + 1, age);
        }
    }

    /// <summary>The system's placement this step, read once so each particle does not walk the hierarchy.</summary>
    private readonly struct EmitterFrame
    {
        public Vector3 Position { get; private init; }
        private Quaternion Rotation { get; init; }
        private Quaternion InverseRotation { get; init; }
        private Vector3 ShapeScale { get; init; }
        private float VelocityScale { get; init; }
        public float SizeScale { get; private init; }
        private bool World { get; init; }

        public static EmitterFrame Of(ParticleSystem system)
        {
            if (!system.IsAttached) return new EmitterFrame { Rotation = Quaternion.Identity, InverseRotation = Quaternion.Identity, ShapeScale = Vector3.One, VelocityScale = 1f, SizeScale = 1f };
            var transform = system.Transform;
            var main = system._main;
            var world = main.SimulationSpace == ParticleSystemSimulationSpace.World;
            var rotation = transform.Rotation;
            var scale = main.ScalingMode == ParticleSystemScalingMode.Local ? transform.LocalScale : transform.LossyScale;
            var uniform = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
            var scalesParticles = main.ScalingMode != ParticleSystemScalingMode.Shape;
            return new EmitterFrame
            {
                Position = transform.Position,
                Rotation = rotation,
                InverseRotation = Quaternion.Inverse(rotation),
                World = world,
                // In local space the renderer's matrix scales everything but the shape-only mode.
                ShapeScale = world || !scalesParticles ? scale : Vector3.One,
                VelocityScale = world && scalesParticles ? uniform : 1f,
                SizeScale = world && scalesParticles ? uniform : 1f,
            };
        }

        public void Place(Vector3 localPosition, Vector3 localVelocity, Vector3 worldPosition, out Vector3 position, out Vector3 velocity)
        {
            var scaled = localPosition * ShapeScale;
            if (World)
            {
                position = worldPosition + Vector3.Transform(scaled, Rotation);
                velocity = Vector3.Transform(localVelocity, Rotation) * VelocityScale;
            }
            else
            {
                position = scaled;
                velocity = localVelocity;
            }
        }

        public Vector3 ToSimulationDirection(Vector3 worldDirection) =>
            World ? worldDirection : Vector3.Transform(worldDirection, InverseRotation);

        /// <summary>Turns axes given in <paramref name="space"/> into simulation space; null when they already are.</summary>
        public Quaternion? ModuleRotation(ParticleSystemSimulationSpace space)
        {
            var moduleIsWorld = space == ParticleSystemSimulationSpace.World;
            if (moduleIsWorld == World) return null;
            return moduleIsWorld ? InverseRotation : Rotation;
        }
    }
}
