/*
 * Feeds null or unusable arguments to scene, animation, selection and character calls, and checks
 * that each one reacts in its agreed way. Case turns a name into a delegate that builds the
 * objects and makes the call, and the theory runs that delegate under the assertion its outcome
 * asks for. The resource fixture gathers the logged errors. The scene source is static, so it is
 * swapped for the test and put back in Dispose.
 */
using Engine;
using Engine.Assets;
using Engine.Scenes;
using Game.Tests.resource;
using GameCommon.Res;
using GameModule.Selection;
using GameWorld.Map;

namespace Game.Tests.world;

/// <summary>Nil names, objects and rotations from scripts: each call answers its fallback, logs, or fails with a clear error, never a raw one.</summary>
[Collection("resource")]
public sealed class NilArgumentTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in order, so the source saved below is the one in place once the
    /// fixture exists. Dispose undoes the steps in reverse.
    /// </summary>
    private readonly ResourceFixture _res = new();
    private readonly ISceneSource? _oldSource = SceneManager.Source;
    private readonly MapSceneManager _maps;

    public NilArgumentTests()
    {
        SceneManager.Source = new BundleSceneSource();
        _maps = new MapSceneManager();
    }

    public void Dispose()
    {
        _maps.Clear();
        SceneManager.Source = _oldSource;
        _res.Dispose();
    }

    private static MecanimControl Clips() => new GameObject("clips").AddComponent<MecanimControl>();

    /// <summary>
    /// Nothing runs until the returned delegate is called, so an exception surfaces inside the
    /// assertion. The UnLoadScene callback throws if it is ever reached, and the delegate answers
    /// the scene count instead.
    /// </summary>
    private Func<object?> Case(string name) => name switch
    {
        "UnLoadScene" => () => { _maps.UnLoadScene(null, _ => throw new InvalidOperationException("no callback")); return _maps.SceneCount; },
        "IsSceneLoaded" => () => _maps.IsSceneLoaded(null),
        "GetAnimationLength" => () => Clips().GetAnimationLength(null),
        "GetClipLenth" => () => Clips().GetClipLenth(null),
        "RemoveClip" => () => { Clips().RemoveClip(null); return null; },
        "AddClip" => () => { Clips().AddClip(new AnimationClip("walk"), null); return null; },
        "AddClip without a clip" => () => { Clips().AddClip(null, "walk"); return null; },
        "SetDefaultClip" => () => { Clips().SetDefaultClip(new AnimationClip("idle"), null, 1f, WrapMode.Loop); return null; },
        "RegistMark" => () =>
        {
            // The template is set first, so the null mark name is what fails here and not a
            // missing template.
            var selection = SelectionMark.Create();
            selection.mark = new GameObject("marks");
            selection.RegistMark(1, null, null, true);
            return null;
        },
        "MBFaceExpression.Play" => () => new GameObject("face").AddComponent<MBFaceExpression>().Play(null, 0.2f),
        "InitAvatar" => () => { new GameObject("hero").AddComponent<CharacterBehaviour>().InitAvatar(null, _ => { }); return null; },
        "rotation NaN" => () => { new GameObject("walker").AddComponent<GameWorld.Character.CharacterModel>().rotation = new System.Numerics.Quaternion(float.NaN, 0f, 0f, 1f); return null; },
        "UpdateTransform zero" => () => { new GameObject("walker").AddComponent<GameWorld.Character.CharacterModel>().UpdateTransform(System.Numerics.Vector3.Zero, default); return null; },
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    /// <summary>
    /// The meaning of expected depends on the outcome: the returned value for "answers", the start
    /// of a logged error for "logs", the start of the exception message for "fails". For
    /// RemoveClip, null only means that the call came back.
    /// </summary>
    [Theory]
    [InlineData("UnLoadScene", "answers", 1)]
    [InlineData("IsSceneLoaded", "answers", false)]
    [InlineData("GetAnimationLength", "answers", 0f)]
    [InlineData("GetClipLenth", "answers", 0f)]
    [InlineData("RemoveClip", "answers", null)]
    [InlineData("MBFaceExpression.Play", "answers", false)]
    [InlineData("RegistMark", "logs", "[Selection] Can't find mark: ")]
    [InlineData("AddClip", "fails", "[Animation] AddClip needs a clip and a name")]
    [InlineData("AddClip without a clip", "fails", "[Animation] AddClip needs a clip and a name")]
    [InlineData("SetDefaultClip", "fails", "[Animation] SetDefaultClip needs a clip and a name")]
    [InlineData("InitAvatar", "fails", "[Resource] InitAvatar needs the avatar information")]
    [InlineData("rotation NaN", "fails", "[Character] Not a rotation")]
    [InlineData("UpdateTransform zero", "fails", "[Character] Not a rotation")]
    public void A_nil_from_the_scripts_gets_the_fallback_a_logged_error_or_a_clear_failure(string call, string outcome, object? expected)
    {
        // Outside the assertions on purpose: an unknown name throws an
        // ArgumentOutOfRangeException, which ThrowsAny below would otherwise accept as an
        // ArgumentException.
        var run = Case(call);
        switch (outcome)
        {
            case "answers":
                Assert.Equal(expected, run());
                Assert.Empty(_res.Errors);
                break;
            case "logs":
                run();
                Assert.Contains(_res.Errors, e => e.StartsWith((string)expected!, StringComparison.Ordinal));
                break;
            default:
                // Subclasses such as ArgumentNullException pass, but a NullReferenceException does
                // not. Only the start of the message is compared, because .NET appends the
                // parameter name when one is given.
                var error = Assert.ThrowsAny<ArgumentException>(() => run());
                Assert.StartsWith((string)expected!, error.Message, StringComparison.Ordinal);
                break;
        }
    }
}
