using System.Numerics;
using Engine;

namespace GameSources.World.Character
{
    /// <summary>Keeps its object at the target's position plus an offset, turned like the target.</summary>
    public class FollowTarget : Behaviour
    {
        public Transform? target;
        public Vector3 offset;

        protected override void LateUpdate()
        {
            if (!target) return;
            Transform.SetPositionAndRotation(target!.Position + offset, target.Rotation);
        }
    }
}

/// <summary>Puts a monster or non-player character of an authored scene onto the ground below it.</summary>
public class ModelDeployment : Behaviour
{
    public const string TAG_GROUND = "Ground";
    public const float RAYCAST_HEIGHT = 1000f;

    [NonSerialized] public cfg.monster.Monster? m_Monster;
    [NonSerialized] public cfg.npc.NPC? m_NPC;

    public cfg.monster.Monster? DataMonster => m_Monster;

    public cfg.npc.NPC? DataNPC => m_NPC;

    public void SetData(cfg.monster.Monster? monster)
    {
        m_Monster = monster;
        m_NPC = null;
    }

    public void SetData(cfg.npc.NPC? npc)
    {
        m_NPC = npc;
        m_Monster = null;
    }

    public bool IsMonster() => m_Monster != null;

    public bool IsNPC() => m_NPC != null;

    /// <summary>The first hit along the ray on an object tagged "Ground"; false with a warning when there is none.</summary>
    public static bool CastOnGround(Ray ray, out Vector3 pos)
    {
        pos = Vector3.Zero;
        foreach (var hit in Physics.RaycastAll(ray))
        {
            if (hit.Collider == null || !hit.Collider.GameObject.CompareTag(TAG_GROUND)) continue;
            pos = hit.Point;
            return true;
        }
        Debug.LogWarning("raycast does not hit 'Ground'");
        return false;
    }

    public void AdjustOnGround()
    {
        var from = Transform.Position + Vector3.UnitY * RAYCAST_HEIGHT;
        if (CastOnGround(new Ray(from, -Vector3.UnitY), out var ground)) Transform.Position = ground;
    }
}

/// <summary>Marks authored objects; it has no behaviour.</summary>
public class GenAnimatorControllerExceptThis : Behaviour
{
}
