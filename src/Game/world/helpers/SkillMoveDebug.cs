/*
 * Sync takes a mask in which a set bit forbids movement, spreads it over one flag per bit, copies
 * the speeds and tints the material that Start looked up. Without a material the fields still
 * update and only the tint is skipped.
 */
using Engine;

/// <summary>A debug display of a character's movement-permission bits and speeds: yellow while it may move, red otherwise.</summary>
public class SkillMoveDebug : Behaviour
{
    public bool canmove;
    public bool canmove_dead;
    public bool canmove_skill;
    public bool canmove_state;
    public bool canmove_map;
    public float movespeed;
    public float movespeed_property;
    public float movespeed_skill;
    private Material? _material;
    private int _canmove;

    protected override void Start() => _material = GetComponent<Renderer>()?.Material;

    public void Sync(int canmove, float movespeed, float movespeed_property, float movespeed_skill)
    {
        // Zero means nothing blocks: a mask of 5 clears the dead and skill flags, keeps state and
        // map true, and shows red.
        this.canmove = canmove < 1;
        canmove_dead = (canmove & 1) == 0;
        canmove_state = (canmove & 2) == 0;
        canmove_skill = (canmove & 4) == 0;
        canmove_map = (canmove & 8) == 0;
        this.movespeed = movespeed;
        this.movespeed_property = movespeed_property;
        this.movespeed_skill = movespeed_skill;
        _canmove = canmove;
        _material?.SetColor("_BaseColor", _canmove < 1 ? Color.Yellow : Color.Red);
    }
}
