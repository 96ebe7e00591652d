/*
 * Builds a SkeletonData from JSON bytes in dependency order: atlas, bones, slots, attachments,
 * setup attachments, events, then animations. Later sections refer to earlier ones by name, and
 * the readers resolve those names against the half-built skeleton, mostly to indices, so the order
 * of calls in Read matters. The readers pass along a path such as "bones[2]" or
 * "animations.wave.bones.arm.rotate", which json.Fault uses to say where the file is wrong.
 * Timeline readers share KeyTimes for the common part of their keys and Made for constructing the
 * timeline.
 */
using System.Numerics;
using System.Text.Json;

namespace Engine.Skeleton2D;

/// <summary>
/// The skeleton file, a JSON object. Lengths are in skeleton units, angles in degrees, times in seconds.
/// <code>
/// { "atlas": { "asset": "model2d/imp.bundle", "name": "imp.atlas" },
///   "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "length": 30, "x": 4, "y": 10, "rotation": 90,
///              "scaleX": 1, "scaleY": 1, "shearX": 0, "shearY": 0 } ],
///   "slots": [ { "name": "arm", "bone": "arm", "color": "#FFFFFF", "attachment": "arm" } ],
///   "attachments": { "arm": {
///       "arm": { "type": "region", "region": "arm", "x": 15, "y": 0, "rotation": -90, "width": 12, "height": 30 },
///       "cape": { "type": "mesh", "uvs": [0, 0, 1, 0, 0, 1], "triangles": [0, 1, 2],
///                 "weighted": [ [ ["arm", 0, 0, 1] ], [ ["arm", 10, 0, 0.5], ["root", 10, 10, 0.5] ], [ ["root", 0, 5, 1] ] ] } } },
///   "events": { "step": { "int": 0, "float": 0, "string": "" } },
///   "animations": { "wave": {
///       "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.5, "angle": 40, "curve": "stepped" } ],
///                           "translate": [ { "time": 0, "x": 0, "y": 0 } ], "scale": [ { "time": 0, "x": 1, "y": 1 } ] } },
///       "slots": { "arm": { "attachment": [ { "time": 0, "name": "arm" } ], "color": [ { "time": 0, "color": "#FFFFFF80" } ] } },
///       "drawOrder": [ { "time": 0.2, "order": [ "arm" ] } ],
///       "events": [ { "time": 0.25, "name": "step", "int": 1 } ] } } }
/// </code>
/// Every parent bone is listed before its children. A region attachment's region defaults to the attachment's
/// name and its size to the region's; mesh texture coordinates run across and down the region. A mesh has
/// either "vertices" (x, y pairs in the slot bone's space) or "weighted" (per vertex, its bones with a position
/// in each bone's space and a weight). Rotate keys add to the setup rotation, translate keys to the setup
/// position, scale keys multiply the setup scale; colour keys replace the slot's colour; an attachment key of
/// null hides it, a draw-order key of null is the setup order. The atlas is loaded by its address through the
/// program's asset locator.
/// </summary>
public static class SkeletonFile
{
    public static SkeletonData Read(string name, byte[] data)
    {
        // The elements read below belong to this document and can't be used once it is disposed at
        // the end of the method. Whatever the skeleton keeps must be copied out before then, which
        // is why the lazy Select chains in the readers end in ToArray.
        using var document = JsonReading.Parse("skeleton", name, data);
        var json = new JsonReading("skeleton", name);
        var root = document.RootElement;
        json.RequireObject(root, string.Empty);
        // The atlas comes first because ReadAttachment looks up its regions through the skeleton.
        var skeleton = new SkeletonData(name, json.Asset<SkeletonAtlas>(root, string.Empty, "atlas"));
        ReadBones(json, root, skeleton);
        ReadSlots(json, root, skeleton);
        ReadAttachments(json, root, skeleton);
        // The slots array is gone through a second time here: an attachment needs its slot to
        // exist, and a slot's setup attachment needs the attachment to exist, so one pass could
        // not check both.
        ReadSetupAttachments(json, root, skeleton);
        // An absent section fails the pattern and leaves the skeleton without events, which is
        // valid; the animations below work the same way.
        if (json.Object(root, string.Empty, "events", required: false) is { ValueKind: JsonValueKind.Object } events)
        {
            foreach (var e in events.EnumerateObject())
            {
                var path = "events." + e.Name;
                json.RequireObject(e.Value, path);
                var eventData = skeleton.AddEvent(e.Name);
                // These values are the event's defaults. EventKeys falls back to them for whatever
                // a key leaves out, so they must be set before the animations are read.
                eventData.Int = json.Integer(e.Value, path, "int", 0);
                eventData.Float = json.Number(e.Value, path, "float", 0f);
                eventData.String = json.String(e.Value, path, "string", required: false) ?? string.Empty;
            }
        }
        if (json.Object(root, string.Empty, "animations", required: false) is { ValueKind: JsonValueKind.Object } animations)
        {
            // By now the bones, slots, attachments and events are complete, so a clip can refer to
            // them regardless of where the sections stand in the file.
            foreach (var animation in animations.EnumerateObject())
                skeleton.AddAnimation(ReadAnimation(json, "animations." + animation.Name, animation.Name, animation.Value, skeleton));
        }
        return skeleton;
    }

