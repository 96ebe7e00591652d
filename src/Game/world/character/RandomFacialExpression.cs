/*
 * Runs one action at a time on the mesh's blend shapes. Update draws an action when
 * startActionTime is 0, adds the frame time and passes the elapsed milliseconds to that action's
 * method. Once its two seconds are over, the method sets the time back to 0, which asks for the
 * next draw.
 */
using Engine;

namespace GameWorld.Character;

/// <summary>
/// Random blend-shape movement on a head mesh: a blink-like twitch of shape 0, a longer hold of shape 1, or a
/// two-second pause, drawn anew after each.
/// </summary>
public class RandomFacialExpression : Behaviour
{
    private const float ActionLength = 2000f;

    [NonSerialized] public SkinnedMeshRenderer? skinnedMeshRenderer;
    [NonSerialized] public int blendShapeCount;
    public float startActionTime;
    public int actionIndex;
    public bool action1Enable = true;
    public bool action2Enable = true;

    /// <summary>Shape 0 at <paramref name="time"/> milliseconds into the action.</summary>
    public void PlayAction1(float time)
    {
        if (time >= ActionLength)
        {
            startActionTime = 0f;
            return;
        }
        // Rises over 140 ms and falls over 100: at 930 the weight is 50, at 1000 it is 100 and at
        // 1050 it is 50.
        float weight = time < 860f ? 0f
            : time < 1000f ? (time - 860f) / 140f * 100f
            : time < 1100f ? (1100f - time) / 100f * 100f
            : 0f;
        SetWeight(0, weight);
    }

    /// <summary>Shape 1 at <paramref name="time"/> milliseconds into the action.</summary>
    public void PlayAction2(float time)
    {
        if (time >= ActionLength)
        {
            // The last falling frame usually stops short of 0, so the end writes it.
            SetWeight(1, 0f);
            startActionTime = 0f;
            return;
        }
        float weight = time < 333f ? time / 333f * 100f
            : time < 1666f ? 100f
            : (ActionLength - time) / 334f * 100f;
        SetWeight(1, weight);
    }

    public void PlayActionNone(float time)
    {
        if (time > ActionLength) startActionTime = 0f;
    }

    protected override void Awake()
    {
        skinnedMeshRenderer = GameObject.GetComponent<SkinnedMeshRenderer>();
        blendShapeCount = skinnedMeshRenderer?.SharedMesh?.BlendShapeCount ?? 0;
    }

    protected override void Update()
    {
        if (!skinnedMeshRenderer || blendShapeCount < 1) return;
        // Of four equal draws, 0 and 1 twitch, 2 holds and 3 pauses; on a mesh with one shape, 2
        // ends in the pause as well.
        if (startActionTime == 0f) actionIndex = Random.Shared.Next(4);
        switch (actionIndex)
        {
            case 0 or 1:
                // Returning before the time moves leaves it at 0 after a fresh draw, so the next
                // frame draws again.
                if (!action1Enable) return;
                startActionTime += Time.DeltaTime;
                PlayAction1(startActionTime * 1000f);
                break;
            case 2 when blendShapeCount >= 2:
                if (!action2Enable) return;
                startActionTime += Time.DeltaTime;
                PlayAction2(startActionTime * 1000f);
                break;
            default:
                startActionTime += Time.DeltaTime;
                PlayActionNone(startActionTime * 1000f);
                break;
        }
    }

    private void SetWeight(int shape, float weight)
    {
        if (skinnedMeshRenderer && shape < blendShapeCount) skinnedMeshRenderer!.SetBlendShapeWeight(shape, weight);
    }
}
