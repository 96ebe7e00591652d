using Engine;

namespace GameCommon.Res;

/// <summary>One piece of a character's avatar: a single renderer's part or a whole sub-model character.</summary>
public interface IAvatarBehaviour
{
    GameObject gameObject { get; }
    Transform transform { get; }
    CharacterBehaviour? characterBehaviour { get; set; }
    Renderer? avatarRenderer { get; set; }
    int avatarType { get; set; }
    GameObject? rootGo { get; set; }

    /// <summary>A character's part collection; none for a single-renderer part.</summary>
    PartCollection? parts { get; }
}
