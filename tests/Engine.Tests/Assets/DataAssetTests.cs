/*
 * Round-trips data assets through their byte form and through asset bundles, and checks the exact
 * reasons given when bytes are refused. The asset types declared first are the test data: Filled
 * sets the fields of EveryKindAsset, ToBytes or AddDataAsset writes them, and LoadAsset or
 * FromBytes reads them back for comparison. References to meshes, textures and the like go through
 * a locator that the constructor installs over the _stored dictionary. That locator, the mounted
 * bundles and VersionedAsset.Layout are process-wide, so Dispose resets them after each test and
 * the classes share one xUnit collection, which keeps them from running in parallel.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Audio;

namespace Engine.Tests.Assets;

/// <summary>
/// Backed by short and numbered with a gap, so code that mixes up a member's position with its
/// value, or its width with that of int, shows up in the round trip.
/// </summary>
public enum Terrain : short
{
    Grass = 1,
    Rock = 7,
}

[Serializable]
[Collection(nameof(ProcessWideStateCollection))]
public sealed class SpawnPoint
{
    public string Name = string.Empty;
    public Vector3 Position;
    public List<Keyframe> Timing = [];
    /// <summary>
    /// Makes the type recursive. A chain must end in null: Filled nests "gate", then "inner", then
    /// null, and the test checks all three steps.
    /// </summary>
    public SpawnPoint? Fallback;
}

/// <summary>
/// A struct, so Assert.Equal on two Cell arrays compares field values. SpawnPoint is a class
/// without its own Equals, which is why the test compares its members one by one.
/// </summary>
public struct Cell
{
    public int X;
    public Terrain Kind;
}

/// <summary>A base with saved state of its own, so the base-first order is exercised.</summary>
public abstract class MapAssetBase : DataAsset
{
    /// <summary>
    /// Not public, so it relies on the attribute to be saved. Awake adds it to Integer, which ties
    /// the base class's state into the wake-up check.
    /// </summary>
    [SerializeField] protected int baseValue;
}

/// <summary>
/// Holds one field for each kind of value under test, with null partners such as NoText, NoNumber
/// and NoNumbers. A field added here is covered only once Filled sets it and the round-trip test
/// compares it.
/// </summary>
[Collection(nameof(ProcessWideStateCollection))]
public sealed class EveryKindAsset : MapAssetBase
{
    public int Integer;
    public long Long;
    public uint Unsigned;
    public byte Byte;
    public char Letter;
    public float Single;
    public double Double;
    public decimal Money;
    public bool Flag;
    public string? Text;
    public string? NoText;
    public Terrain Kind;
    public int? MaybeNumber;
    public int? NoNumber;
    public Vector2 V2;
    public Vector3 V3;
    public Vector4 V4;
    public Quaternion Rotation;
    public Color Tint;
    public Color32 Tint32;
    public LayerMask Mask;
    public int[] Numbers = [];
    /// <summary>
    /// Null must stay distinct from the empty array that Numbers starts with.
    /// </summary>
    public int[]? NoNumbers;
    public List<string?> Words = [];
    public Cell[] Cells = [];
    public SpawnPoint? Spawn;
    public AnimationCurve? Curve;
    public Gradient? Colours;
    public RandomState Seed;
    public Mesh? Mesh;
    public Material? Material;
    public Texture2D? Texture;
    public AudioClip? Clip;
    public TextAsset? Notes;
    public DataAsset? Other;
    [SerializeField] private string _secret = string.Empty;
    /// <summary>
    /// Left out of the file, so a loaded asset can only get its value from Awake. It tells three
    /// cases apart: -1 means Awake never ran, 0 that it ran before the fields were read, and
    /// Integer + baseValue that it ran after.
    /// </summary>
    [NonSerialized] public int WokenWith = -1;

    public string Secret { get => _secret; set => _secret = value; }

    public int BaseValue { get => baseValue; set => baseValue = value; }

    protected override void Awake() => WokenWith = Integer + baseValue;
}

[Collection(nameof(ProcessWideStateCollection))]
public sealed class VersionedAsset : DataAsset
{
    /// <summary>
    /// Static so that a test can change the layout version between saving and loading. Dispose puts
    /// it back to 1, or later tests would save and read under the changed version.
    /// </summary>
    public static int Layout = 1;
    public int Value;

    public override int Version => Layout;
}

[Collection(nameof(ProcessWideStateCollection))]
public sealed class DataAssetTests : IDisposable
{
    /// <summary>
    /// The locator holds this same dictionary, so assets that Stored adds after the constructor has
    /// run are still found.
    /// </summary>
    private readonly Dictionary<AssetAddress, object> _stored = [];

    /// <summary>
    /// xUnit builds a new instance for each test, so registration runs repeatedly in one process
    /// and has to tolerate that. Reading needs it, because a file names its type and the name is
    /// looked up in the registry.
    /// </summary>
    public DataAssetTests()
    {
        DataAssetRegistry.RegisterAssembly(typeof(DataAssetTests).Assembly);
        AssetReferences.Locator = new StoredAssets(_stored);
    }

    /// <summary>
    /// Runs after each test, passed or failed. The type registrations stay in place.
    /// </summary>
    public void Dispose()
    {
        AssetReferences.Locator = null;
        Resources.UnmountAll();
        VersionedAsset.Layout = 1;
    }

    private sealed class StoredAssets(Dictionary<AssetAddress, object> stored) : IAssetLocator
    {
        /// <summary>
        /// Gives null for an address that was not stored, rather than throwing.
        /// </summary>
        public object? Load(AssetAddress address) => stored.GetValueOrDefault(address);
    }

    /// <summary>
    /// Stores the asset and then resolves it by address instead of just returning it. Resolving is
    /// what makes it count as loaded by address; without that, saving a field that refers to it
    /// throws, as the last test shows. A null entry addresses the bundle without naming an entry.
    /// </summary>
    private T Stored<T>(string bundle, string? entry, T asset) where T : class
    {
        var address = new AssetAddress(bundle, entry);
        _stored[address] = asset;
        return (T)AssetReferences.Resolve(address, typeof(T));
    }

    private EveryKindAsset Filled()
    {
        var colours = new Gradient { Mode = GradientMode.Fixed };
        colours.SetKeys([new(Color.Red, 0f), new(Color.Blue, 0.5f)], [new(0.25f, 0.2f)]);
        var random = new RandomGenerator(42);
        // Advances the generator once, so the saved Seed is a state in mid-sequence and not merely
        // what seeding with 42 gives.
        random.NextUInt();
        var other = new VersionedAsset { Value = 5 };
        return new EveryKindAsset
        {
            BaseValue = 100,
            Integer = -123456, Long = long.MinValue + 3, Unsigned = uint.MaxValue, Byte = 200, Letter = 'é',
            Single = 1.5e-7f, Double = System.Math.PI, Money = 12.345m, Flag = true, Text = "héllo ∑", NoText = null,
            Kind = Terrain.Rock, MaybeNumber = 9, NoNumber = null,
            V2 = new(1, 2), V3 = new(3, 4, 5), V4 = new(6, 7, 8, 9), Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f),
            Tint = new Color(0.1f, 0.2f, 0.3f, 0.4f), Tint32 = new Color32(1, 2, 3, 4), Mask = new LayerMask(0b1010),
            Numbers = [3, 1, 2], NoNumbers = null, Words = ["a", null, ""],
            Cells = [new Cell { X = 1, Kind = Terrain.Grass }, new Cell { X = -2, Kind = Terrain.Rock }],
            Spawn = new SpawnPoint
            {
                Name = "gate", Position = new(1, 0, -1), Timing = [new Keyframe(0, 1, 2, 3)],
                Fallback = new SpawnPoint { Name = "inner" },
            },
            Curve = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 4, 1, 0)) { PreWrapMode = CurveWrapMode.Loop, PostWrapMode = CurveWrapMode.PingPong },
            Colours = colours,
            Seed = random.State,
            Mesh = Stored("shared/props.bundle", "rock", PrimitiveMeshes.Cube()),
            Material = Stored("shared/props.bundle", "stone", new Material(Shader.Find(BuiltinShaders.UnlitColor)!)),
            Texture = Stored("shared/tex.bundle", null, new Texture2D(2, 2)),
            Clip = Stored("sound/hit.bundle", null, AudioClip.Create("hit", 10, 1, 8000)),
            Notes = Stored("text.bundle", "notes", new TextAsset("notes", "n")),
            Other = Stored("data.bundle", "other", other),
            Secret = "kept",
        };
    }

    /// <summary>
    /// Value fields are compared by content, but engine objects with Assert.Same: the file holds
    /// their addresses, and loading must resolve them through the locator to the very same
    /// instances.
    /// </summary>
    [Fact]
    public void Every_field_kind_round_trips_through_a_bundle_and_the_asset_wakes_after_its_fields_are_read()
    {
        var saved = Filled();
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddDataAsset("maps/tuning.asset", saved).ToArray(), "data");
        try
        {
            Assert.Equal(AssetKind.Data, bundle.GetKind("maps/tuning.asset"));
            // The short name "tuning" finds the entry "maps/tuning.asset", and the loaded asset
            // takes that short name as its own.
            var loaded = Assert.IsType<EveryKindAsset>(bundle.LoadAsset("tuning"));
            Assert.Equal("tuning", loaded.Name);
            // Expects -123456 + 100 = -123356, which Awake can reach only after both the base and
            // the derived fields are filled.
            Assert.Equal(saved.Integer + saved.BaseValue, loaded.WokenWith);
            Assert.Equal(
                (saved.BaseValue, saved.Integer, saved.Long, saved.Unsigned, saved.Byte, saved.Letter, saved.Single, saved.Double, saved.Money, saved.Flag),
                (loaded.BaseValue, loaded.Integer, loaded.Long, loaded.Unsigned, loaded.Byte, loaded.Letter, loaded.Single, loaded.Double, loaded.Money, loaded.Flag));
            Assert.Equal((saved.Text, saved.NoText, saved.Kind, saved.MaybeNumber, saved.NoNumber, saved.Secret),
                (loaded.Text, loaded.NoText, loaded.Kind, loaded.MaybeNumber, loaded.NoNumber, loaded.Secret));
            Assert.Equal((saved.V2, saved.V3, saved.V4, saved.Rotation, saved.Tint, saved.Tint32, saved.Mask),
                (loaded.V2, loaded.V3, loaded.V4, loaded.Rotation, loaded.Tint, loaded.Tint32, loaded.Mask));
            Assert.Equal(saved.Numbers, loaded.Numbers);
            Assert.Null(loaded.NoNumbers);
            // The words are "a", null and "", so a reader that turned null into an empty string,
            // or the reverse, would fail here.
            Assert.Equal(saved.Words, loaded.Words);
            Assert.Equal(saved.Cells, loaded.Cells);
            Assert.Equal(("gate", saved.Spawn!.Position), (loaded.Spawn!.Name, loaded.Spawn.Position));
            Assert.Equal(saved.Spawn.Timing, loaded.Spawn.Timing);
            Assert.Equal("inner", loaded.Spawn.Fallback!.Name);
            Assert.Null(loaded.Spawn.Fallback.Fallback);
            Assert.Equal(saved.Curve!.Keys, loaded.Curve!.Keys);
            Assert.Equal((CurveWrapMode.Loop, CurveWrapMode.PingPong), (loaded.Curve.PreWrapMode, loaded.Curve.PostWrapMode));
            Assert.Equal(GradientMode.Fixed, loaded.Colours!.Mode);
            Assert.Equal(saved.Colours!.ColorKeys, loaded.Colours.ColorKeys);
            Assert.Equal(saved.Colours.AlphaKeys, loaded.Colours.AlphaKeys);
            Assert.Equal(saved.Seed, loaded.Seed);
            Assert.Same(saved.Mesh, loaded.Mesh);
            Assert.Same(saved.Material, loaded.Material);
            Assert.Same(saved.Texture, loaded.Texture);
            Assert.Same(saved.Clip, loaded.Clip);
            Assert.Same(saved.Notes, loaded.Notes);
            Assert.Same(saved.Other, loaded.Other);

            // Once mounted, the bundle is reached by its path without the extension. Getting the
            // same instance shows that the second load does not decode the entry again.
            Resources.Mount(bundle);
            Assert.Same(loaded, Resources.Load<EveryKindAsset>("maps/tuning"));
        }
        finally
        {
            bundle.Unload(true);
        }
        Assert.True(bundle.IsUnloaded);
    }

    [Fact]
    public void Unloading_the_bundle_destroys_its_data_assets_and_a_single_unloaded_asset_is_read_afresh()
    {
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().AddDataAsset("v.asset", new VersionedAsset { Value = 3 }).ToArray());
        var first = bundle.LoadAsset<VersionedAsset>("v")!;
        Resources.UnloadAsset(first);
        // The local still holds a reference, so this passes only because == is overloaded to treat
        // a destroyed object as null. Assert.NotSame further down compares the real references.
        Assert.True(first == null);
        var second = bundle.LoadAsset<VersionedAsset>("v")!;
        Assert.Equal(3, second.Value);
        Assert.NotSame(first, second);
        bundle.Unload(true);
        Assert.True(second == null);
    }

    [Fact]
    public void A_file_of_another_layout_version_is_refused_with_both_versions_named()
    {
        // The bytes must be made while Layout is still 1. Were the next line moved above this one,
        // file and program would both say version 2 and nothing would be refused.
        var bytes = new VersionedAsset { Value = 3 }.ToBytes();
        VersionedAsset.Layout = 2;
        var bundle = AssetBundle.LoadFromMemory(new AssetBundleBuilder().Add("old.asset", AssetKind.Data, bytes).ToArray());
        try
        {
            // The data asset's own message arrives wrapped in one that names the entry and the
            // bundle. The bundle is called 'memory' because LoadFromMemory was given no name.
            var error = Assert.Throws<InvalidDataException>(() => bundle.LoadAsset("old"));
            Assert.Equal($"Asset bundle entry 'old.asset' of 'memory' cannot be read: Data asset 'old' cannot be read: it was saved by {typeof(VersionedAsset).FullName} version 1, and this program reads version 2; save it again from its source.", error.Message);
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    [Theory]
    [InlineData("unregistered", "no data-asset type is registered as \"Nope\"")]
    [InlineData("encoding", "it uses data-asset encoding version 9")]
    [InlineData("cut", "it is cut short")]
    [InlineData("trailing", "it has bytes after its last field")]
    [InlineData("marker", "it is not in the data-asset encoding")]
    [InlineData("count", "a count of 1000000 runs past the end of the data")]
    public void Damaged_or_foreign_files_are_refused_with_the_reason(string damage, string reason)
    {
        var good = new EveryKindAsset().ToBytes();
        // A file starts with the four marker bytes and a two-byte encoding version, low byte
        // first, so good[4..] drops the marker and good[6..] drops both. In the hand-made file the
        // 4 before "Nope" is the length of that name. The last arm serves the "count" case.
        byte[] bytes = damage switch
        {
            "unregistered" => [.. "EDAT"u8, 1, 0, 4, .. "Nope"u8, 1, 0, 0, 0],
            "encoding" => [.. "EDAT"u8, 9, 0, .. good[6..]],
            "cut" => good[..^3],
            "trailing" => [.. good, 0],
            "marker" => [.. "EDAX"u8, .. good[4..]],
            _ => CountDamaged(),
        };
        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes("broken", bytes));
        Assert.StartsWith("Data asset 'broken' cannot be read: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>An asset whose only field is an array, with its count raised far past the data.</summary>
    private static byte[] CountDamaged()
    {
        var bytes = new ArrayOnly { Items = [1, 2] }.ToBytes();
        // The file ends with the count (4 bytes) and two ints (8 bytes), so the count starts 12
        // bytes from the end. This holds only while Items is the last field, has two elements, and
        // the type writes no checksum trailer.
        BitConverter.GetBytes(1_000_000).CopyTo(bytes, bytes.Length - 12);
        return bytes;
    }

    public sealed class ArrayOnly : DataAsset
    {
        public int[] Items = [];
    }

    public sealed class SealedAsset : DataAsset
    {
        public int[] Items = [];

        protected internal override bool WritesChecksum => true;
    }

    /// <summary>The file of a type that writes a checksum, as written, and the same file as a version 1 file of before.</summary>
    private static (byte[] Sealed, byte[] OldSealed) SealedFiles()
    {
        DataAssetRegistry.Register<SealedAsset>();
        var bytes = new SealedAsset { Items = [4, 5, 6] }.ToBytes();
        var old = (byte[])bytes.Clone();
        // Byte 4 is the low byte of the encoding version. The checksum covers it, so it has to be
        // computed again afterwards.
        old[4] = 1;
        // The trailer is 8 bytes, the "ECRC" mark and then a CRC-32. The sum covers everything
        // before the trailer and goes into the last 4 bytes.
        BitConverter.GetBytes(System.IO.Hashing.Crc32.HashToUInt32(old.AsSpan(0, old.Length - 8))).CopyTo(old, old.Length - 4);
        return (bytes, old);
    }

    [Fact]
    public void A_type_that_writes_a_checksum_is_written_in_the_sealed_version_and_its_files_read_with_or_without_the_mark()
    {
        var (bytes, old) = SealedFiles();
        Assert.Equal(DataAssetFormat.SealedEncodingVersion, BitConverter.ToUInt16(bytes, 4));
        Assert.Equal("ECRC"u8.ToArray(), bytes[^8..^4]);
        Assert.Equal([4, 5, 6], Assert.IsType<SealedAsset>(DataAsset.FromBytes("sealed", bytes)).Items);
        Assert.Equal([4, 5, 6], Assert.IsType<SealedAsset>(DataAsset.FromBytes("sealed", old)).Items);
        // Other types keep writing and reading version 1 without a trailer.
        var plain = new ArrayOnly { Items = [1] }.ToBytes();
        Assert.Equal(DataAssetFormat.EncodingVersion, BitConverter.ToUInt16(plain, 4));
        Assert.Equal([1], Assert.IsType<ArrayOnly>(DataAsset.FromBytes("plain", plain)).Items);
    }

    /// <summary>
    /// Cutting 8 bytes removes exactly the trailer. A version 1 file does not itself promise one,
    /// so there the refusal comes from the type, whose WritesChecksum is true. The last case is the
    /// reverse: a plain type's file whose version bytes are set to 2, 0 and so promise a trailer it
    /// lacks.
    /// </summary>
    [Theory]
    [InlineData("sealed version", "its checksum trailer is missing")]
    [InlineData("version 1 of a sealing type", "its checksum trailer is missing, and ")]
    [InlineData("changed byte", "its checksum does not match its contents")]
    [InlineData("trailer's checksum", "its checksum does not match its contents")]
    [InlineData("sealed version of a plain type", "its checksum trailer is missing")]
    public void A_checksum_trailer_cut_off_or_wrong_is_refused(string damage, string reason)
    {
        var (bytes, old) = SealedFiles();
        var plain = new ArrayOnly { Items = [1, 2, 3] }.ToBytes();
        byte[] damaged = damage switch
        {
            "sealed version" => bytes[..^8],
            "version 1 of a sealing type" => old[..^8],
            "changed byte" => Flip(bytes, 12),
            "trailer's checksum" => Flip(bytes, bytes.Length - 1),
            _ => [.. plain[..4], 2, 0, .. plain[6..]],
        };
        var error = Assert.Throws<InvalidDataException>(() => DataAsset.FromBytes("cut", damaged));
        Assert.StartsWith("Data asset 'cut' cannot be read: ", error.Message);
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Works on a copy, so the caller's array stays intact. XOR with 0x20 turns one bit over, so
    /// the byte differs whatever it held: 0 becomes 32, and 32 becomes 0.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] ^= 0x20;
        return copy;
    }

    [Fact]
    public void An_asset_made_in_code_cannot_be_saved_as_a_reference()
    {
        // The quad comes straight from PrimitiveMeshes and not through Stored, so it has no
        // address to write. The error must name the type and field, so that the user can find the
        // reference at fault.
        var asset = new EveryKindAsset { Mesh = PrimitiveMeshes.Quad() };
        var error = Assert.Throws<InvalidOperationException>(() => asset.ToBytes());
        Assert.Contains("EveryKindAsset.Mesh", error.Message);
        Assert.Contains("was not loaded by address", error.Message);
    }
}
