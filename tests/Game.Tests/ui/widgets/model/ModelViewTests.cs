/*
 * Tests the widgets that show a character model inside a UI rectangle, one scaling the model to
 * the widget and one giving it a camera of its own. View builds a sized widget under the harness
 * canvas and Model builds a character whose capsule determines its measured size; most tests join
 * the two with SetModel and read the resulting transform. The others follow a model's life in the
 * view: load and click events, replacement, and the cleanup of copied materials. Where destruction
 * or reactivation is checked, frames are run first, because these may finish after the call
 * returns.
 */
using System.Numerics;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Util;
using GameCommon.Res;
using GameWorld.Character;

namespace Game.Tests.ui.widgets.model;

public sealed class ModelViewTests : IDisposable
{
    private readonly UiHarness _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Parents and sizes the rectangle before adding the widget, so the component already finds its
    /// canvas and size when it wakes up.
    /// </summary>
    private T View<T>(Vector2 size) where T : UIModelBase, new()
    {
        var go = new GameObject("view");
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        rect.SizeDelta = size;
        return go.AddComponent<T>();
    }

    /// <summary>A character model with a loaded body carrying one capsule of the given radius and height.</summary>
    private static CharacterModel Model(float radius, float height, string name = "hero")
    {
        var model = CharacterModel.Create(name, null);
        var body = new GameObject(name + "_body");
        body.AddComponent<CharacterBehaviour>();
        // A height of zero leaves the body without a collider, which gives the view nothing to
        // measure.
        if (height > 0f)
        {
            var capsule = body.AddComponent<CapsuleCollider>();
            capsule.Radius = radius;
            capsule.Height = height;
            // Raising the centre by half the height puts the capsule's bottom at the model's
            // origin, so the origin's Y is also where the feet stand.
            capsule.Center = new Vector3(0, height / 2f, 0);
        }
        model.SetBehaviour(body.GetComponent<CharacterBehaviour>());
        return model;
    }

