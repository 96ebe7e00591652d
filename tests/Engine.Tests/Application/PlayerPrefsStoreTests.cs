/*
 * Tests PlayerPrefsStore, which keeps typed values by key in memory and writes them to one file on
 * Save. Most tests save with one store and read with a second one on the same path, so they see
 * what reached the disk. The first class covers exact round trips, defaults, interrupted saves,
 * damaged files and parallel writers; the second covers the limits on entry size, total size and
 * number of entries. Every test case gets its own temporary folder, which Dispose deletes.
 */
namespace Engine.Tests;

public sealed class PlayerPrefsStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-").FullName;

    /// <summary>
    /// The "sub" folder is not created by the tests, so a first Save has to create it.
    /// </summary>
    private string PrefsFile => Path.Combine(_folder, "sub", PlayerPrefs.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Awkward cases for a text format: separators, quotes and line breaks, embedded NULs, unpaired
    /// surrogates that ordinary UTF-8 encoding would replace, and a value of 70000 characters, more
    /// than a 16-bit length can express.
    /// </summary>
    public static TheoryData<string, string> OddTexts => new()
    {
        { "", "" },
        { "Language", "zh-hans" },
        { "key with spaces\tand\nlines", "value=\"quoted\";\r\n" },
        { "\0nul\0", "\0" },
        { "ключ 言語 🎮", "значение 値 🎉" },
        { "lone \uD800 surrogate", "lone \uDC00 low" },
        { new string('k', 5000), new string('v', 70000) },
    };

    [Theory]
    [MemberData(nameof(OddTexts))]
    public void StringsOfAnyCharactersSurviveASaveAndReload(string key, string value)
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetString(key, value);
        store.Save();

        var reloaded = new PlayerPrefsStore(PrefsFile);
        Assert.True(reloaded.HasKey(key));
        Assert.Equal(value, reloaded.GetString(key));
    }

    [Fact]
    public void NumbersKeepTheirExactValues()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.SetFloat("tiny", float.Epsilon);
        store.SetFloat("third", 1f / 3f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("negzero", -0f);
        store.Save();

        var reloaded = new PlayerPrefsStore(PrefsFile);
        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        Assert.Equal(float.Epsilon, reloaded.GetFloat("tiny"));
        Assert.Equal(1f / 3f, reloaded.GetFloat("third"));
        Assert.True(float.IsNaN(reloaded.GetFloat("nan")));
        // Negative zero equals zero in a comparison, so only the sign check shows that it was
        // kept.
        Assert.True(float.IsNegative(reloaded.GetFloat("negzero")));
    }

    [Fact]
    public void MissingKeysAndOtherKindsGiveTheDefault()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetString("name", "x");
        // A value of another kind is treated as absent: "name" holds text, so asking for an int
        // gives the caller's 7 rather than an error or a conversion.
        Assert.Equal(7, store.GetInt("name", 7));
        Assert.Equal(2.5f, store.GetFloat("name", 2.5f));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal("", store.GetString("absent"));
    }

    [Fact]
    public void SettingAnotherKindReplacesTheValue()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("k", 5);
        store.SetString("k", "five");
        Assert.Equal("five", store.GetString("k"));
        // A key has one value whatever its kind, so the int 5 is gone and the default 0 comes
        // back.
        Assert.Equal(0, store.GetInt("k"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreSaved()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.SetInt("c", 3);
        store.Save();
        store.DeleteKey("a");
        store.Save();
        Assert.False(new PlayerPrefsStore(PrefsFile).HasKey("a"));
        Assert.True(new PlayerPrefsStore(PrefsFile).HasKey("b"));

        store.DeleteAll();
        store.Save();
        var reloaded = new PlayerPrefsStore(PrefsFile);
        Assert.False(reloaded.HasKey("b"));
        Assert.False(reloaded.HasKey("c"));
    }

    [Fact]
    public void UnsavedChangesAreNotOnDisk()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("a", 1);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(PrefsFile));
        store.Save();
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void SaveInterruptedBeforeTheReplaceLeavesTheOldFile()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetString("Language", "en");
        store.Save();
        var before = File.ReadAllBytes(PrefsFile);

        store.SetString("Language", "th");
        // The hook runs before the new file takes the old one's place, so throwing here imitates a
        // failure at the last moment.
        store.BeforeReplace = () => throw new IOException("disk went away");
        Assert.Throws<IOException>(store.Save);

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        // A failed Save cleans up its temporary file and passes the exception on to the caller.
        Assert.False(File.Exists(store.TemporaryFilePath));
        Assert.Equal("en", new PlayerPrefsStore(PrefsFile).GetString("Language"));

        store.BeforeReplace = null;
        // The change stays in memory and is still marked unsaved, so a plain retry writes "th".
        Assert.True(store.IsDirty);
        store.Save();
        Assert.Equal("th", new PlayerPrefsStore(PrefsFile).GetString("Language"));
    }

    [Fact]
    public void HalfWrittenTemporaryFileFromACrashIsIgnored()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetInt("level", 12);
        store.Save();
        // Two stray bytes stand for a write cut short; loading must read only the real file, and
        // the next Save must cope with the leftover.
        File.WriteAllBytes(store.TemporaryFilePath, [0x50, 0x52]);

        var reloaded = new PlayerPrefsStore(PrefsFile);
        Assert.Equal(12, reloaded.GetInt("level"));
        reloaded.SetInt("level", 13);
        reloaded.Save();
        Assert.Equal(13, new PlayerPrefsStore(PrefsFile).GetInt("level"));
    }

    /// <summary>
    /// Zero and 5 keep only that many leading bytes of the file; -1 keeps the full length but
    /// inverts the sixth byte from the end, damage that length alone cannot reveal.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(-1)]
    public void DamagedFileLoadsEmptyInsteadOfFailing(int cut)
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetString("a", "value");
        store.Save();
        var bytes = File.ReadAllBytes(PrefsFile);
        if (cut >= 0) File.WriteAllBytes(PrefsFile, bytes[..cut]);
        else
        {
            bytes[^6] ^= 0xFF;
            File.WriteAllBytes(PrefsFile, bytes);
        }

        using (new LogScope())
        {
            var reloaded = new PlayerPrefsStore(PrefsFile);
            Assert.False(reloaded.HasKey("a"));
        }
    }

    [Fact]
    public void NullKeysAndValuesAreRejected()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        Assert.Throws<ArgumentNullException>(() => store.SetString(null!, "x"));
        Assert.Throws<ArgumentNullException>(() => store.SetString("x", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));
    }

    [Fact]
    public void ParallelWritersLoseNothing()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        Parallel.For(0, 200, i =>
        {
            store.SetInt($"k{i}", i);
            // Saves happen at 0, 50, 100 and 150 while other threads are still setting keys; the
            // final Save picks up whatever those missed.
            if (i % 50 == 0) store.Save();
        });
        store.Save();
        var reloaded = new PlayerPrefsStore(PrefsFile);
        // The default of -1 keeps a lost "k0" from passing as its stored value 0.
        for (var i = 0; i < 200; i++) Assert.Equal(i, reloaded.GetInt($"k{i}", -1));
    }
}

