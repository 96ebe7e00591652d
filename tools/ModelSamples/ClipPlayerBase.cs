using System.Numerics;
using G = SharpGLTF.Schema2;

namespace ModelSamples;

/// <summary>
/// The clip players' base controller: one empty node and the three placeholder clips "State1", "State2" and
/// "State3", which become the controller's three states; a player puts the clips it plays in their place.
/// </summary>
public static class ClipPlayerBase
{
    public const string Name = "mc_controller";

    public static G.ModelRoot Build()
    {
        var model = G.ModelRoot.CreateModel();
        var node = model.UseScene("Scene").CreateNode("Root");
        foreach (var state in new[] { "State1", "State2", "State3" })
        {
            var animation = model.CreateAnimation(state);
            animation.Extras = new System.Text.Json.Nodes.JsonObject { ["loop"] = true };
            animation.CreateTranslationChannel(node, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = Vector3.Zero }, true);
        }
        return model;
    }
}