    [Fact]
    public void A_model_fits_the_widget_by_its_colliders_stands_on_the_bottom_and_faces_the_viewer()
    {
        var view = View<UIModel>(new Vector2(300, 400));
        var model = Model(1f, 2f);

        view.SetModel(model);

        Assert.Same(view.Transform, model.Transform.Parent);
        // The height decides the fit here: 400 units of widget over a capsule 2 high gives 200.
        Assert.Equal(new Vector3(200, 200, 200), model.Transform.LocalScale);
        // The widget's rectangle runs from -200 to 200 in height, so a model on the bottom edge
        // has Y -200.
        Assert.Equal(new Vector3(0, -200, -300), model.Transform.LocalPosition);
        Assert.Equal(180f, model.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(LayerMask.NameToLayer("LayerUICharacter"), model.characterBehaviour!.GameObject.Layer);
        Assert.Same(model, view.targetModel);
    }

    /// <summary>
    /// At scale 300 the capsule of height 1 is 300 tall in a widget of 400. Its feet stand at -200
    /// at the bottom, at -150 when centred (half of 300 below the middle) and at -100 at the top
    /// (200 - 300). A value outside the named alignments leaves Y at 0.
    /// </summary>
    [Theory]
    [InlineData(AlignmentType.BottomCenter, -200f)]
    [InlineData(AlignmentType.Center, -150f)]
    [InlineData(AlignmentType.TopCenter, -100f)]
    [InlineData((AlignmentType)7, 0f)]
    public void The_alignment_places_the_fitted_model_in_the_widget(AlignmentType alignment, float y)
    {
        var view = View<UIModel>(new Vector2(300, 400));
        view.alignment = alignment;
        var model = Model(1f, 1f);

        view.SetModel(model);

        // Here the width is the limit: the height alone would allow 400 / 1, but the scale stays
        // at 300, the widget's width.
        Assert.Equal(new Vector3(300, 300, 300), model.Transform.LocalScale);
        Assert.Equal(y, model.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void A_custom_size_sets_the_scale_and_only_then_is_an_offset_kept()
    {
        var view = View<UIModel>(new Vector2(300, 400));
        var model = Model(1f, 2f);
        view.SetModel(model);

        view.SetModelTransform(new Vector3(10, 20, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        // The offset (10, 20, 0) is dropped while useCustomSize is off, and the model stays where
        // the fit placed it.
        Assert.Equal(new Vector3(0, -200, -300), model.Transform.LocalPosition);

        view.useCustomSize = true;
        view.SetModelTransform(new Vector3(10, 20, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        // The custom scale multiplies the fitted one, 200 * 2 = 400, and the offset is added to
        // the aligned position, -200 + 20 = -180.
        Assert.Equal(new Vector3(400, 400, 400), model.Transform.LocalScale);
        Assert.Equal(new Vector3(10, -180, -300), model.Transform.LocalPosition);
        Assert.Equal(90f, model.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_model_without_size_keeps_its_scale_and_is_reported()
    {
        using var log = new LogCapture();
        var view = View<UIModel>(new Vector2(300, 400));
        var model = Model(0f, 0f);
        model.Transform.LocalScale = new Vector3(3, 3, 3);

        view.SetModel(model);

        Assert.Equal(new Vector3(3, 3, 3), model.Transform.LocalScale);
        // Fitting divides by the measured size, so a size of zero must not leak into the position
        // as NaN.
        Assert.False(float.IsNaN(model.Transform.LocalPosition.Y));
        Assert.Contains(log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no size", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void The_body_is_hidden_in_the_frame_of_placing_and_back_in_the_next(bool canDeactive, bool shownAtOnce)
    {
        var view = View<UIModel>(new Vector2(300, 400));
        view.CanDeactive = canDeactive;
        var model = Model(1f, 2f);
        var loaded = new List<CharacterModel?>();
        // The listener is added before SetModel because the event is raised inside that call when
        // the body is already loaded, as the check before any frame shows.
        view.onModelLoaded.AddListener(loaded.Add);

        view.SetModel(model);
        var body = model.characterBehaviour!.GameObject;
        // With CanDeactive the body is switched off during placing and returns within the next
        // frames; without it the body stays visible throughout.
        Assert.Equal(shownAtOnce, body.ActiveSelf);
        Assert.Equal([model], loaded);

        _ui.Frames(2);
        Assert.True(body.ActiveSelf);
    }

    /// <summary>
    /// The drag of (10, 5) is subtracted from the angles: 180 - 10 = 170 about Y and 0 - 5 = -5
    /// about Z. An axis that is not allowed keeps its angle.
    /// </summary>
    [Theory]
    [InlineData(false, false, 180f, 0f)]
    [InlineData(true, false, 170f, 0f)]
    [InlineData(true, true, 170f, -5f)]
    public void Drags_turn_the_model_only_about_the_allowed_axes(bool horizontal, bool vertical, float y, float z)
    {
        var view = View<UIModel>(new Vector2(300, 400));
        view.canDragHorizental = horizontal;
        view.canDragVertical = vertical;
        var model = Model(1f, 2f);
        view.SetModel(model);

        view.OnDrag(new PointerEventData(EventSystem.Current!) { Delta = new Vector2(10, 5) });

        var angles = model.Transform.LocalEulerAngles;
        Assert.Equal(y, angles.Y, 2);
        // Both sides are brought into 0 to 360, because -5 and 355 are the same rotation and the
        // engine may report either.
        Assert.Equal((z + 360f) % 360f, (angles.Z + 360f) % 360f, 2);
    }

    [Fact]
    public void Clicks_report_the_model_or_none_and_replacing_by_nothing_empties_the_view()
    {
        var view = View<UIModel>(new Vector2(300, 400));
        var clicked = new List<CharacterModel?>();
        var loaded = new List<CharacterModel?>();
        view.onModelClick.AddListener(clicked.Add);
        view.OnPointerClick(new PointerEventData(EventSystem.Current!));
        // A click on an empty view still raises the event, with null as its model.
        Assert.Equal([null], clicked);

        var model = Model(1f, 2f);
        view.SetModel(model);
        // Listening starts after the first model is in, so the list would record only a load event
        // raised for the null replacement.
        view.onModelLoaded.AddListener(loaded.Add);
        view.SetModelByModel(null);
        _ui.Frames(1);

        Assert.Null(view.targetModel);
        Assert.False(Engine.Object.IsAlive(model));
        Assert.Empty(loaded);
    }

    [Fact]
    public void Loading_twice_hands_the_first_placeholder_back()
    {
        var view = View<UIModel>(new Vector2(300, 400));
        view.SetModelByIndex("first", []);
        // The target exists as soon as the call returns, even with an empty list, and carries the
        // index as its name.
        var first = view.targetModel!;
        view.SetModelByIndex("second", []);
        _ui.Frames(1);

        Assert.False(Engine.Object.IsAlive(first));
        Assert.Equal("second", view.targetModel!.GameObject.Name);
        Assert.Equal("second", view.targetModelIndex);
    }

    [Fact]
    public void The_render_queue_lift_works_on_copies_that_go_with_the_model()
    {
        var view = View<UIModel>(new Vector2(300, 400));
        view.CheckRenderQueue = true;
        var model = Model(1f, 2f);
        var shared = new Material(Shader.Find(BuiltinShaders.Lit)!);
        // The renderer is added before SetModel, since the materials are copied while the model is
        // being placed.
        var renderer = model.characterBehaviour!.GameObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = shared;

        view.SetModel(model);
        var copy = renderer.SharedMaterial!;
        Assert.NotSame(shared, copy);
        Assert.Equal(3000, copy.RenderQueue);
        // The shared material must keep its queue, or other objects drawn with it would move in
        // the draw order too.
        Assert.Equal(RenderQueues.Geometry, shared.RenderQueue);

        view.ClearModel();
        _ui.Frames(1);
        Assert.False(Engine.Object.IsAlive(copy));
        Assert.Null(view.targetModelIndex);
    }

    [Fact]
    public void A_3D_view_builds_its_own_camera_and_stands_the_model_in_world_units()
    {
        var go = new GameObject("view3d");
        var rect = go.AddComponent<RectTransform>();
        go.Transform.SetParent(_ui.Canvas.Transform, false);
        rect.SizeDelta = new Vector2(200, 300);
        // Three different factors make sure that each axis is compensated separately.
        go.Transform.LocalScale = new Vector3(2, 4, 5);
        var view = go.AddComponent<UIModel3D>();
        view.offset = new Vector3(0, -1, 0);

        var camera = view.Camera!;
        Assert.Equal("UICamera(3D)", camera.GameObject.Name);
        Assert.Same(view.scaleModify!.Transform, camera.Transform.Parent);
        Assert.Equal(CameraClearFlags.Depth, camera.ClearFlags);
        Assert.Equal(2f, camera.Depth);
        Assert.Equal(45f, camera.FieldOfView);
        // The mask has the bit of a single layer, so the camera sees the model only because its
        // body is moved to that same layer.
        Assert.Equal(1 << LayerMask.NameToLayer("LayerRenderCamera"), camera.CullingMask);
        Assert.Equal(new Vector3(0f, 0.9f, -2.6f), camera.Transform.LocalPosition);

        var model = Model(1f, 2f);
        view.SetModel(model);

        Assert.Same(view.scaleModify.Transform, model.Transform.Parent);
        // The holder takes the reciprocal of the view's scale, 1/2, 1/4 and 1/5, which cancels it
        // for whatever stands below. The model can therefore keep scale one, with the offset as
        // its plain local position.
        Assert.Equal(new Vector3(0.5f, 0.25f, 0.2f), view.scaleModify.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -1, 0), model.Transform.LocalPosition);
        Assert.Equal(Vector3.One, model.Transform.LocalScale);
        Assert.Equal(LayerMask.NameToLayer("LayerRenderCamera"), model.characterBehaviour!.GameObject.Layer);
    }
}
