/*
 * Checks the timing and limits of three face components: blinks and expressions of FaceController,
 * atlas cells and blends of MBFaceExpression, and the look-at weight of IKControl. The tests step
 * time through a CharacterRig and read the result from public fields or from the renderer's
 * material. Components that read their settings on waking are built on an inactive object, filled
 * in and then activated.
 */
using System.Numerics;
using Engine;
using GameCommon.Res;
using GameWorld.Character;

namespace Game.Tests.world.character;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class FaceTests : IDisposable
{
    private readonly CharacterRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Declares the properties that the tests and face code use on the material, so that the tests
    /// need no real face shader.
    /// </summary>
    private static readonly Shader FaceShader = Shader.Create("character-test/face",
        [ShaderProperty.Texture("_BaseMap"), ShaderProperty.Vector("_MainTex_ST", Vector4.One), ShaderProperty.Vector("_Offset", Vector4.Zero), ShaderProperty.Float("_Factor", 0f)]);

    /// <summary>A head part whose face material has a main texture, with its face controller.</summary>
    private static (FaceController Face, SkinnedMeshRenderer Renderer) Head()
    {
        var go = new GameObject("head");
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterial = new Material(FaceShader);
        var avatar = go.AddComponent<AvatarBehaviour>();
        // The part is registered with its renderer before the FaceController is added, so the
        // controller finds a complete head when it starts.
        avatar.InitAvatarPart(null, CharacterBehaviour.HeadType, renderer, go);
        return (go.AddComponent<FaceController>(), renderer);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.04f)]
    public void A_blink_shows_the_frames_a_quarter_and_a_half_across_then_returns_at_any_frame_rate(float frame)
    {
        var (face, renderer) = Head();
        _rig.Loop.Tick(frame); // starts it
        face.nextTime = 0f; // due now
        // Holds an offset only when it differs from the one before, so the list is the same
        // however many frames each picture lasts. The 0.4 s window is about 20 frames at 0.02 s
        // and 10 at 0.04 s.
        var shown = new List<float>();
        for (float t = 0f; t < 0.4f; t += frame)
        {
            _rig.Loop.Tick(frame);
            float x = renderer.Material!.GetTextureOffset("_BaseMap").X;
            if (shown.Count == 0 || shown[^1] != x) shown.Add(x);
        }
        Assert.Equal([0.25f, 0.5f, 0f], shown);
        Assert.Equal(FaceController.FaceState.Normal, face.faceState);
        // The end of a blink plans the next one between 0.6 and 6 s ahead, so none can follow at
        // once.
        Assert.InRange(face.nextTime - Time.TimeSinceStart, 0.6f, 6f);
    }

    [Fact]
    public void An_expression_stops_blinking_until_it_ends()
    {
        var (face, _) = Head();
        _rig.Loop.Tick(0.05f);
        // Puts the face into a blink first, to show that an expression can cut one short.
        face.nextTime = 0f;
        _rig.Loop.Tick(0.05f);
        Assert.Equal(FaceController.FaceState.Blinking, face.faceState);
        face.showExpression("smile", 0.5f);
        // Runs well past the 0.5 given to showExpression: the expression stays until endExpression
        // is called.
        _rig.Run(2f);
        Assert.Equal(FaceController.FaceState.Expression, face.faceState);
        Assert.Equal("smile", face.expressionTextureName);
        face.endExpression();
        Assert.Equal(FaceController.FaceState.Normal, face.faceState);
        face.endExpression(); // outside an expression: nothing
        // Ending the expression also leaves the next blink in the future, so the face does not
        // blink at that very moment.
        Assert.True(face.nextTime > Time.TimeSinceStart);
    }

    [Theory]
    [InlineData(12, 0, 0f, 0f)] // outside a 3 x 4 atlas: cell 0
    [InlineData(-1, 0, 0f, 0f)]
    [InlineData(5, 5, 2f / 3f, 0.25f)]
    [InlineData(11, 11, 2f / 3f, 0.75f)]
    public void Atlas_cells_outside_the_atlas_read_as_the_first(int authored, int cell, float x, float y)
    {
        var go = new GameObject("face");
        var renderer = go.AddComponent<MeshRenderer>();
        // A shader of this name may already be registered in the process, so one is made only when
        // none is found.
        var shader = Shader.Find(MBFaceExpression.FaceShaderName) ?? Shader.Create(MBFaceExpression.FaceShaderName,
            [ShaderProperty.Vector("_MainTex_ST", Vector4.One), ShaderProperty.Vector("_Offset", Vector4.Zero), ShaderProperty.Float("_Factor", 0f)]);
        renderer.SharedMaterial = new Material(shader);
        go.SetActive(false);
        var expression = go.AddComponent<MBFaceExpression>();
        expression.FaceExpressionCountX = 3;
        expression.FaceExpressionCountY = 4;
        expression.FaceExpressionNames = ["calm", "odd"];
        expression.FaceExpressionIndex = [0, authored];
        expression.DefaultExpression = "calm";
        go.SetActive(true);
        _rig.Loop.Tick(0.05f);
        Assert.Equal(cell, expression.CellOf("odd"));

        Assert.True(expression.Play("odd", 0f)); // no blend: the material waits
        // An unknown name returns false and, like the play without a blend before it, leaves the
        // offset on the material at zero.
        Assert.False(expression.Play("missing", 0.2f));
        Assert.Equal(Vector4.Zero, renderer.Material!.GetVector("_Offset"));
        // Makes cell 0 the current one, so that the blend into "odd" starts from a known offset.
        expression.Play("calm", 0f);
        expression.Play("odd", 0.5f);
        _rig.Run(0.25f);
        var offset = renderer.Material!.GetVector("_Offset");
        // The vector holds the outgoing cell's offset in its first two parts and the incoming
        // cell's in its last two.
        Assert.Equal(new Vector4(0f, 0f, x, y), offset);
        // Half of the 0.5 s blend has run, so the factor is near 0.5; the range leaves room for
        // whole frames.
        Assert.InRange(renderer.Material.GetFloat("_Factor"), 0.4f, 0.6f);
        // The scale is the size of one cell: 1/3 by 1/4 in an atlas of 3 by 4.
        Assert.Equal(new Vector4(1f / 3f, 0.25f, 0f, 0f), renderer.Material.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void A_repeated_expression_name_is_refused_with_a_message()
    {
        using var log = new Game.Tests.Util.LogCapture();
        var go = new GameObject("face");
        go.SetActive(false);
        var expression = go.AddComponent<MBFaceExpression>();
        expression.FaceExpressionNames = ["calm", "calm"];
        expression.FaceExpressionIndex = [0, 0];
        // Activation is the moment the names are read, so the repeated one is reported here and
        // not when the array is assigned.
        go.SetActive(true);
        Assert.Contains(log.Errors, e => e.Contains("calm is named twice"));
    }

    [Fact]
    public void The_look_at_weight_fades_within_its_range_and_the_fade_out_disables_the_component()
    {
        var ik = new GameObject("looker").AddComponent<IKControl>();
        ik.CloseIK();
        // A step far longer than the fade must stop at exactly 0 and not run below it. Reaching 0
        // also disables the component.
        _rig.Loop.Tick(2f); // one long frame
        Assert.Equal(0f, ik.lookAtWeight);
        Assert.False(ik.Enabled);
        ik.CloseIK(); // disabled: nothing
        Assert.False(ik.isCloseing);
        // Opening works from the disabled state that the fade out left, and the long step must
        // again stop at the limit, here 1.
        ik.OpenIK();
        _rig.Loop.Tick(2f);
        Assert.Equal(1f, ik.lookAtWeight);
        Assert.False(ik.isOpening);
    }
}
