/*
 * Draws the update dialog in three states and then the SDK command panel in a real window, saving
 * a picture of each. The assertions only require that the picture files exist; judging what they
 * show is left to a person. The widgets and texts are installed through static hooks, which have
 * to be in place before the dialog or panel is created and are undone in the finally block.
 */
using Engine;
using Game.Platform;
using Game.Tests.launcher;
using Game.UI;
using GameModule.Update;

namespace Game.Tests.Platform;

/// <summary>Pictures of the update dialog and the SDK command panel as a window draws them, for a person to look at.</summary>
[Collection(PlatformCollection.Name)]
public sealed class UiScreenshotTests : PlatformTestBase
{
    [NeedsDisplayFact]
    public void The_update_dialog_and_the_command_panel_are_drawn_in_a_window()
    {
        var previousText = LauncherServices.launcherText;
        using var window = new WindowScreen(Loop);
        try
        {
            // Supplies readable texts for the three keys listed; another key is shown as it
            // stands. The {0} places are there for the version numbers.
            LauncherServices.launcherText = key => key switch
            {
                "LocalResVersion" => "Local resource version {0}",
                "ResVersion" => "Online resource version {0}",
                "UpdateResource" => "Updating resources…",
                _ => key,
            };
            ResourceUpdateWidgets.Install();
            var dialog = DlgResourceUpdate.Create("");
            dialog.SetValue(0.37f, "UpdateResource");
            dialog.RefreshVersion(1041, 1057);
            dialog.SetRate(7.42f, 20.05f);
            Assert.True(File.Exists(window.Save("update-dialog")));
            dialog.ShowAlert("The download failed. Check the network and try again.", "Retry", "Quit", null, null);
            Assert.True(File.Exists(window.Save("update-dialog-alert")));
            dialog.ShowFailure("The storage is full: the game needs 8.4 MB more free space.", "Continue", "Quit", null, null, ("Retry", () => { }));
            Assert.True(File.Exists(window.Save("update-dialog-three-buttons")));
            dialog.DestroyDialog();

            ToolkitCommandPanelWidgets.Install();
            var bridge = new GameObject("SDK");
            // The object stays inactive while the component is added and its fields are set, so
            // that activating it finds the flag and the prefab in place.
            bridge.SetActive(false);
            var sdk = bridge.AddComponent<RKSDK>();
            sdk.IsShowCommandUI = true;
            sdk.CommondUIPrefab = CommandPanelTemplates.Panel();
            bridge.SetActive(true);
            Assert.True(File.Exists(window.Save("sdk-command-panel")));
        }
        finally
        {
            // Runs after a failed assertion too, since these hooks are static and would otherwise
            // reach later tests.
            ResourceUpdateWidgets.Uninstall();
            CommandPanelWidgets.Current = null;
            LauncherServices.launcherText = previousText;
        }
    }
}