    private static void ReadBones(JsonReading json, JsonElement root, SkeletonData skeleton)
    {
        var index = 0;
        foreach (var element in json.Array(root, string.Empty, "bones", required: true).EnumerateArray())
        {
            var path = JsonReading.Index("bones", index++);
            json.RequireObject(element, path);
            var name = json.String(element, path, "name", required: true)!;
            BoneData bone;
            try
            {
                // AddBone finds the parent among the bones added so far, so a file listing a child
                // before its parent fails here.
                bone = skeleton.AddBone(name, json.String(element, path, "parent", required: false));
            }
            catch (ArgumentException e)
            {
                // AddBone knows the names but not the place in the file; rethrowing adds the path
                // and keeps the first exception as the inner one.
                throw json.Fault(path, e.Message, e);
            }
            // Omitted members take values that change nothing: 0 for offsets and angles, 1 for the
            // scales. A default scale of 0 would collapse the bone and its children.
            bone.Length = json.Number(element, path, "length", 0f);
            bone.X = json.Number(element, path, "x", 0f);
            bone.Y = json.Number(element, path, "y", 0f);
            bone.Rotation = json.Number(element, path, "rotation", 0f);
            bone.ScaleX = json.Number(element, path, "scaleX", 1f);
            bone.ScaleY = json.Number(element, path, "scaleY", 1f);
            bone.ShearX = json.Number(element, path, "shearX", 0f);
            bone.ShearY = json.Number(element, path, "shearY", 0f);
        }
        // Catches an array that is present but empty, which the required check on the member
        // doesn't cover.
        if (skeleton.Bones.Count == 0) throw json.Fault("bones", "a skeleton has at least one bone.");
    }

    private static void ReadSlots(JsonReading json, JsonElement root, SkeletonData skeleton)
    {
        // A skeleton without slots is accepted: it has bones to pose but nothing to draw.
        if (json.Array(root, string.Empty, "slots", required: false) is not { ValueKind: JsonValueKind.Array } slots) return;
        var index = 0;
        foreach (var element in slots.EnumerateArray())
        {
            var path = JsonReading.Index("slots", index++);
            json.RequireObject(element, path);
            SlotData slot;
            try
            {
                // The slot's index becomes its position in this array, which ReadSetupAttachments
                // relies on.
                slot = skeleton.AddSlot(json.String(element, path, "name", required: true)!, json.String(element, path, "bone", required: true)!);
            }
            catch (ArgumentException e)
            {
                throw json.Fault(path, e.Message, e);
            }
            slot.Color = json.Color(element, path, "color");
        }
    }

    private static void ReadSetupAttachments(JsonReading json, JsonElement root, SkeletonData skeleton)
    {
        if (json.Array(root, string.Empty, "slots", required: false) is not { ValueKind: JsonValueKind.Array } slots) return;
        var index = 0;
        foreach (var element in slots.EnumerateArray())
        {
            var path = JsonReading.Index("slots", index);
            // Element i matches slot i because ReadSlots added one slot per element, in order, or
            // threw. The index moves on here, before the continue below, so a slot without a setup
            // attachment doesn't shift the ones after it.
            var slot = skeleton.Slots[index++];
            if (json.String(element, path, "attachment", required: false) is not { } name) continue;
            // Looks just in this slot's own attachments, so the name of an attachment listed under
            // another slot is refused.
            if (skeleton.FindAttachment(slot.Index, name) == null) throw json.Fault(path + ".attachment", $"slot \"{slot.Name}\" has no attachment \"{name}\".");
            slot.AttachmentName = name;
        }
    }

