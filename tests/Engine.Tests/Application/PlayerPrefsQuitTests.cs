/*
 * Checks that preferences changed but not yet saved are written when the application announces
 * that it is quitting, and that a failed write does not disturb the rest of the quit. Both tests
 * point the static PlayerPrefs at a file in a temporary folder, set a value and call
 * NotifyQuitting directly. They reset the quit state afterwards, because the notification is
 * raised only once until then.
 */
namespace Engine.Tests;

[Collection(nameof(ProcessWideStateCollection))]
public sealed class PlayerPrefsQuitTests
{
    [Fact]
    public void PendingChangesAreSavedWhenTheApplicationQuits()
    {
        var folder = Directory.CreateTempSubdirectory("prefs-quit-").FullName;
        var file = Path.Combine(folder, PlayerPrefs.FileName);
        try
        {
            PlayerPrefs.UseFile(file);
            PlayerPrefs.SetString("Language", "vi");
            // Nothing may be on disk yet, otherwise the read below would not prove that quitting
            // did the save.
            Assert.False(File.Exists(file));

            Engine.Application.NotifyQuitting();

            // A fresh store reads the file itself, not the values PlayerPrefs holds in memory.
            Assert.Equal("vi", new PlayerPrefsStore(file).GetString("Language"));
        }
        finally
        {
            Engine.Application.ResetQuitState();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("the temporary file's place is a folder")]
    [InlineData("the preferences' folder is a file")]
    public void A_save_that_fails_at_quit_is_one_warning_and_the_other_handlers_still_run(string fault)
    {
        var folder = Directory.CreateTempSubdirectory("prefs-quit-").FullName;
        var file = fault.Contains("folder is a file")
            ? Path.Combine(folder, "blocked", PlayerPrefs.FileName)
            : Path.Combine(folder, PlayerPrefs.FileName);
        // Either a file named "blocked" stands where the preferences' folder should be, or a
        // folder takes the name the temporary file needs.
        if (fault.Contains("folder is a file")) File.WriteAllText(Path.Combine(folder, "blocked"), "");
        else Directory.CreateDirectory(file + ".tmp");
        var log = new LogScope();
        var laterHandlerRan = false;
        void Later() => laterHandlerRan = true;
        try
        {
            PlayerPrefs.UseFile(file);
            PlayerPrefs.SetString("Language", "vi");
            Engine.Application.Quitting += Later;

            Engine.Application.NotifyQuitting();

            var entry = Assert.Single(log.Entries, e => e.Type is LogType.Warning or LogType.Error or LogType.Exception);
            Assert.Equal(LogType.Warning, entry.Type);
            Assert.StartsWith("[PlayerPrefs] The preferences could not be saved to " + Path.GetFullPath(file) + ": ", entry.Message);
            // The warning gives the reason on its own; "   at " is how stack trace lines begin.
            Assert.DoesNotContain("   at ", entry.Message);
            Assert.True(laterHandlerRan);
        }
        finally
        {
            log.Dispose();
            Engine.Application.Quitting -= Later;
            Engine.Application.ResetQuitState();
            // the fault is lifted so that switching away saves the pending change instead of throwing here
            if (File.Exists(Path.Combine(folder, "blocked"))) File.Delete(Path.Combine(folder, "blocked"));
            if (Directory.Exists(file + ".tmp")) Directory.Delete(file + ".tmp");
            // This must come after the fault is removed and before the folder is deleted, since
            // switching files writes the pending change to the old path.
            PlayerPrefs.UseFile(Path.Combine(folder, "after", PlayerPrefs.FileName));
            Directory.Delete(folder, recursive: true);
        }
    }
}
