/*
 * Builds a small sample character in code and writes it as a PNG picture, an atlas in JSON and a
 * skeleton in JSON. Write drives the work: ImpPicture paints the picture, Atlas turns its region
 * table into JSON, and Skeleton assembles the bones, slots, attachments, event and animations. The
 * pieces are joined by name alone: the skeleton addresses the atlas, the atlas addresses the
 * picture, and timelines repeat bone and slot names. Tail computes its weighted mesh from the bone
 * table through SetupWorld, so a change to that table reshapes the mesh as well.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace SkeletonSample;

/// <summary>
/// The imp: a body with a head, an arm and a tail weighted over the body and the tail bone; "idle" breathes,
/// sways the tail and blinks, "wave" raises the arm twice and raises "wave_hi" at its top.
/// </summary>
internal static class Imp
{
    public const string Name = "sample_imp";
    public const string Bundle = "model2d/" + Name + ".bundle";

    /// <summary>
    /// X and Y place the bone in its parent's space, and Rotation is in degrees on top of the
    /// parent's: the tail's 110 under the body's 90 points it at 200 degrees in skeleton space.
    /// </summary>
    private sealed record Bone(string Name, string? Parent, float Length, float X, float Y, float Rotation);

    /// <summary>
    /// Parents stand before their children, because SetupWorld walks the list once and looks the
    /// parent's matrix up as it goes; a child listed first would throw there.
    /// </summary>
    private static readonly Bone[] Bones =
    [
        new("root", null, 0, 0, 0, 0),
        new("body", "root", 60, 0, 10, 90),
        new("head", "body", 0, 62, 0, -90),
        new("arm", "body", 40, 45, -20, -120),
        new("tail", "body", 40, 10, 18, 110),
    ];

    /// <summary>
    /// An iterator: nothing is built or written until the caller enumerates it, and a caller that
    /// stops early leaves the later files unwritten. The folder must exist already.
    /// </summary>
    public static IEnumerable<string> Write(string folder)
    {
        // All three contents are built before the first write, so a failure while building leaves
        // the folder untouched.
        var files = new (string File, byte[] Data)[]
        {
            (Name + ".png", ImpPicture.Png()),
            (Name + ".atlas", Json(Atlas())),
            (Name + ".skeleton", Json(Skeleton())),
        };
        foreach (var (file, data) in files)
        {
            var path = Path.Combine(folder, file);
            File.WriteAllBytes(path, data);
            yield return path;
        }
    }

    private static byte[] Json(JsonNode node) => JsonSerializer.SerializeToUtf8Bytes(node, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>
    /// Takes the rectangles from the table that ImpPicture paints by, so a region moved there moves
    /// in the picture and the atlas together.
    /// </summary>
    private static JsonObject Atlas()
    {
        var regions = new JsonObject();
        foreach (var (name, x, y, width, height) in ImpPicture.Regions)
            regions[name] = new JsonObject { ["x"] = x, ["y"] = y, ["width"] = width, ["height"] = height };
        return new JsonObject { ["texture"] = Address(Name + ".png"), ["regions"] = regions };
    }

    /// <summary>
    /// The entry name has to equal the file name that Write gives the target, since this is the
    /// link from skeleton to atlas and from atlas to picture.
    /// </summary>
    private static JsonObject Address(string entry) => new() { ["asset"] = Bundle, ["name"] = entry };

    private static JsonObject Skeleton()
    {
        var bones = new JsonArray();
        foreach (var b in Bones)
        {
            // Zero values and a missing parent are left out, so an absent member stands for zero;
            // the root comes out as its name alone.
            var bone = new JsonObject { ["name"] = b.Name };
            if (b.Parent != null) bone["parent"] = b.Parent;
            if (b.Length != 0) bone["length"] = b.Length;
            if (b.X != 0) bone["x"] = b.X;
            if (b.Y != 0) bone["y"] = b.Y;
            if (b.Rotation != 0) bone["rotation"] = b.Rotation;
            bones.Add(bone);
        }
        // The body region's -90 undoes its bone's 90, so the picture stands upright, and x 30
        // centres it on the bone of length 60; the arm's x 20 does the same for its 40. Widths and
        // heights repeat those in ImpPicture.Regions, so the two change together.
        return new JsonObject
        {
            ["atlas"] = Address(Name + ".atlas"),
            ["bones"] = bones,
            ["slots"] = new JsonArray(
                Slot("tail", "tail", "tail"), Slot("body", "body", "body"), Slot("head", "head", "head"), Slot("arm", "arm", "arm")),
            ["attachments"] = new JsonObject
            {
                ["tail"] = new JsonObject { ["tail"] = Tail() },
                ["body"] = new JsonObject { ["body"] = Region(x: 30, y: 0, rotation: -90, width: 48, height: 64) },
                ["arm"] = new JsonObject { ["arm"] = Region(x: 20, y: 0, rotation: 90, width: 16, height: 48) },
                ["head"] = new JsonObject
                {
                    ["head"] = Region(x: 0, y: 14, rotation: 0, width: 48, height: 48),
                    ["head_blink"] = Region(x: 0, y: 14, rotation: 0, width: 48, height: 48),
                },
            },
            ["events"] = new JsonObject { ["wave_hi"] = new JsonObject { ["string"] = "hi" } },
            ["animations"] = new JsonObject { ["idle"] = Idle(), ["wave"] = Wave() },
        };
    }

    private static JsonObject Slot(string name, string bone, string attachment) => new() { ["name"] = name, ["bone"] = bone, ["attachment"] = attachment };

    /// <summary>
    /// Returns a new object on each call, as a JsonNode can have only one parent; the two head
    /// attachments could not share one.
    /// </summary>
    private static JsonObject Region(float x, float y, float rotation, float width, float height) => new()
    {
        ["type"] = "region", ["x"] = x, ["y"] = y, ["rotation"] = rotation, ["width"] = width, ["height"] = height,
    };

    /// <summary>
    /// Each bone timeline ends at 1.2 s on the value it started with, so a repeat joins without a
    /// jump. The blink swaps the head slot's attachment from 1.0 to 1.1 s, and its names must be
    /// among that slot's attachments.
    /// </summary>
    private static JsonObject Idle() => new()
    {
        ["bones"] = new JsonObject
        {
            ["body"] = new JsonObject { ["translate"] = Keys((0, [0, 0]), (0.6f, [0, 3]), (1.2f, [0, 0])) },
            ["head"] = new JsonObject { ["rotate"] = Keys((0, [0]), (0.6f, [5]), (1.2f, [0])) },
            ["tail"] = new JsonObject { ["rotate"] = Keys((0, [0]), (0.4f, [15]), (0.8f, [-10]), (1.2f, [0])) },
        },
        ["slots"] = new JsonObject
        {
            ["head"] = new JsonObject
            {
                ["attachment"] = new JsonArray(Key(0, "name", "head"), Key(1.0f, "name", "head_blink"), Key(1.1f, "name", "head")),
            },
        },
    };

    /// <summary>
    /// The arm peaks at 150 degrees at 0.3 and 0.7 s and dips to 110 between them; the body's lean,
    /// its tint and the event all fall on that middle moment, 0.5 s.
    /// </summary>
    private static JsonObject Wave() => new()
    {
        ["bones"] = new JsonObject
        {
            ["arm"] = new JsonObject { ["rotate"] = Keys((0, [0]), (0.3f, [150]), (0.5f, [110]), (0.7f, [150]), (1f, [0])) },
            ["body"] = new JsonObject { ["rotate"] = Keys((0, [0]), (0.5f, [-6]), (1f, [0])) },
        },
        ["slots"] = new JsonObject
        {
            ["body"] = new JsonObject
            {
                ["color"] = new JsonArray(Key(0, "color", "#FFFFFF"), Key(0.5f, "color", "#FFD8C8"), Key(1f, "color", "#FFFFFF")),
            },
        },
        ["events"] = new JsonArray(new JsonObject { ["time"] = 0.5f, ["name"] = "wave_hi" }),
    };

    private static JsonObject Key(float time, string member, string value) => new() { ["time"] = time, [member] = value };

    // Rotate keys carry "angle"; translate keys "x" and "y".
    private static JsonArray Keys(params (float Time, float[] Values)[] keys) => new(keys.Select(k =>
    {
        var key = new JsonObject { ["time"] = k.Time };
        // The number of values picks the kind of key: one is an angle, anything else is read as x
        // and y, so an empty array would throw and a third value would be dropped.
        if (k.Values.Length == 1) key["angle"] = k.Values[0];
        else
        {
            key["x"] = k.Values[0];
            key["y"] = k.Values[1];
        }
        return (JsonNode)key;
    }).ToArray());

    /// <summary>
    /// A strip along the tail bone in three stations, held by the body at its root, by both halfway and by the
    /// tail at its tip; each influence is the station's setup position in that bone's space.
    /// </summary>
    private static JsonObject Tail()
    {
        var world = SetupWorld();
        var (tailMatrix, _) = world["tail"];
        var tailLength = Bones.Single(b => b.Name == "tail").Length;
        var weighted = new JsonArray();
        var uvs = new JsonArray();
        var halfWidths = new[] { 9f, 6f, 3f };
        for (var station = 0; station < 3; station++)
        {
            // With a tail of 40 the stations lie at 0, 20 and 40 along the bone.
            var along = tailLength * station / 2f;
            foreach (var side in new[] { 1f, -1f })
            {
                // Goes through skeleton space so that the same point can be expressed in either
                // bone's space. Station 1's first side, (20, 6) on the tail, becomes about (-2.48,
                // 34.74) on the body.
                var position = Vector2.Transform(new Vector2(along, side * halfWidths[station]), tailMatrix);
                // Runs 0, 0.5, 1 from root to tip, and the body gets the rest, so the weights of a
                // vertex add up to 1; a bone with no share is left out.
                var tailShare = station / 2f;
                var influences = new JsonArray();
                if (tailShare < 1f) influences.Add(Influence(world, "body", position, 1f - tailShare));
                if (tailShare > 0f) influences.Add(Influence(world, "tail", position, tailShare));
                weighted.Add(influences);
                // The u coordinate follows the strip and v crosses it, as the tail is painted
                // along its region's width. The pairs must keep the order in which the vertices
                // are added.
                uvs.Add(station / 2f);
                uvs.Add(side > 0 ? 0f : 1f);
            }
        }
        // Vertices 2s and 2s+1 are the two sides of station s; the tail's bone turns it over, so wind each quad
        // so that it faces the viewer once posed.
        var triangles = new JsonArray();
        for (var s = 0; s < 2; s++)
        {
            // Goes round the quad: a and b are the two sides of station s, c and d those of the
            // next. For s = 0 that is 0, 1, 3, 2.
            int a = s * 2, b = s * 2 + 1, c = s * 2 + 3, d = s * 2 + 2;
            foreach (var i in Clockwise(a, b, c, d, tailMatrix, halfWidths, tailLength)) triangles.Add(i);
        }
        return new JsonObject { ["type"] = "mesh", ["region"] = "tail", ["uvs"] = uvs, ["triangles"] = triangles, ["weighted"] = weighted };
    }

    /// <summary>
    /// Splits the quad along its a-c diagonal into two triangles that run clockwise with y up,
    /// whichever way round the corners came.
    /// </summary>
    private static int[] Clockwise(int a, int b, int c, int d, Matrix3x2 tail, float[] halfWidths, float length)
    {
        // Rebuilds a vertex from its index alone, so it must agree with Tail's layout: v / 2 is
        // the station and an even v the positive side.
        Vector2 At(int v) => Vector2.Transform(new Vector2(length * (v / 2) / 2f, (v % 2 == 0 ? 1f : -1f) * halfWidths[v / 2]), tail);
        var (pa, pb, pc) = (At(a), At(b), At(c));
        // Positive means a, b, c run counterclockwise. The first quad gives 360, which the bone's
        // rotation leaves unchanged, so the second order is taken: 0, 3, 1, 3, 0, 2.
        var cross = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        return cross < 0 ? [a, b, c, c, d, a] : [a, c, b, c, a, d];
    }

    private static JsonArray Influence(Dictionary<string, (Matrix3x2 World, Matrix3x2 Inverse)> world, string bone, Vector2 position, float weight)
    {
        // The inverse setup matrix brings the point into the bone's space, so that in the setup
        // pose each influence leads back to the same point, up to the rounding.
        var local = Vector2.Transform(position, world[bone].Inverse);
        return new JsonArray(bone, MathF.Round(local.X, 3), MathF.Round(local.Y, 3), weight);
    }

    /// <summary>Each bone's setup transform to skeleton space (as row vectors) and its inverse.</summary>
    private static Dictionary<string, (Matrix3x2 World, Matrix3x2 Inverse)> SetupWorld()
    {
        var world = new Dictionary<string, (Matrix3x2, Matrix3x2)>();
        foreach (var b in Bones)
        {
            var local = Matrix3x2.CreateRotation(b.Rotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(b.X, b.Y);
            // With row vectors the left matrix applies first: the bone's own rotation and offset,
            // then the parent's. The tail's offset (10, 18) turns with the body to (-18, 10) and
            // lands at (-18, 20).
            var m = b.Parent == null ? local : local * world[b.Parent].Item1;
            Matrix3x2.Invert(m, out var inverse);
            world[b.Name] = (m, inverse);
        }
        return world;
    }
}
