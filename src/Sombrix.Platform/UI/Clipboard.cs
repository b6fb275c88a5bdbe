namespace Sombrix.Platform.UI;

/// <summary>The text clipboard that input fields cut, copy and paste through.</summary>
/// <remarks>Frame thread only.</remarks>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard of this process only: the headless default.</summary>
public sealed class InMemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
