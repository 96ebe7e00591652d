using System.Numerics;
using Engine;
using GameCommon.Res;

namespace GameWorld.Character;

/// <summary>
/// Blinks and expressions on the head avatar's face material: the atlas offset along x picks the eye frame,
/// an expression shows a texture of its own. Each change re-applies the character's colours to the head.
/// </summary>
public class FaceController : Behaviour
{
    public enum FaceState
    {
        UnInit = 0,
        Normal = 1,
        Blinking = 2,
        Expression = 3,
    }

    public enum BlinkType
    {
        Frame = 0,
        Time = 1,
    }

    private const float BlinkStep = 0.25f;
    private const float BlinkEnd = 0.6f;

    [NonSerialized] public SkinnedMeshRenderer? faceMeshRenderer;
    [NonSerialized] public AvatarBehaviour? faceBehaviour;
    public FaceState faceState = FaceState.Normal;
    public Vector2 offset;
    public string? expressionTextureName;
    public float nextTime;
    public float minSecond = 1f;
    public float maxSecond = 6f;
    public BlinkType blinkType;
    public int frameInterval = 3;
    public int frameCountBackwards;
    public float timeInterval = 0.08f;
    public float timeCountBackwards;

    /// <summary>Shows the expression texture <paramref name="index"/> at the given atlas offset until <see cref="endExpression"/>.</summary>
    public void showExpression(string? index, float offset)
    {
        ResetFace();
        expressionTextureName = index;
        faceState = FaceState.Expression;
        ShowTexture(index, new Vector2(offset, 0f));
    }

    public void endExpression()
    {
        if (faceState != FaceState.Expression) return;
        ResetFace();
        ScheduleBlink();
    }

    /// <summary>Shows again what the face shows now, after the character's materials were re-applied.</summary>
    public void ApplyFace()
    {
        if (!faceMeshRenderer) return;
        if (faceState == FaceState.Expression) ShowTexture(expressionTextureName, Vector2.Zero);
        else if (faceState == FaceState.Blinking) ShowTexture(null, new Vector2(offset.X, 0f));
    }

    protected override void Awake()
    {
        faceMeshRenderer = GameObject.GetComponent<SkinnedMeshRenderer>();
        faceBehaviour = GameObject.GetComponent<AvatarBehaviour>();
    }

    protected override void Start()
    {
        offset.X = 0f;
        blinkType = BlinkType.Time;
        ScheduleBlink();
    }

    protected override void Update()
    {
        switch (faceState)
        {
            case FaceState.Normal when Time.TimeSinceStart > nextTime:
                ResetFace();
                faceState = FaceState.Blinking;
                BlinkStepOnce();
                break;
            case FaceState.Blinking:
                BlinkStepOnce();
                break;
        }
    }

    private void BlinkStepOnce()
    {
        if (!IntervalPassed()) return;
        offset.X += BlinkStep;
        if (offset.X > BlinkEnd)
        {
            ResetFace();
            ScheduleBlink();
        }
        if (faceMeshRenderer) ShowTexture(null, new Vector2(offset.X, 0f));
    }

    // counted in frame time, so a blink lasts as long at any frame rate
    private bool IntervalPassed()
    {
        if (blinkType == BlinkType.Time)
        {
            timeCountBackwards -= Time.DeltaTime;
            if (timeCountBackwards > 0f) return false;
            timeCountBackwards += timeInterval;
            return true;
        }
        frameCountBackwards--;
        if (frameCountBackwards > 0) return false;
        frameCountBackwards += frameInterval;
        return true;
    }

    private void ScheduleBlink() => nextTime = Time.TimeSinceStart + minSecond + Random.Shared.NextSingle() * (maxSecond - minSecond);

    private void ResetFace()
    {
        nextTime = 0f;
        expressionTextureName = null;
        faceState = FaceState.Normal;
        offset.X = 0f;
        if (faceBehaviour) ShowTexture(null, Vector2.Zero);
    }

    private void ShowTexture(string? name, Vector2 at)
    {
        if (!faceBehaviour) return;
        faceBehaviour!.ChangeMainMaterialTexture(name, at);
        var character = faceBehaviour.characterBehaviour;
        if (character && character!.avatarInfo != null) character.OnFaceMaterialChanged();
    }
}