    private static void ReadAttachments(JsonReading json, JsonElement root, SkeletonData skeleton)
    {
        if (json.Object(root, string.Empty, "attachments", required: false) is not { ValueKind: JsonValueKind.Object } all) return;
        foreach (var slotMember in all.EnumerateObject())
        {
            var slotPath = "attachments." + slotMember.Name;
            // Members are matched to slots by name, so this section may list slots in a different
            // order from the slots array, and a slot it leaves out has no attachments.
            var slot = skeleton.FindSlot(slotMember.Name) ?? throw json.Fault(slotPath, $"there is no slot \"{slotMember.Name}\".");
            json.RequireObject(slotMember.Value, slotPath);
            foreach (var member in slotMember.Value.EnumerateObject())
            {
                var path = slotPath + "." + member.Name;
                json.RequireObject(member.Value, path);
                // Covers building the attachment as well as adding it, so an ArgumentException
                // from a constructor is reported at the same path as a duplicate name.
                try
                {
                    skeleton.AddAttachment(slot, ReadAttachment(json, path, member.Name, member.Value, skeleton));
                }
                catch (ArgumentException e)
                {
                    throw json.Fault(path, e.Message, e);
                }
            }
        }
    }

    private static Attachment ReadAttachment(JsonReading json, string path, string name, JsonElement element, SkeletonData skeleton)
    {
        // The region is resolved before the type is looked at, so a mesh needs one in the atlas
        // just as a region attachment does. With "region" left out, an attachment "arm" uses the
        // region "arm".
        var regionName = json.String(element, path, "region", required: false) ?? name;
        var region = skeleton.Atlas.FindRegion(regionName) ?? throw json.Fault(path + ".region", $"atlas \"{skeleton.Atlas.Name}\" has no region \"{regionName}\".");
        // An attachment without a type is a region, so the shortest valid entry is an empty object
        // whose name matches an atlas region.
        var type = json.String(element, path, "type", required: false) ?? "region";
        Attachment attachment = type switch
        {
            "region" => new RegionAttachment(name, region, json.Number(element, path, "x", 0f), json.Number(element, path, "y", 0f),
                json.Number(element, path, "rotation", 0f), json.Number(element, path, "scaleX", 1f), json.Number(element, path, "scaleY", 1f),
                json.Number(element, path, "width", region.Width), json.Number(element, path, "height", region.Height)),
            "mesh" => ReadMesh(json, path, name, element, region, skeleton),
            _ => throw json.Fault(path + ".type", $"\"{type}\" is not an attachment type (region or mesh)."),
        };
        // Set after the switch so that both kinds of attachment get their tint from the same
        // member.
        attachment.Color = json.Color(element, path, "color");
        return attachment;
    }

    private static MeshAttachment ReadMesh(JsonReading json, string path, string name, JsonElement element, AtlasRegion region, SkeletonData skeleton)
    {
        var uvs = Pairs(json, path + ".uvs", Numbers(json, json.Array(element, path, "uvs", required: true), path + ".uvs"));
        // TryGetInt32 returns false for a number such as 1.5 or one beyond the int range, and the
        // fault then names the index of that entry. Whether an index fits the vertex count is not
        // checked here.
        var triangles = json.Array(element, path, "triangles", required: true).EnumerateArray()
            .Select((t, i) => t.TryGetInt32(out var v) ? v : throw json.Fault(JsonReading.Index(path + ".triangles", i), "it is not a whole number.")).ToArray();
        var hasPlain = element.TryGetProperty("vertices", out _);
        var hasWeighted = element.TryGetProperty("weighted", out _);
        // The two flags are equal both when neither member is present and when both are, so one
        // comparison refuses a mesh without vertices and a mesh that describes them twice.
        if (hasPlain == hasWeighted) throw json.Fault(path, "a mesh has either \"vertices\" or \"weighted\".");
        if (hasPlain)
        {
            var vertices = Pairs(json, path + ".vertices", Numbers(json, json.Array(element, path, "vertices", required: true), path + ".vertices"));
            return new MeshAttachment(name, region, uvs, triangles, vertices);
        }
        var weightedPath = path + ".weighted";
        // Builds one array of influences per vertex, with lengths that may differ. The vertex
        // [["arm", 10, 0, 0.5], ["root", 10, 10, 0.5]] gives two influences: (10, 0) in the space
        // of arm and (10, 10) in that of root, each at weight 0.5.
        var weighted = json.Array(element, path, "weighted", required: true).EnumerateArray().Select((vertex, v) =>
        {
            var vertexPath = JsonReading.Index(weightedPath, v);
            if (vertex.ValueKind != JsonValueKind.Array) throw json.Fault(vertexPath, "a weighted vertex is an array of [bone, x, y, weight].");
            return vertex.EnumerateArray().Select((influence, i) =>
            {
                var influencePath = JsonReading.Index(vertexPath, i);
                // The order of the tests matters: GetArrayLength throws on anything but an array,
                // and influence[0] exists for certain once the length is known to be 4.
                if (influence.ValueKind != JsonValueKind.Array || influence.GetArrayLength() != 4 || influence[0].ValueKind != JsonValueKind.String)
                    throw json.Fault(influencePath, "an influence is [bone, x, y, weight].");
                var bone = skeleton.FindBone(influence[0].GetString()!) ?? throw json.Fault(influencePath, $"there is no bone \"{influence[0].GetString()}\".");
                // Stores the bone's index instead of its name, so nothing needs looking up by name
                // when the mesh is posed. The index holds because bones are just appended, never
                // reordered.
                return new MeshAttachment.Influence(bone.Index, new Vector2(json.Number(influence[1], influencePath), json.Number(influence[2], influencePath)),
                    json.Number(influence[3], influencePath));
            }).ToArray();
        }).ToArray();
        return new MeshAttachment(name, region, uvs, triangles, weighted);
    }

