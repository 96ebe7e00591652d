/*
 * Checks hit detection at two levels. The table of bodies tests HitZoneVolume.Touches alone, with
 * a zone and a body given as plain numbers. The other test follows a hit through the editor:
 * firing an attack builds a mesh with a RangeAttack, which records the body it reaches, and the
 * target's SelfRange changes colour for a moment. The body range is switched by a static setting,
 * so that test sets a known start and restores the old value at the end.
 */
using System.Numerics;
using Engine;
using SkillEditor.Tests.Support;
using xml.cfg.skill;

namespace SkillEditor.Tests.Gui;

[Collection(EditorCollection.Name)]
public class HitLightTests
{
    /// <summary>
    /// The test gives each body radius 0.45 and height 1.8, and the zone width 2, depth 3 and
    /// height 2. For the rectangle, half the width is 1: a foot at x 1.4 reaches in to 0.95 and
    /// touches, while one at 1.5 reaches only 1.05 and misses. In the ring's hole a foot at 0.5
    /// reaches 0.95, short of the inner radius of 1.
    /// </summary>
    public static TheoryData<int, float, float, Vector3, float, bool> Bodies => new()
    {
        // shape, yangle, inner radius, body foot, turn of the zone's frame in degrees, touches
        { HitZone.RECT, 0f, 0f, new(0f, 0f, 1.5f), 0f, true },      // wholly inside: no surface is met
        { HitZone.RECT, 0f, 0f, new(1.4f, 0f, 1.5f), 0f, true },    // its side reaches over the edge
        { HitZone.RECT, 0f, 0f, new(1.5f, 0f, 1.5f), 0f, false },
        { HitZone.RECT, 0f, 0f, new(0f, 0f, -0.5f), 0f, false },    // behind the caster
        { HitZone.RECT, 0f, 0f, new(0f, 2.1f, 1.5f), 0f, false },   // above the ceiling
        { HitZone.RECT, 0f, 0f, new(0f, -1f, 1.5f), 0f, true },     // standing lower, reaching into it
        { HitZone.RECT, 0f, 0f, new(0f, 0f, -1.5f), 180f, true },   // the zone faces the caster's way
        { HitZone.CYLINDER, 90f, 1f, new(0f, 0f, 0.5f), 0f, false }, // in the ring's hole
        { HitZone.CYLINDER, 90f, 1f, new(0f, 0f, 1.5f), 0f, true },
        { HitZone.CYLINDER, 90f, 1f, new(1.5f, 0f, 0f), 0f, false }, // beside the sector
        { HitZone.TRIANGLE, 0f, 0f, new(0f, 0f, 0.2f), 0f, true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void A_body_touches_a_zone_where_its_cylinder_meets_the_space_the_zone_encloses(int shape, float yangle, float inner, Vector3 foot, float turn, bool touches)
    {
        var zone = new HitZone { shape = shape, xlength = 2f, zlength = 3f, xlengthmin = inner, yangle = yangle, bottomheight = 0f, topheight = 2f };
        var frame = new GameObject("zone");
        // The table gives degrees and the quaternion wants radians. At 180 the zone extends toward
        // negative Z, which is where that row puts its body.
        frame.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        Assert.Equal(touches, HitZoneVolume.Touches(zone, frame.Transform, foot, 0.45f, 1.8f));
        Engine.Object.DestroyImmediate(frame);
    }

    /// <summary>Turns the body-range switch over through the window's display menu, by the entry's caption.</summary>
    private static void SwitchRange(EditorHarness editor, string caption)
    {
        Transform menu = editor.Window.Canvas.Transform.Children.First(c => c.GameObject.Name == "Menu");
        editor.Click(EditorHarness.Centre(menu.Children.First(c => c.GameObject.Name == "显示").GameObject));
        // The opened list is the canvas's last child, so it can be looked up only after the click
        // on the menu. Its entries sit one level further down.
        Transform list = editor.Window.Canvas.Transform.Children.Last().GetChild(0);
        // The caption names the present state, so the caller passes the off caption to switch on
        // and the on caption to switch off.
        editor.Click(EditorHarness.Centre(list.Children.First(c => c.GameObject.Name == caption).GameObject));
    }

    [Fact]
    public void The_target_lights_up_once_per_hit_mesh_that_reaches_it_and_turns_back_after_a_moment()
    {
        bool shown = ActionSettings.ShowColliderRange;
        // Starts from off, because the off caption has to be on the menu for the first switch to
        // find it.
        ActionSettings.ShowColliderRange = false;
        try
        {
            using var editor = new EditorHarness();
            EditorSession session = editor.Session;
            SwitchRange(editor, "受击范围：关");
            Assert.True(ActionSettings.ShowColliderRange);
            AttackItem attack = session.Document!.Cutscene.AllItems().OfType<AttackItem>().First(a => a.hitZone is not null);
            session.Select(attack);
            Assert.Null(editor.Window.Inspector.Enter("duration", "0.3"));
            SelfRange body = session.Stage.Target!.GetComponentInChildren<SelfRange>()!;
            Renderer look = body.GameObject.GetComponent<Renderer>()!;
            editor.Frames(1);
            Assert.True(look.Enabled);
            // The idle colour is compared with its alpha at 0.3, the transparency at which the
            // body range is drawn.
            Assert.Equal(SelfRange.Idle with { A = 0.3f }, look.SharedMaterial!.Color);

            session.Scrub(0.5f);
            editor.Frames(1);
            // A hit time of -1 stands for a body that is not lit; at 0.5 s the attack has not
            // fired yet.
            Assert.Equal(-1f, body.m_HitTime);

            // The wolf leapt 2 forward: its 3 deep zone holds the target 4 ahead of where it started.
            session.Scrub(0.65f);
            editor.Frames(1);
            Assert.True(body.m_HitTime > 0f);
            Assert.Equal(SelfRange.Lit with { A = 0.3f }, look.SharedMaterial.Color);
            RangeAttack range = CutsceneRunTimeObjects.GetBomb(attack.hitZone!.id)!.GetComponent<RangeAttack>()!;
            // Exactly one entry: the mesh keeps the bodies it has reached, and the target is
            // listed once.
            Assert.Equal([body.GameObject], range.m_BeAttacker);

            // With the frame above this makes 15, or 0.25 s, after which the light must be out.
            editor.Frames(14);
            Assert.Equal(SelfRange.Idle with { A = 0.3f }, look.SharedMaterial.Color);
            Assert.Equal(-1f, body.m_HitTime);
            // The cutscene still stands at 0.65 s, and two more frames must not light a body that
            // this mesh has already hit.
            editor.Frames(2);
            Assert.Equal(-1f, body.m_HitTime);

            // A new firing builds a new mesh, which hits again.
            session.Scrub(0.5f);
            // Going back before the attack and forward again makes it fire anew.
            session.Scrub(0.65f);
            editor.Frames(1);
            Assert.True(body.m_HitTime > 0f);

            SwitchRange(editor, "受击范围：开");
            Assert.False(ActionSettings.ShowColliderRange);
            // Holds directly after the click, with no extra frame run here for the body range to
            // disappear.
            Assert.False(look.Enabled);
        }
        finally
        {
            ActionSettings.ShowColliderRange = shown;
        }
    }
}
