using Engine;

namespace Game;

/// <summary>The project's layer table: the physics and render layers the game's clicks, casts and tiles name.</summary>
public static class GameLayers
{
    private static readonly (int Layer, string Name)[] Table =
    [
        (8, "LayerNPC"),
        (9, "LayerMonster"),
        (10, "LayerPlayer"),
        (11, "LayerRolePlayer"),
        (12, "LayerCharacter"),
        (13, "LayerGround"),
        (14, "LayerDiy"),
        (15, "LayerFence"),
        (16, "LayerUI"),
        (17, "LayerUICharacter"),
        (18, "LayerBuilding"),
        (19, "Landform"),
    ];

    public static void Apply()
    {
        foreach (var (layer, name) in Table) LayerMask.SetLayerName(layer, name);
    }
}