    /// <summary>
    /// Reads each entry with its own indexed path, so a bad number is reported as, say, "uvs[3]"
    /// under the mesh and not as the whole array.
    /// </summary>
    private static float[] Numbers(JsonReading json, JsonElement array, string path) =>
        array.EnumerateArray().Select((n, i) => json.Number(n, JsonReading.Index(path, i))).ToArray();

    private static Vector2[] Pairs(JsonReading json, string path, float[] numbers)
    {
        // An odd count would leave an x without its y. An empty array passes and gives no pairs.
        if (numbers.Length % 2 != 0) throw json.Fault(path, $"it holds {numbers.Length} numbers, not x, y pairs.");
        var pairs = new Vector2[numbers.Length / 2];
        // Pair i takes numbers 2i and 2i + 1: [0, 0, 1, 0, 0, 1] becomes (0, 0), (1, 0), (0, 1).
        for (var i = 0; i < pairs.Length; i++) pairs[i] = new Vector2(numbers[i * 2], numbers[i * 2 + 1]);
        return pairs;
    }

    /// <summary>
    /// Gathers one timeline per bone or slot channel, plus at most one for draw order and one for
    /// events, in the order bones, slots, draw order, events. Bones and slots are found by name,
    /// but the timelines are given indices.
    /// </summary>
    private static SkeletonClip ReadAnimation(JsonReading json, string path, string name, JsonElement element, SkeletonData skeleton)
    {
        json.RequireObject(element, path);
        var timelines = new List<Timeline>();
        if (json.Object(element, path, "bones", required: false) is { ValueKind: JsonValueKind.Object } bones)
        {
            foreach (var boneMember in bones.EnumerateObject())
            {
                var bonePath = path + ".bones." + boneMember.Name;
                var bone = skeleton.FindBone(boneMember.Name) ?? throw json.Fault(bonePath, $"there is no bone \"{boneMember.Name}\".");
                json.RequireObject(boneMember.Value, bonePath);
                foreach (var channel in boneMember.Value.EnumerateObject())
                {
                    var channelPath = bonePath + "." + channel.Name;
                    // The number passed to Keys is how many floats one key holds, and it must
                    // equal the length of the array the first lambda returns: 1 for an angle, 2
                    // for x and y. Translate and scale share a timeline class, told apart by its
                    // bool. A missing axis is 0 for translate and 1 for scale, the values that
                    // leave the setup pose unchanged.
                    timelines.Add(channel.Name switch
                    {
                        "rotate" => Keys(json, channelPath, channel.Value, 1, (k, p) => [json.Number(k, p, "angle", 0f)],
                            (t, v, s) => new RotateTimeline(bone.Index, t, v, s)),
                        "translate" => Keys(json, channelPath, channel.Value, 2, (k, p) => [json.Number(k, p, "x", 0f), json.Number(k, p, "y", 0f)],
                            (t, v, s) => new TranslateTimeline(bone.Index, false, t, v, s)),
                        "scale" => Keys(json, channelPath, channel.Value, 2, (k, p) => [json.Number(k, p, "x", 1f), json.Number(k, p, "y", 1f)],
                            (t, v, s) => new TranslateTimeline(bone.Index, true, t, v, s)),
                        _ => throw json.Fault(channelPath, $"\"{channel.Name}\" is not a bone timeline (rotate, translate or scale)."),
                    });
                }
            }
        }
        if (json.Object(element, path, "slots", required: false) is { ValueKind: JsonValueKind.Object } slots)
        {
            foreach (var slotMember in slots.EnumerateObject())
            {
                var slotPath = path + ".slots." + slotMember.Name;
                var slot = skeleton.FindSlot(slotMember.Name) ?? throw json.Fault(slotPath, $"there is no slot \"{slotMember.Name}\".");
                json.RequireObject(slotMember.Value, slotPath);
                foreach (var channel in slotMember.Value.EnumerateObject())
                {
                    var channelPath = slotPath + "." + channel.Name;
                    // Both slot channels replace a value instead of adding to the setup, so they
                    // have readers of their own and don't go through Keys.
                    timelines.Add(channel.Name switch
                    {
                        "color" => ColorKeys(json, channelPath, channel.Value, slot.Index),
                        "attachment" => AttachmentKeys(json, channelPath, channel.Value, slot, skeleton),
                        _ => throw json.Fault(channelPath, $"\"{channel.Name}\" is not a slot timeline (attachment or color)."),
                    });
                }
            }
        }
        // The length is not tested here, so a "drawOrder" that is present but empty reaches
        // KeyTimes and is refused.
        if (json.Array(element, path, "drawOrder", required: false) is { ValueKind: JsonValueKind.Array } drawOrder)
            timelines.Add(DrawOrderKeys(json, path + ".drawOrder", drawOrder, skeleton));
        // Unlike the other channels, an empty list of events is skipped, so it counts as having
        // none and does not reach the check for at least one key in KeyTimes.
        if (json.Array(element, path, "events", required: false) is { ValueKind: JsonValueKind.Array } events && events.GetArrayLength() > 0)
            timelines.Add(EventKeys(json, path + ".events", events, skeleton));
        // The counts must be final by now, since the clip is sized by them; adding bones or slots
        // afterwards would leave it covering fewer than the skeleton has.
        return new SkeletonClip(name, skeleton.Bones.Count, skeleton.Slots.Count, timelines);
    }

