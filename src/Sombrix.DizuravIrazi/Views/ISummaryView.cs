namespace Sombrix.DizuravIrazi.Views;

/// <summary>The session summary as its view model drives it.</summary>
public interface ISummaryView
{
    void SetTitle(string value);

    void SetDescription(string value);

    void SetLength(string value);

    void SetLooping(bool value);
}
