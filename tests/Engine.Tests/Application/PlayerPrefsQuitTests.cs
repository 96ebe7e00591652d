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
            Assert.False(File.Exists(file));

            Engine.Application.NotifyQuitting();

            Assert.Equal("vi", new PlayerPrefsStore(file).GetString("Language"));
        }
        finally
        {
            Engine.Application.ResetQuitState();
            Directory.Delete(folder, recursive: true);
        }
    }
}
