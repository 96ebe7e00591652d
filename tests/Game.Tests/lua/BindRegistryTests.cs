/*
 * Holds the two bind lists against a text file of expected entries. Matches decides whether a type
 * answers to an entry: through KindClasses, as a generic instance, or by its name. Bound and
 * BoundAnywhere search the lists with it. One test compares order, and the other compares coverage
 * in both directions, with NotBuilt and Extras as the tables of allowed exceptions. Binding a
 * class or editing the fixture can therefore call for a matching change in these tables or in the
 * expected entry count.
 */
using System.Reflection;
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

/// <summary>
/// The bind list against the full registry of script-visible classes (Fixtures/bind-registry.txt, in order): what is
/// bound keeps the registry's order, and what is not bound says why.
/// </summary>
public class BindRegistryTests
{
    // Registry entries named by kind, and the classes of this code base that stand for them.
    private static readonly Dictionary<string, string> KindClasses = new()
    {
        ["the runtime's base object"] = "System.Object",
        ["the runtime's string"] = "System.String",
        ["the runtime's type"] = "System.Type",
        ["the tweening package's ease enumeration"] = "Engine.Tweens.Ease",
        ["the object-storage SDK's client"] = "Engine.Platform.Storage.ICloudStorageClient",
        ["the render pipeline's post-effect volume"] = "Engine.Volume",
        ["the render pipeline's volume profile"] = "Engine.VolumeProfile",
        ["the render pipeline's volume component"] = "Engine.VolumeComponent",
        ["the render pipeline's depth-of-field effect"] = "Engine.DepthOfField",
        ["the render pipeline's bloom effect"] = "Engine.Bloom",
        ["the render pipeline's colour-lookup effect"] = "Engine.ColorLookup",
        ["the virtual-camera package's camera base"] = "Engine.Cameras.VirtualCameraBase",
        ["the virtual-camera package's virtual camera"] = "Engine.Cameras.VirtualCamera",
        ["the virtual-camera package's brain"] = "Engine.Cameras.CameraBrain",
        ["the engine's timeline director"] = "Engine.Timeline.PlayableDirector",
        ["the engine's video player"] = "Engine.Video.VideoPlayer",
        ["the engine's input"] = "Engine.Input",
        ["the engine's touch record"] = "Engine.Touch",
        ["the engine's touch phase enumeration"] = "Engine.TouchPhase",
        ["the render pipeline's per-camera data"] = "Engine.Rendering.CameraRenderData",
        ["the screen-recording package's manager"] = "Engine.Platform.Recording.IScreenRecorderPackage",
        ["the 2D skeletal animation runtime's UI component"] = "Engine.Skeleton2D.SkeletonGraphic",
        ["the 2D skeletal animation runtime's scene component"] = "Engine.Skeleton2D.WorldSkeleton",
        ["the navigation-mesh building package's modifier component"] = "Engine.NavMeshModifier",
        ["the engine's immediate-mode GUI utility"] = "Engine.GUIUtility",
    };

    // Entries with no class in this code base, and why.
    private static readonly Dictionary<string, string> NotBuilt = new()
    {
    };

    // Bound classes that are not registry entries themselves, and why they are bound.
    private static readonly Dictionary<string, string> Extras = new()
    {
        ["Game.GameScreen+Resolution"] = "the screen's resolution list hands these to the scripts",
        ["BulletScreenPlayerInfo"] = "the bullet screen's settings record, which the scripts build and hand to its player",
        ["Landform.LandformPathRequest"] = "the landform's path request spread over frames, which the scripts poll for its path",
        ["ServerText"] = "the escaping and cutting of a server's text, which the scripts log and show",
        ["Game.Notices"] = "the player's notices, which the scripts post when the game plays on without the server",
    };

    private static readonly Type[] Listed = typeof(BindCustom).GetCustomAttribute<LuaBindListAttribute>()!.Types;

    // The engine's own list is bound first; registry entries of engine classes may be bound there.
    private static readonly Type[] EngineListed = typeof(EngineBindList).GetCustomAttribute<LuaBindListAttribute>()!.Types;

