/*
 * Picks a random entry when enabled and another each time the current one's duration has run out.
 * Both paths go through ShowEntry, which switches the objects and sets the next deadline from the
 * chosen entry. With fewer than two entries nothing is switched.
 */
using Engine;

/// <summary>Shows one of its objects at a time, each for its own duration, never the same one twice in a row.</summary>
public class t_ObjectRandomShow : Behaviour
{
    [Serializable]
    public sealed class ObjectInfo
    {
        public GameObject? gameObject;
        public float duration;
    }

    public ObjectInfo[] EffectObject = [];
    public int currentIndex;
    public float nextRandomTime;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (EffectObject.Length < 2)
        {
            Debug.LogError("Effect Object Count < 2!");
            return;
        }
        ShowEntry(System.Random.Shared.Next(EffectObject.Length));
    }

    protected override void Update()
    {
        base.Update();
        if (EffectObject.Length < 2 || Time.TimeSinceStart <= nextRandomTime) return;
        var n = EffectObject.Length;
        // A step of 1 to n - 1, wrapped round, can reach any entry but the current one: with n =
        // 4, index 3 and a step of 2, the next is 5 % 4 = 1.
        ShowEntry((currentIndex + System.Random.Shared.Next(1, n)) % n);
    }

    private void ShowEntry(int k)
    {
        currentIndex = k;
        for (var i = 0; i < EffectObject.Length; i++)
        {
            var obj = EffectObject[i].gameObject;
            if (obj) obj!.SetActive(i == k);
        }
        nextRandomTime = Time.TimeSinceStart + EffectObject[k].duration;
    }
}
