/*
 * Checks helpers offered to the scripts: camera parameters, the ground mask, curve keys and
 * element text. Each test gets a new engine loop and the shared Client, which Dispose clears.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.app;

[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ScriptApiAdditionsTests : IDisposable
{
    private readonly Client _client;

    public ScriptApiAdditionsTests()
    {
        _ = new EngineLoop(() => 0d);
        _client = Client.Instance;
    }

    public void Dispose() => _client.Clear();

    [Fact]
    public void CameraParametersAreReadFromTheMainCameraAndTheirAbsenceIsAnError()
    {
        Assert.Throws<InvalidOperationException>(() => LuaHelper.GetCameraParameters());
        var camera = new GameObject("main camera").AddComponent<Camera>();
        _client.MainCamera = camera;
        // The first call failed for want of a main camera; this one has the camera but no
        // CameraParameters on it.
        Assert.Throws<InvalidOperationException>(() => LuaHelper.GetCameraParameters());

        var parameters = camera.GameObject.AddComponent<CameraParameters>();
        parameters.standardDistance = 6f;
        parameters.squareParam = 1.5f;
        parameters.scaleParam = 0.5f;
        // X is standardDistance, Y squareParam and Z scaleParam.
        Assert.Equal(new Vector3(6f, 1.5f, 0.5f), LuaHelper.GetCameraParameters());
    }

    [Fact]
    public void TheGroundMaskIsTheGroundLayersAndKept()
    {
        int mask = LuaHelper.LayerGroundMask;
        Assert.Equal(LayerMask.GetMask("LayerGround"), mask);
        // A second read must give the same value.
        Assert.Equal(mask, LuaHelper.LayerGroundMask);
    }

    [Fact]
    public void AKeyAddedToACurveKeepsItsFiveValuesAndTheCurveItsOrder()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(2f, 2f));
        MathUtil.AddKeyToCurve(curve, 1f, 5f, 0.25f, -0.25f, 3);
        // Time 1 lies between the keys at 0 and 2, so the new key belongs at index 1; one merely
        // appended would sit at index 2.
        Assert.Equal(new Keyframe(1f, 5f, 0.25f, -0.25f, 3), curve.Keys[1]);
        Assert.Equal(5f, curve.Evaluate(1f));
    }

    [Fact]
    public void SetTextSetsTheElementsText()
    {
        var text = new GameObject("label").AddComponent<Engine.UI.Text>();
        text.SetText("ready");
        Assert.Equal("ready", text.Value);
    }
}
