using System.Numerics;
using Engine.UI;

namespace Engine.Tweens;

/// <summary>What a <see cref="TweenAnimation"/> changes on its object.</summary>
public enum TweenAnimationType
{
    None,
    Move,
    LocalMove,
    Rotate,
    LocalRotate,
    Scale,
    Color,
    Fade,
    AnchorPos,
}

/// <summary>
/// One authored tween of its own object: position, rotation or scale of the transform, colour or alpha of a
/// graphic (alpha of a canvas group when there is no graphic), or the anchored position of a UI element.
/// </summary>
public sealed class TweenAnimation : TweenAnimationBase
{
    [SerializeField] private TweenAnimationType _animationType;
    [SerializeField] private Vector3 _endValueV3;
    [SerializeField] private Color _endValueColor = Color.White;
    [SerializeField] private float _endValueFloat;
    [SerializeField] private bool _isRelative;

    public TweenAnimationType AnimationType { get => _animationType; set => _animationType = value; }

    /// <summary>The end of a move, rotation (Euler angles), scale or anchored position (x and y).</summary>
    public Vector3 EndValueV3 { get => _endValueV3; set => _endValueV3 = value; }
    public Color EndValueColor { get => _endValueColor; set => _endValueColor = value; }

    /// <summary>The end alpha of a fade.</summary>
    public float EndValueFloat { get => _endValueFloat; set => _endValueFloat = value; }

    /// <summary>The end value is a change from the start value.</summary>
    public bool IsRelative { get => _isRelative; set => _isRelative = value; }

    protected override Tween? CreateTween()
    {
        var transform = Transform;
        switch (_animationType)
        {
            case TweenAnimationType.Move: return Relative(transform.MoveTo(_endValueV3, Duration));
            case TweenAnimationType.LocalMove: return Relative(transform.LocalMoveTo(_endValueV3, Duration));
            case TweenAnimationType.Rotate: return Relative(transform.RotateTo(_endValueV3, Duration));
            case TweenAnimationType.LocalRotate: return Relative(transform.LocalRotateTo(_endValueV3, Duration));
            case TweenAnimationType.Scale: return Relative(transform.ScaleTo(_endValueV3, Duration));
            case TweenAnimationType.Color:
                return GetComponent<Graphic>() is { } graphic ? Relative(graphic.ColorTo(_endValueColor, Duration)) : null;
            case TweenAnimationType.Fade:
                if (GetComponent<Graphic>() is { } faded) return Relative(faded.FadeTo(_endValueFloat, Duration));
                return GetComponent<CanvasGroup>() is { } group ? Relative(group.FadeTo(_endValueFloat, Duration)) : null;
            case TweenAnimationType.AnchorPos:
                return GetComponent<RectTransform>() is { } rect
                    ? Relative(rect.AnchorPosTo(new Vector2(_endValueV3.X, _endValueV3.Y), Duration))
                    : null;
            default:
                return null;
        }
    }

    private Tweener<T> Relative<T>(Tweener<T> tween) => _isRelative ? tween.SetRelative() : tween;
}
