using System.Numerics;
using System.Runtime.CompilerServices;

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

    /// <summary>Moves and turns the particle by <paramref name="dt"/> seconds (its lifetime already counted down) and refreshes its looks.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Integrate(ref Particle p, float dt)
    {
        var age = AgeOf(p);
        if (_gravityConstant) p.Velocity += _gravityDirection * dt;
        else if (_gravityOn) p.Velocity += _gravityDirection * (_gravity.Evaluate(age, _gravityRandom ? p.Pick(ParticleSalt.Gravity) : 1f) * dt);
        var velocity = p.Velocity;
        if (_velocityOn)
        {
            var lerp = _velocityRandom ? p.Pick(ParticleSalt.Velocity) : 1f;
            var extra = new Vector3(_velocityX.Evaluate(age, lerp), _velocityY.Evaluate(age, lerp), _velocityZ.Evaluate(age, lerp));
            velocity += _velocityTurned ? Vector3.Transform(extra, _velocityRotation) : extra;
        }
        p.TotalVelocity = velocity;
        p.Position += velocity * dt;
        var spin = p.AngularVelocity;
        if (_spinOn) spin += _spin.Evaluate(age, _spinRandom ? p.Pick(ParticleSalt.Rotation) : 1f);
        p.Rotation += spin * dt;
        Refresh(ref p, age);
    }

    public void Refresh(ref Particle p) => Refresh(ref p, AgeOf(p));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Refresh(ref Particle p, float age)
    {
        if (!_sizeOn) p.CurrentSizeValue = p.StartSize;
        else
        {
            var lerp = _sizeRandom ? p.Pick(ParticleSalt.Size) : 1f;
            p.CurrentSizeValue = p.StartSize * (_sizeBaked ? _tables!.SizeAt(age, lerp) : _size.Evaluate(age, lerp));
        }
        if (!_colorOn) p.CurrentColorValue = p.StartColor;
        else
        {
            var lerp = _colorRandom ? p.Pick(ParticleSalt.Color) : 1f;
            var tint = _colorBaked ? _tables!.ColorAt(age, lerp) : _color.Evaluate(age, lerp).ToVector4();
            p.CurrentColorValue = (p.StartColor.ToVector4() * tint).ToColor();
        }
    }

    private static float AgeOf(in Particle p)
    {
        if (p.StartLifetime <= 0f) return 1f;
        var age = 1f - p.RemainingLifetime / p.StartLifetime;
        return age < 0f ? 0f : age > 1f ? 1f : age;
    }

    private static bool IsRandom(ParticleSystemCurveMode mode) => mode is ParticleSystemCurveMode.TwoConstants or ParticleSystemCurveMode.TwoCurves;
}