    /// <summary>
    /// Shared by the numeric bone channels: values turns one key into its floats, and make builds
    /// the timeline from the times, the flattened values and the stepped flags.
    /// </summary>
    private static Timeline Keys(JsonReading json, string path, JsonElement keys, int stride, Func<JsonElement, string, float[]> values,
        Func<float[], float[], bool[], Timeline> make)
    {
        var (times, stepped, elements) = KeyTimes(json, path, keys);
        var flat = new float[times.Length * stride];
        // Key i fills stride floats from i * stride. With three translate keys, flat has 6 entries
        // and the last key lands in 4 and 5. An array longer than the stride would overrun into
        // the next key's place, or past the end at the last key.
        for (var i = 0; i < elements.Length; i++) values(elements[i], JsonReading.Index(path, i)).CopyTo(flat, i * stride);
        return Made(json, path, () => make(times, flat, stepped));
    }

    private static Timeline ColorKeys(JsonReading json, string path, JsonElement keys, int slot)
    {
        var (times, stepped, elements) = KeyTimes(json, path, keys);
        // Yields one colour per key, so colours, times and stepped flags line up by index.
        var colors = elements.Select((k, i) => json.Color(k, JsonReading.Index(path, i), "color")).ToArray();
        return Made(json, path, () => new ColorTimeline(slot, times, colors, stepped));
    }

    private static Timeline AttachmentKeys(JsonReading json, string path, JsonElement keys, SlotData slot, SkeletonData skeleton)
    {
        // The stepped flags are dropped, as there is nothing between two attachments to blend. A
        // "curve" on such a key is still checked by KeyTimes, so a misspelt one is refused.
        var (times, _, elements) = KeyTimes(json, path, keys);
        var attachments = elements.Select((k, i) =>
        {
            var keyPath = JsonReading.Index(path, i);
            // A key without a name becomes a null entry and is not left out, because the array
            // must stay in step with times; the null is what hides the attachment.
            if (json.String(k, keyPath, "name", required: false) is not { } name) return null;
            return skeleton.FindAttachment(slot.Index, name) ?? throw json.Fault(keyPath + ".name", $"slot \"{slot.Name}\" has no attachment \"{name}\".");
        }).ToArray();
        return Made(json, path, () => new AttachmentTimeline(slot.Index, times, attachments));
    }

