using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// The import options screen: explains the two ways sessions come in (an import folder, and
/// Wi-Fi from the authoring tool) in the order that suits the platform, and makes the import
/// folder when it is missing.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ImportOptionsManager : Component
{
    public static readonly string SLASH = "/";

    /// <summary>Opens the local import screen.</summary>
    public Action? LocalImportButtonEvent;

    /// <summary>Opens the wireless import screen; none hides that option.</summary>
    public Action? WirelessImportButtonEvent;

    public ImportOptionBinder? PrimaryOption;
    public ImportOptionBinder? SecondaryOption;

    /// <summary>On a desktop, choose the panels as if the player ran on <see cref="DebugPlatform"/> (to see the phone layouts).</summary>
    public bool UseDebugPlatform;

    public RuntimePlatform DebugPlatform = RuntimePlatform.Android;

    /// <summary>One option panel's content.</summary>
    public sealed record ImportOption(string Description, string ButtonText, Action? ButtonEvent);

    /// <summary>External storage root + "/" + "zup_imports"; none when the platform has no storage root.</summary>
    public string? ImportFolder => Engine.Android.ExternalStorageRoot is { Length: > 0 } root
        ? root + SLASH + SessionFileBrowseManager.ImportFolderName
        : null;

    protected override void OnEnable()
    {
        FillPanels();
        CreateImportFolder();
    }

    /// <summary>Fills the two panels by platform; on a platform without a layout they keep what they had.</summary>
    public void FillPanels()
    {
        var platform = Engine.Application.Platform;
        if (UseDebugPlatform && IsDesktop(platform))
            platform = DebugPlatform;
        if (OptionsFor(platform) is not var (primary, secondary))
            return;
        PrimaryOption?.SetOption(primary);
        SecondaryOption?.SetOption(secondary);
    }

    /// <summary>The (primary, secondary) options on <paramref name="platform"/>; none where it has no layout.</summary>
    public (ImportOption Primary, ImportOption Secondary)? OptionsFor(RuntimePlatform platform)
    {
        var folder = ImportFolder ?? SessionFileBrowseManager.ImportFolderName;
        var local = new ImportOption(
            "To import session files you have on your computer, please put the session files (.zup files) into the following folder on your computer: "
            + folder + "\n" + "Then proceed to the local import screen.",
            "Local Import", LocalImportButtonEvent);
        var wireless = new ImportOption(
            "If you have DizuravIrazi running on another computer you can transfer files via Wifi. Please select \"Transfer via Wifi\" in DizuravIrazi, "
            + "then proceed to the wireless import screen. Both devices must be on the same Wifi and you might have to configure your computer's firewall.",
            "Wireless Import", WirelessImportButtonEvent);
        var iPhone = new ImportOption(
            "You can use \"iTunes File Sharing\" to move session files (.zup files) onto your device. If you have already done so, proceed to the local import screen.",
            "Local Import", LocalImportButtonEvent);
        return platform switch
        {
            RuntimePlatform.Windows or RuntimePlatform.MacOS or RuntimePlatform.Linux => (local, wireless),
            RuntimePlatform.IOS => (wireless, iPhone),
            RuntimePlatform.Android => (wireless, local),
            _ => null,
        };
    }

    /// <summary>Makes the import folder when it does not exist.</summary>
    public void CreateImportFolder()
    {
        if (ImportFolder is not { } folder || Directory.Exists(folder))
            return;
        try
        {
            Directory.CreateDirectory(folder);
            Log.Info(folder + " successfully created");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error("failed to create zup_imports subfolder");
            Log.Warning(e.Message);
        }
    }

    private static bool IsDesktop(RuntimePlatform platform) =>
        platform is RuntimePlatform.Windows or RuntimePlatform.MacOS or RuntimePlatform.Linux;
}
