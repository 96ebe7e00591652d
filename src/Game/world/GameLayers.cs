using Engine;

namespace Game;

/// <summary>The project's layer table: the physics and render layers the game's clicks, casts and tiles name.</summary>
public static class GameLayers
{
    private static readonly (int Layer, string Name)[] Table =
    [
        (19, "LayerRenderCamera"),
        (20, "LayerNPC"),
        (21, "LayerMonster"),
        (22, "LayerPlayer"),
        (23, "LayerRolePlayer"),
        (24, "LayerCharacter"),
        (25, "LayerGround"),
        (26, "LayerDiy"),
        (27, "LayerFence"),
        (28, "LayerUI"),
        (29, "LayerUICharacter"),
        (30, "LayerBuilding"),
        (31, "Landform"),
    ];

    public static void Apply()
    {
        foreach (var (layer, name) in Table) LayerMask.SetLayerName(layer, name);
    }
}