    private static Timeline DrawOrderKeys(JsonReading json, string path, JsonElement keys, SkeletonData skeleton)
    {
        var (times, _, elements) = KeyTimes(json, path, keys);
        var orders = elements.Select((k, i) =>
        {
            var keyPath = JsonReading.Index(path, i);
            // A null entry stands for the setup order and keeps its place, so that orders and
            // times have the same length.
            if (json.Array(k, keyPath, "order", required: false) is not { ValueKind: JsonValueKind.Array } order) return null;
            // Turns slot names into indices in the order listed. With slots body = 0 and arm = 1,
            // ["arm", "body"] becomes [1, 0].
            return order.EnumerateArray().Select((s, j) =>
                s.ValueKind == JsonValueKind.String && skeleton.FindSlot(s.GetString()!) is { } slot
                    ? slot.Index : throw json.Fault(JsonReading.Index(keyPath + ".order", j), $"there is no slot {s}.")).ToArray();
        }).ToArray();
        return Made(json, path, () => new DrawOrderTimeline(skeleton.Slots.Count, times, orders));
    }

    private static Timeline EventKeys(JsonReading json, string path, JsonElement keys, SkeletonData skeleton)
    {
        var (times, _, elements) = KeyTimes(json, path, keys);
        var events = elements.Select((k, i) =>
        {
            var keyPath = JsonReading.Index(path, i);
            var name = json.String(k, keyPath, "name", required: true)!;
            var data = skeleton.FindEvent(name) ?? throw json.Fault(keyPath + ".name", $"there is no event \"{name}\".");
            // Each value is settled now: the key's own if given, otherwise the event's default. If
            // "step" has int 0 and float 2, a key with just "int": 1 yields 1 and 2. The time goes
            // into the event itself, so EventTimeline takes no separate array of times.
            return new SkeletonEvent(data, times[i], json.Integer(k, keyPath, "int", data.Int), json.Number(k, keyPath, "float", data.Float),
                json.String(k, keyPath, "string", required: false) ?? data.String);
        }).ToArray();
        return Made(json, path, () => new EventTimeline(events));
    }

    /// <summary>
    /// Reads what the kinds of key have in common and returns three arrays of equal length, where
    /// index i is the same key in each. The callers then read their own members from the returned
    /// elements.
    /// </summary>
    private static (float[] Times, bool[] Stepped, JsonElement[] Keys) KeyTimes(JsonReading json, string path, JsonElement keys)
    {
        // Tested first because EnumerateArray throws on a value that isn't an array, and that
        // exception would not carry the path.
        if (keys.ValueKind != JsonValueKind.Array) throw json.Fault(path, "it is not a JSON array of keys.");
        var elements = keys.EnumerateArray().ToArray();
        // Guarantees the callers at least one key, so their arrays are not empty.
        if (elements.Length == 0) throw json.Fault(path, "a timeline needs at least one key.");
        var times = new float[elements.Length];
        var stepped = new bool[elements.Length];
        for (var i = 0; i < elements.Length; i++)
        {
            var keyPath = JsonReading.Index(path, i);
            json.RequireObject(elements[i], keyPath);
            // A key without a time is at 0. Times are kept in file order, neither sorted nor
            // compared here.
            times[i] = json.Number(elements[i], keyPath, "time", 0f);
            var curve = json.String(elements[i], keyPath, "curve", required: false) ?? "linear";
            // The rotate keys in the format example, at 0 without a curve and at 0.5 with
            // "stepped", give times [0, 0.5] and stepped [false, true].
            stepped[i] = curve switch
            {
                "linear" => false,
                "stepped" => true,
                _ => throw json.Fault(keyPath + ".curve", $"\"{curve}\" is not a curve (linear or stepped)."),
            };
        }
        return (times, stepped, elements);
    }

    /// <summary>
    /// Takes a delegate so that the constructor runs inside the try; a timeline built by the caller
    /// would throw before getting here. An ArgumentException is reported against the whole
    /// channel's path, and other exceptions pass through unchanged.
    /// </summary>
    private static Timeline Made(JsonReading json, string path, Func<Timeline> make)
    {
        try
        {
            return make();
        }
        catch (ArgumentException e)
        {
            throw json.Fault(path, e.Message, e);
        }
    }
}
