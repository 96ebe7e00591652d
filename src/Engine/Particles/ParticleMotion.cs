using System.Numerics;

namespace Engine;

/// <summary>
/// The over-lifetime settings of one step, read once before the particles are walked: a step touches every
/// live particle, so each of them must cost only the settings that are switched on, and random picks only
/// where a setting is random.
/// </summary>
internal readonly struct ParticleMotion
{
    private readonly MinMaxCurve _gravity;
    private readonly Vector3 _gravityDirection;
    private readonly bool _gravityOn;
    private readonly bool _gravityRandom;
    private readonly bool _gravityConstant;

    private readonly bool _velocityOn;
    private readonly bool _velocityRandom;
    private readonly bool _velocityTurned;
    private readonly Quaternion _velocityRotation;
    private readonly MinMaxCurve _velocityX;
    private readonly MinMaxCurve _velocityY;
    private readonly MinMaxCurve _velocityZ;

    private readonly bool _spinOn;
    private readonly bool _spinRandom;
    private readonly MinMaxCurve _spin;

    private readonly bool _sizeOn;
    private readonly bool _sizeRandom;
    private readonly MinMaxCurve _size;

    private readonly ParticleCurveTables? _tables;
    private readonly bool _sizeBaked;
    private readonly bool _colorBaked;

    private readonly bool _colorOn;
    private readonly bool _colorRandom;
    private readonly MinMaxGradient _color;

    /// <param name="gravityDirection">The world's pull (9.81 units/s² down) in simulation space.</param>
    /// <param name="velocityRotation">Turns the velocity module's axes into simulation space, or null when they already are.</param>
    /// <param name="tables">Baked size and colour curves to read instead of the modules' own, or null.</param>
    public ParticleMotion(ParticleSystem system, Vector3 gravityDirection, Quaternion? velocityRotation, ParticleCurveTables? tables = null)
    {
        _tables = tables;
        _sizeBaked = tables is { HasSize: true };
        _colorBaked = tables is { HasColor: true };
        _gravity = system.Main.GravityModifier;
        _gravityDirection = gravityDirection;
        _gravityOn = _gravity.Mode != ParticleSystemCurveMode.Constant || _gravity.ConstantMax != 0f;
        _gravityRandom = IsRandom(_gravity.Mode);
        _gravityConstant = _gravity.Mode == ParticleSystemCurveMode.Constant;
        if (_gravityConstant) _gravityDirection *= _gravity.ConstantMax;

        var velocity = system.VelocityOverLifetime;
        _velocityOn = velocity.Enabled;
        _velocityX = velocity.X;
        _velocityY = velocity.Y;
        _velocityZ = velocity.Z;
        _velocityRandom = IsRandom(_velocityX.Mode) || IsRandom(_velocityY.Mode) || IsRandom(_velocityZ.Mode);
        _velocityTurned = velocityRotation.HasValue;
        _velocityRotation = velocityRotation ?? Quaternion.Identity;

        _spinOn = system.RotationOverLifetime.Enabled;
        _spin = system.RotationOverLifetime.Z;
        _spinRandom = IsRandom(_spin.Mode);

        _sizeOn = system.SizeOverLifetime.Enabled;
        _size = system.SizeOverLifetime.Size;
        _sizeRandom = IsRandom(_size.Mode);

        _colorOn = system.ColorOverLifetime.Enabled;
        _color = system.ColorOverLifetime.Color;
        _colorRandom = _color.Mode is ParticleSystemGradientMode.TwoColors or ParticleSystemGradientMode.TwoGradients;
    }

    /// <summary>
    /// Moves and turns the particles in [<paramref name="from"/>, <paramref name="to"/>) by <paramref name="dt"/>
    /// seconds (their lifetimes already counted down) and refreshes their looks, one setting at a time.
    /// </summary>
    public void Integrate(ParticleStore store, int from, int to, float dt)
    {
        var n = to - from;
        UpdateAges(store, from, n);
        var ages = store.Ages.AsSpan(from, n);
        var seeds = store.Seeds.AsSpan(from, n);
        var velocities = store.Velocities.AsSpan(from, n);
        if (_gravityConstant) ParticleLanes.Add(velocities, _gravityDirection * dt);
        else if (_gravityOn)
        {
            for (var i = 0; i < velocities.Length; i++)
                velocities[i] += _gravityDirection * (_gravity.Evaluate(ages[i], _gravityRandom ? Particle.Pick(seeds[i], ParticleSalt.Gravity) : 1f) * dt);
        }
        var positions = store.Positions.AsSpan(from, n);
        if (_velocityOn)
        {
            var totals = store.TotalVelocities.AsSpan(from, n);
            for (var i = 0; i < totals.Length; i++)
            {
                var lerp = _velocityRandom ? Particle.Pick(seeds[i], ParticleSalt.Velocity) : 1f;
                var age = ages[i];
                var extra = new Vector3(_velocityX.Evaluate(age, lerp), _velocityY.Evaluate(age, lerp), _velocityZ.Evaluate(age, lerp));
                var total = velocities[i] + (_velocityTurned ? Vector3.Transform(extra, _velocityRotation) : extra);
                totals[i] = total;
                positions[i] += total * dt;
            }
        }
        else
        {
            ParticleLanes.AddScaled(positions, velocities, dt);
        }
        var rotations = store.Rotations.AsSpan(from, n);
        var spins = store.AngularVelocities.AsSpan(from, n);
        if (_spinOn)
        {
            for (var i = 0; i < rotations.Length; i++)
                rotations[i] += (spins[i] + _spin.Evaluate(ages[i], _spinRandom ? Particle.Pick(seeds[i], ParticleSalt.Rotation) : 1f)) * dt;
        }
        else
        {
            ParticleLanes.AddScaled(rotations, spins, dt);
        }
        RefreshLooks(store, from, n);
    }

    /// <summary>Whether a whole step leaves <see cref="ParticleStore.TotalVelocities"/> written.</summary>
    public bool KeepsTotals => _velocityOn;

    /// <summary>Works out the size and colour of the particles in [<paramref name="from"/>, <paramref name="to"/>) for their age now.</summary>
    public void Refresh(ParticleStore store, int from, int to)
    {
        UpdateAges(store, from, to - from);
        RefreshLooks(store, from, to - from);
    }

    private void RefreshLooks(ParticleStore store, int from, int n)
    {
        var ages = store.Ages.AsSpan(from, n);
        var seeds = store.Seeds.AsSpan(from, n);
        var startSizes = store.StartSizes.AsSpan(from, n);
        var sizes = store.Sizes.AsSpan(from, n);
        if (!_sizeOn) startSizes.CopyTo(sizes);
        else if (_sizeBaked) _tables!.ApplySizes(ages, seeds, startSizes, sizes);
        else
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                var lerp = _sizeRandom ? Particle.Pick(seeds[i], ParticleSalt.Size) : 1f;
                sizes[i] = startSizes[i] * _size.Evaluate(ages[i], lerp);
            }
        }
        var startColors = store.StartColors.AsSpan(from, n);
        var colors = store.Colors.AsSpan(from, n);
        if (!_colorOn) startColors.CopyTo(colors);
        else if (_colorBaked) _tables!.ApplyColors(ages, seeds, startColors, colors);
        else
        {
            for (var i = 0; i < colors.Length; i++)
            {
                var lerp = _colorRandom ? Particle.Pick(seeds[i], ParticleSalt.Color) : 1f;
                colors[i] = (startColors[i].ToVector4() * _color.Evaluate(ages[i], lerp).ToVector4()).ToColor();
            }
        }
    }

    private static void UpdateAges(ParticleStore store, int from, int n) =>
        ParticleLanes.NormalizedAges(store.RemainingLifetimes.AsSpan(from, n), store.StartLifetimes.AsSpan(from, n), store.Ages.AsSpan(from, n));

    private static bool IsRandom(ParticleSystemCurveMode mode) => mode is ParticleSystemCurveMode.TwoConstants or ParticleSystemCurveMode.TwoCurves;
}
