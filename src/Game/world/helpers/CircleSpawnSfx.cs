using System.Numerics;
using Engine;
using GameCommon.Res;
using Object = Engine.Object;

/// <summary>
/// Leaves copies of an effect object behind as its object moves: one every spawnInterval when the object has moved
/// on (or the newest copy is half its life old), each staying where it was left for life seconds. Copies are
/// recycled through a pool of 10; a fading effect stops leaving new ones.
/// </summary>
public class CircleSpawnSfx : Behaviour, IEffectComponent
{
    /// <summary>One copy left behind, and where and when.</summary>
    public sealed class CircleSpawnSfxObject
    {
        public GameObject? gameObject;
        public float spawnTime;
        public Vector3 spawnPos;
        public Quaternion spawnRotation;
    }

    public GameObject? sfxObject;
    public float spawnInterval = 0.5f;
    public float spawnDistance = 1f;
    public float life = 3f;
    public bool stopSpawn;
    public float nextSpawnTime;
    public List<CircleSpawnSfxObject> activeEffects = [];
    internal readonly Game.ObjectPool<CircleSpawnSfxObject> cachedEffects = new(10, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!sfxObject)
        {
            Debug.LogError("CircleSpawnSfx:sfxObject is null!" + GameObject.GetPath());
            return;
        }
        sfxObject!.SetActive(false);
        foreach (var idle in cachedEffects.GetObjects())
        {
            if (idle.gameObject) idle.gameObject!.SetActive(false);
        }
        nextSpawnTime = Time.TimeSinceStart;
        stopSpawn = false;
    }

    protected override void Update()
    {
        base.Update();
        if (!sfxObject || spawnInterval <= 0f || spawnDistance <= 0f || life <= 0f) return;
        var now = Time.TimeSinceStart;
        if (now >= nextSpawnTime && !stopSpawn)
        {
            nextSpawnTime = now + spawnInterval;
            if (!StandsNearTheNewest(now)) Spawn(now);
        }
        for (var i = activeEffects.Count - 1; i >= 0; i--)
        {
            var copy = activeEffects[i];
            if (now - copy.spawnTime >= life)
            {
                GiveBack(copy);
                activeEffects.RemoveAt(i);
            }
            else if (copy.gameObject)
            {
                // the copies stay put in the world while the parent they hang under moves on
                copy.gameObject!.Transform.SetPositionAndRotation(copy.spawnPos, copy.spawnRotation);
            }
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        for (var i = activeEffects.Count - 1; i >= 0; i--) GiveBack(activeEffects[i]);
        activeEffects.Clear();
    }

    private bool StandsNearTheNewest(float now)
    {
        if (activeEffects.Count == 0) return false;
        var newest = activeEffects[^1];
        return Vector3.Distance(newest.spawnPos, Transform.Position) < spawnDistance && now - newest.spawnTime < life * 0.5f;
    }

    private void Spawn(float now)
    {
        var copy = cachedEffects.GetObject();
        if (copy == null || !copy.gameObject)
        {
            var made = Instantiate(sfxObject!, sfxObject!.Transform.Parent);
            copy = new CircleSpawnSfxObject { gameObject = made };
        }
        copy.spawnTime = now;
        copy.spawnPos = Transform.Position;
        copy.spawnRotation = Transform.Rotation;
        copy.gameObject!.Transform.SetPositionAndRotation(copy.spawnPos, copy.spawnRotation);
        copy.gameObject.SetActive(true);
        activeEffects.Add(copy);
    }

    private void GiveBack(CircleSpawnSfxObject copy)
    {
        if (cachedEffects.PutObject(copy))
        {
            if (copy.gameObject) copy.gameObject!.SetActive(false);
        }
        else if (copy.gameObject)
        {
            Object.Destroy(copy.gameObject);
        }
    }

    public void OnEffectCreate(EffectBehaviour effect) { }

    public void OnEffectFadeout(EffectBehaviour effect) => stopSpawn = true;

    public void OnEffectDestroy(EffectBehaviour effect) { }
}
