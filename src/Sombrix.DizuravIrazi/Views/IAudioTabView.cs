namespace Sombrix.DizuravIrazi.Views;

/// <summary>The audio tab's labels as their view model fills them.</summary>
public interface IAudioTabView
{
    void SetFilename(string newFilename);

    void SetAudioLength(string formatAudioLength);
}