/// <summary>
/// What the preferences hold is bounded: a change past a bound is refused by name and changes nothing, in memory or
/// on the disk; a file that holds more already is read as it is and can shrink.
/// </summary>
public sealed class PlayerPrefsBoundTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-bound-").FullName;

    private string PrefsFile => Path.Combine(_folder, PlayerPrefs.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// An entry costs its key plus its text. With a two-character key this one costs 2 + 1048574 =
    /// 1048576, the most one entry may hold and exactly a quarter of the total.
    /// </summary>
    private static readonly string Quarter = new('q', PlayerPrefsStore.MaxChars / 4 - 2);

    public static TheoryData<string, string> PastABound => new()
    {
        { "text", "The preference \"big\" of 1048577 characters is refused: one holds at most 1048576." },
        { "key", "The preference \"" + new string('k', 64) + "...\" of 1048577 characters is refused: one holds at most 1048576." },
        { "total", "The preference \"q4\" of 3 characters is refused: the preferences hold 4194304 of at most 4194304." },
        { "entries", "The preference \"n65536\" is refused: the preferences hold 65536 entries, the most they hold." },
    };

    [Theory]
    [MemberData(nameof(PastABound))]
    public void A_change_past_a_bound_is_refused_by_name_and_changes_nothing(string bound, string message)
    {
        var store = new PlayerPrefsStore(PrefsFile);
        // Costs 3 + 4 = 7 characters and one entry, which the two fills below allow for.
        store.SetString("big", "kept");
        // Taking 7 characters off the first text balances "big", so the total lands exactly on
        // 4194304 and the three characters of "q4" and "x" no longer fit.
        for (int i = 0; bound == "total" && i < 4; i++) store.SetString("q" + i, i == 0 ? Quarter[..^7] : Quarter);
        // 65535 numbers plus "big" make 65536 entries, the limit, so one more new key is refused.
        for (int i = 0; bound == "entries" && i < PlayerPrefsStore.MaxEntries - 1; i++) store.SetInt("n" + i, i);
        store.Save();
        var saved = File.ReadAllBytes(PrefsFile);

        // The text case costs 3 + 1048574 = 1048577, one too many. In the key case the key alone
        // is that long, as a number adds no characters, and the message shows just its first 64.
        Action change = bound switch
        {
            "text" => () => store.SetString("big", new string('x', PlayerPrefsStore.MaxEntryChars - 2)),
            "key" => () => store.SetInt(new string('k', PlayerPrefsStore.MaxEntryChars + 1), 1),
            "total" => () => store.SetString("q4", "x"),
            _ => () => store.SetInt("n65536", 1),
        };
        var refusal = Assert.Throws<InvalidOperationException>(change);

        Assert.Equal(message, refusal.Message);
        Assert.Equal("kept", store.GetString("big"));
        // The refusal came after a Save, so a clean flag shows that it left no pending change.
        Assert.False(store.IsDirty);
        store.Save();
        Assert.Equal(saved, File.ReadAllBytes(PrefsFile));
    }

    [Fact]
    public void A_change_within_the_bounds_replaces_what_it_held_and_a_file_past_them_is_read_and_shrinks()
    {
        // Each "same" entry costs 4 + 1048572 = 1048576, so counting all eight rounds would reach
        // twice the total limit; counted once, it takes one quarter.
        var store = new PlayerPrefsStore(PrefsFile);
        // the total counts a replaced text once, and a deleted one not at all
        for (int round = 0; round < 8; round++) store.SetString("same", new string('s', PlayerPrefsStore.MaxEntryChars - 4));
        // With "same" still held, these three fill the total to exactly 4194304; deleting "same"
        // then frees the quarter that "q3" needs.
        for (int i = 0; i < 3; i++) store.SetString("q" + i, Quarter);
        store.DeleteKey("same");
        store.SetString("q3", Quarter);
        store.Save();
        // a file written under larger bounds (or by hand) holds more than they allow now
        var more = new Dictionary<string, PrefValue>(StringComparer.Ordinal) { ["a"] = PrefValue.Of(Quarter), ["b"] = PrefValue.Of(Quarter), ["c"] = PrefValue.Of(Quarter), ["d"] = PrefValue.Of(Quarter), ["e"] = PrefValue.Of(Quarter) };
        // Writing through PlayerPrefsFile goes around the store's limits: five entries of 1 +
        // 1048574 characters make 5242875, above 4194304.
        using (var file = File.Create(PrefsFile)) PlayerPrefsFile.Write(file, more);

        var reloaded = new PlayerPrefsStore(PrefsFile);
        Assert.Equal(Quarter, reloaded.GetString("e"));
        Assert.Throws<InvalidOperationException>(() => reloaded.SetString("f", "x"));
        // This brings the total to 4 * 1048575 + 8 = 4194308, still 4 over the limit, yet it is
        // accepted because it shrinks what is held. Deleting "d" then leaves 3145733, and "f"
        // fits.
        reloaded.SetString("e", "shorter");
        reloaded.DeleteKey("d");
        reloaded.SetString("f", "x");
        Assert.Equal("x", reloaded.GetString("f"));
    }
}
