using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;

/// <summary>Weather lightning: at random intervals a flash object shows, a random thunder clip plays, the flash goes.</summary>
public class Lightning : Behaviour
{
    public float offMin = 5f;
    public float offMax = 30f;
    public float onMin = 0.05f;
    public float onMax = 0.1f;
    public GameObject? lightning;
    public AudioClip[] Thunder = [];
    public Vector3 m_showLightPos;

    protected override void OnEnable()
    {
        base.OnEnable();
        m_showLightPos = Transform.Position;
        StartCoroutine(Flashes());
    }

    private IEnumerator Flashes()
    {
        yield return new WaitForSeconds(EffectRandom.Uniform(offMin, offMax));
        while (true)
        {
            m_showLightPos = Transform.Position;
            if (lightning) lightning!.SetActive(true);
            yield return new WaitForSeconds(EffectRandom.Uniform(0.25f, 2f));
            // a scene without thunder clips flashes silently
            if (Thunder.Length > 0 && GameObject.GetComponent<AudioSource>() is { } source)
            {
                source.PlayOneShot(Thunder[System.Random.Shared.Next(Thunder.Length)]);
            }
            yield return new WaitForSeconds(EffectRandom.Uniform(onMin, onMax));
            if (lightning) lightning!.SetActive(false);
            yield return new WaitForSeconds(EffectRandom.Uniform(offMin, offMax));
        }
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!lightning || !lightning!.ActiveSelf) return;
        var drift = Transform.Position - m_showLightPos;
        if (MathF.Abs(drift.X) > 1f || MathF.Abs(drift.Y) > 1f || MathF.Abs(drift.Z) > 1f) Transform.Position = m_showLightPos;
    }
}
