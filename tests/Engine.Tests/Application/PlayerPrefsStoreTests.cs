namespace Engine.Tests;

public sealed class PlayerPrefsStoreTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("prefs-").FullName;

    private string PrefsFile => Path.Combine(_folder, "sub", PlayerPrefs.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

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
        Assert.True(float.IsNegative(reloaded.GetFloat("negzero")));
    }

    [Fact]
    public void MissingKeysAndOtherKindsGiveTheDefault()
    {
        var store = new PlayerPrefsStore(PrefsFile);
        store.SetString("name", "x");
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
        store.BeforeReplace = () => throw new IOException("disk went away");
        Assert.Throws<IOException>(store.Save);

        Assert.Equal(before, File.ReadAllBytes(PrefsFile));
        Assert.False(File.Exists(store.TemporaryFilePath));
        Assert.Equal("en", new PlayerPrefsStore(PrefsFile).GetString("Language"));

        store.BeforeReplace = null;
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
        File.WriteAllBytes(store.TemporaryFilePath, [0x50, 0x52]);

        var reloaded = new PlayerPrefsStore(PrefsFile);
        Assert.Equal(12, reloaded.GetInt("level"));
        reloaded.SetInt("level", 13);
        reloaded.Save();
        Assert.Equal(13, new PlayerPrefsStore(PrefsFile).GetInt("level"));
    }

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
            if (i % 50 == 0) store.Save();
        });
        store.Save();
        var reloaded = new PlayerPrefsStore(PrefsFile);
        for (var i = 0; i < 200; i++) Assert.Equal(i, reloaded.GetInt($"k{i}", -1));
    }
}
