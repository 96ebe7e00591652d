/*
 * Scales a ground warning made of a growing object and full-size ones. Resize, which the base
 * class calls on enabling and after a new shape is set, restarts the growth clock and gives Others
 * its full area at once; OnUpdate then scales Warning by Progress each frame. Shape 0 uses size on
 * both ground axes, shape 1 uses x and z.
 */
using System.Numerics;
using Engine;

/// <summary>A warning built of particles and scaled objects.</summary>
public class SkillWarning : WarningEffect
{
    public GameObject? Warning;
    public GameObject? Others;
    public ParticleSystem[] WarningParticleSystems = [];

    protected override void OnInit()
    {
        if (Warning) WarningParticleSystems = Warning!.GetComponentsInChildren<ParticleSystem>(true);
    }

    public override void Resize()
    {
        startWarningTime = Time.TimeSinceStart;
        if (shape != 0 && shape != 1) return;
        foreach (var system in WarningParticleSystems)
        {
            // With the default warninglife of 0.5 the lifetime is 0.4, a little shorter than one
            // growth cycle.
            if (system) system.Main.StartLifetime = warninglife - 0.1f;
        }
        if (shape == 0)
        {
            if (Others) Others!.Transform.LocalScale = new Vector3(size, Others.Transform.LocalScale.Y, size);
            return;
        }
        if (Warning) Warning!.Transform.LocalPosition = new Vector3(0f, 0f, z * 0.5f);
        if (!Others) return;
        Others!.Transform.LocalScale = new Vector3(x, Others.Transform.LocalScale.Y, z);
        Others.Transform.LocalPosition = new Vector3(0f, 0f, z * 0.5f);
    }

    protected override void OnUpdate()
    {
        // Progress divides by warninglife, so zero must not get there.
        if (!Warning || warninglife <= 0f) return;
        var p = Progress();
        var t = Warning!.Transform;
        if (shape == 0)
        {
            t.LocalScale = new Vector3(p * size, t.LocalScale.Y, p * size);
        }
        else if (shape == 1)
        {
            // Only the width grows: x = 4 at half progress gives 2, while the length is z from the
            // start.
            t.LocalScale = new Vector3(p * x, t.LocalScale.Y, z);
            t.LocalPosition = new Vector3(0f, 0f, z * 0.5f);
        }
    }
}
