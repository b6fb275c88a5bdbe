/*
 * Checks the import options screen on a headless host: which of the two ways to import comes first
 * on a platform, what the panels say once shown, and the folder made on showing. Each test builds
 * a Rig, which constructs the screen inactive, so the home folder can be prepared before Show
 * activates the area and steps a frame. The button callbacks add a name to Clicked, which tells a
 * test which action ran and in what order.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Player.Library.Import;

namespace Sombrix.Player.Tests.Library.Import;

public sealed class ImportOptionsTests
{
    private sealed class Rig : IDisposable
    {
        public Rig(bool wireless = true)
        {
            Host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
            using (Host.Engine.BeginConstruction())
            {
                Area = Host.Engine.CreateObject(ImportScreens.OptionsRootName);
                // Stays inactive while it is built, so that what the screen does on being shown
                // waits until the test has prepared the home folder.
                Area.SetActive(false);
                // A null callback in the wireless place means there is no wireless screen; the
                // panel for it is then expected to be hidden.
                Manager = ImportScreens.BuildOptions(Area, () => Clicked.Add("local"), wireless ? () => Clicked.Add("wireless") : null, () => Clicked.Add("back"));
            }
            Host.Step();
        }

        public HeadlessHost Host { get; }

        public SceneObject Area { get; }

        public ImportOptionsManager Manager { get; }

        public List<string> Clicked { get; } = [];

        /// <summary>
        /// Compared as it stands with the label and log text, so its separator must be the one the
        /// screen prints.
        /// </summary>
        public string ImportFolder => Host.Folders.HomeFolder + "/zup_imports";

        public void Show()
        {
            Area.SetActive(true);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(RuntimePlatform.Linux, "Local Import", "To import session", "Wireless Import", "If you have DizuravIrazi")]
    [InlineData(RuntimePlatform.Windows, "Local Import", "To import session", "Wireless Import", "If you have DizuravIrazi")]
    [InlineData(RuntimePlatform.MacOS, "Local Import", "To import session", "Wireless Import", "If you have DizuravIrazi")]
    [InlineData(RuntimePlatform.IOS, "Wireless Import", "If you have DizuravIrazi", "Local Import", "You can use \"iTunes File Sharing\"")]
    [InlineData(RuntimePlatform.Android, "Wireless Import", "If you have DizuravIrazi", "Local Import", "To import session")]
    public void The_platform_orders_the_two_options(RuntimePlatform platform, string primaryButton, string primaryText, string secondaryButton, string secondaryText)
    {
        using var rig = new Rig();
        var (primary, secondary) = rig.Manager.OptionsFor(platform)!.Value;

        Assert.Equal(primaryButton, primary.ButtonText);
        // Only the beginning is matched here; the next test compares both desktop texts in full.
        Assert.StartsWith(primaryText, primary.Description);
        Assert.Equal(secondaryButton, secondary.ButtonText);
        Assert.StartsWith(secondaryText, secondary.Description);
    }

    [Fact]
    public void Shown_on_the_desktop_it_names_the_full_folder_wires_the_buttons_and_creates_the_folder()
    {
        using var rig = new Rig();
        // Makes only the parent folder. The import folder itself is left for the screen to create,
        // which is asserted after showing.
        Directory.CreateDirectory(rig.Host.Folders.HomeFolder);

        rig.Show();

        var primary = rig.Manager.PrimaryOption!;
        Assert.Equal("To import session files you have on your computer, please put the session files (.zup files) into the following folder on your computer: "
            + rig.ImportFolder + "\nThen proceed to the local import screen.", primary.DescriptionLabel!.Text);
        Assert.Equal("If you have DizuravIrazi running on another computer you can transfer files via Wifi. Please select \"Transfer via Wifi\" in DizuravIrazi, then proceed "
            + "to the wireless import screen. Both devices must be on the same Wifi and you might have to configure your computer's firewall.",
            rig.Manager.SecondaryOption!.DescriptionLabel!.Text);
        Assert.Equal("Local Import", primary.currentOption!.ButtonText);
        ((VrOptionButton)primary.Button!).Button.Activate();
        ((VrOptionButton)rig.Manager.SecondaryOption.Button!).Button.Activate();
        Assert.Equal(["local", "wireless"], rig.Clicked);
        Assert.True(Directory.Exists(rig.ImportFolder));
        Assert.True(rig.Host.Log.Contains(rig.ImportFolder + " successfully created"));

        // A debug platform shows the phone layout; the panels follow each time the screen is shown.
        rig.Manager.UseDebugPlatform = true;
        rig.Manager.DebugPlatform = RuntimePlatform.IOS;
        // Show only sets the area active, so it is hidden first to give the screen a new change
        // from inactive to active.
        rig.Area.SetActive(false);
        rig.Show();
        Assert.Equal("Wireless Import", rig.Manager.PrimaryOption!.currentOption!.ButtonText);
        Assert.Equal("Local Import", ((VrOptionButton)rig.Manager.SecondaryOption!.Button!).Label);
    }

    [Fact]
    public void Without_a_wireless_screen_its_panel_is_hidden_and_a_blocked_folder_is_logged()
    {
        using var rig = new Rig(wireless: false);
        Directory.CreateDirectory(rig.Host.Folders.HomeFolder);
        // A file that has the folder's name makes creating the folder fail for any user, which
        // permission bits would not do for root.
        File.WriteAllText(rig.ImportFolder, "a file in the way");

        rig.Show();

        Assert.True(rig.Manager.PrimaryOption!.SceneObject.ActiveSelf);
        // In the desktop order the wireless option is the secondary one, so its panel goes while
        // the local panel stays.
        Assert.False(rig.Manager.SecondaryOption!.SceneObject.ActiveSelf);
        Assert.True(rig.Host.Log.Contains("failed to create zup_imports subfolder"));
    }
}
