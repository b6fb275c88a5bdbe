namespace Sombrix.DizuravIrazi.Views;

/// <summary>The audio tab's labels and remove button as their view model fills them.</summary>
public interface IAudioTabView
{
    void SetFilename(string newFilename);

    void SetAudioLength(string formatAudioLength);

    /// <summary>Whether the session has an audio file to remove.</summary>
    void SetAudioRemovable(bool removable);
}
