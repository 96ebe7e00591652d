/*
 * Supplies the arithmetic that lets one generic tweener handle floats, vectors and colours, as
 * stateless delegate bundles shared by all tweens of a type.
 */
using System.Numerics;

namespace Engine.Tweens;

/// <summary>The arithmetic a tweened value type needs: unclamped interpolation (eases overshoot), sum, difference and scaling.</summary>
public sealed class TweenValue<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract, Func<T, float, T> scale)
{
    public T Scale(T value, float factor) => scale(value, factor);

    /// <summary>
    /// Progress may leave 0..1: from 10 to 20 at 1.1 must give 21, so a clamping lerp would flatten
    /// overshooting eases.
    /// </summary>
    public T Lerp(T from, T to, float progress) => lerp(from, to, progress);

    public T Add(T a, T b) => add(a, b);

    public T Subtract(T a, T b) => subtract(a, b);
}

/// <summary>The value types tweens know.</summary>
public static class TweenValues
{
    public static readonly TweenValue<float> Float = new((a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b, (a, f) => a * f);

    /// <summary>
    /// The full type name is needed because the field of the same name hides the type here.
    /// </summary>
    public static readonly TweenValue<Vector2> Vector2 = new(System.Numerics.Vector2.Lerp, (a, b) => a + b, (a, b) => a - b, (a, f) => a * f);

    public static readonly TweenValue<Vector3> Vector3 = new(System.Numerics.Vector3.Lerp, (a, b) => a + b, (a, b) => a - b, (a, f) => a * f);

    public static readonly TweenValue<Color> Color = new(Engine.Color.LerpUnclamped, (a, b) => a + b, (a, b) => a - b, (a, f) => a * f);
}
