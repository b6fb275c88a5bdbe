using Sombrix.Platform.UI;
using Sombrix.Platform.Runtime;
using Sombrix.Playback.Flow;
using Sombrix.Sessions;

namespace Sombrix.Playback.Ambient;

/// <summary>
/// Shows the legal text: the downloaded copy in the data folder when it is usable, otherwise
/// the one that ships with the player; when it starts it also asks for a fresh copy.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ImpressManager : Component
{
    /// <summary>The label the text goes into.</summary>
    public UILabel? targetText;

    /// <summary>The downloaded copy's path; the player's legal text file when not set.</summary>
    public string? LegalTextPath;

    protected override void Start()
    {
        ReadFromFile();
        if (GeneralManager.Find(Engine) is { } general)
            (general.GetComponent<ILegalTextDownload>() ?? Scenes.FindObjectOfType<ILegalTextDownload>())?.DownloadLegalText();
    }

    /// <summary>Reads the legal text again (after a fresh copy was written).</summary>
    public void ReloadImpress() => ReadFromFile();

    /// <summary>Puts the legal text into <see cref="targetText"/>; with neither copy readable the label keeps its text.</summary>
    public void ReadFromFile()
    {
        if (targetText is null)
            return;
        var text = LegalText.ReadOrDefault(LegalTextPath ?? new PlayerFolders(Engine.Folders).LegalText);
        if (text.Length > 0)
            targetText.Text = text;
    }
}