    /// <summary>
    /// The fixture is read from the folder of the built tests, so it must be copied there with
    /// them. Blank lines are dropped and do not count as entries. Each use reads the file again,
    /// which is why the tests keep the result in a local.
    /// </summary>
    private static string[] Registry => File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "lua", "Fixtures", "bind-registry.txt"))
        .Where(l => l.Length > 0).ToArray();

    /// <summary>
    /// Gives the first match in list order, or null when BindCustom does not list the entry.
    /// </summary>
    private static Type? Bound(string entry) => Array.Find(Listed, t => Matches(t, entry));

    /// <summary>
    /// A class in the engine's list counts as covered here, but it takes no part in the order
    /// check, which uses Bound alone.
    /// </summary>
    private static bool BoundAnywhere(string entry) => Bound(entry) != null || EngineListed.Any(t => Matches(t, entry));

    /// <summary>
    /// The forms are tried in a fixed order. An entry found in KindClasses is decided by its full
    /// class name and goes no further. An entry such as "Ns.Holder&lt;T&gt; for Ns.Item" matches
    /// the closed type Ns.Holder`1 of Ns.Item. Any other entry is a plain class name.
    /// </summary>
    private static bool Matches(Type type, string entry)
    {
        if (KindClasses.TryGetValue(entry, out var kind)) return type.FullName == kind;
        var generic = entry.Split(" for ");
        if (generic.Length == 2)
        {
            // This has to come first, since GetGenericTypeDefinition throws for a type that is not
            // generic.
            if (!type.IsGenericType) return false;
            var definition = type.GetGenericTypeDefinition().FullName!;
            // Compares the name before the backtick with the text before '<'. An entry containing
            // " for " must therefore have a '<' in its first half, or the slice would throw.
            return definition[..definition.IndexOf('`')] == generic[0][..generic[0].IndexOf('<')]
                && NameMatches(type.GenericTypeArguments[0], generic[1]);
        }
        // A generic instance never answers to a plain name, so it needs an entry in the " for "
        // form.
        return !type.IsGenericType && NameMatches(type, entry);
    }

    // UI framework entries are named without their namespace.
    private static bool NameMatches(Type type, string name) =>
        type.FullName == name || (!name.Contains('.') && type.Name == name);

    [Fact]
    public void Bound_entries_keep_the_registry_order()
    {
        var registry = Registry;
        // Adding or removing a line of the fixture means changing this number as well.
        Assert.Equal(221, registry.Length);
        // OfType drops the nulls of entries that are not bound in BindCustom, leaving the bound
        // types in registry order.
        var bound = registry.Select(Bound).OfType<Type>().ToList();
        // The same types taken in list order. If two entries led to one type, it would stand twice
        // in bound and once here, so the comparison would fail then too.
        var inListOrder = Listed.Where(bound.Contains).ToList();
        Assert.Equal(bound, inListOrder);
    }

    [Fact]
    public void Every_entry_left_out_says_why_and_every_bound_class_is_an_entry()
    {
        var registry = Registry;
        var missing = registry.Where(e => !BoundAnywhere(e)).ToList();
        // Looks both ways: an entry that is neither bound nor explained, and an explanation whose
        // entry is bound after all or is not in the registry. NotBuilt is empty, so at present
        // each entry has to be bound in one of the two lists.
        var faults = missing.Except(NotBuilt.Keys).Select(e => "left out without a reason: " + e)
            .Concat(NotBuilt.Keys.Except(missing).Select(e => "bound, yet said to be left out: " + e)).ToList();
        // Joining the faults into the message shows them all in one run.
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // Looks only at BindCustom's list; engine classes without an entry are not reported.
        var extras = Listed.Where(t => !registry.Any(e => Matches(t, e))).Select(t => t.FullName!).ToList();
        // Both sides are sorted because only membership matters. A new extra without a reason
        // fails, and so does a reason whose class is gone.
        Assert.Equal(Extras.Keys.Order(), extras.Order());
    }
}
