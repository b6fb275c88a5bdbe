namespace Sombrix.DizuravIrazi.Views.Script;

/// <summary>What the text script's view model drives: the script field, its two texts and the auto-add toggle.</summary>
public interface ITextScriptView
{
    /// <summary>Shows <paramref name="script"/> in the field without reporting it as an edit.</summary>
    void ShowScript(string script);

    /// <summary>Puts <paramref name="text"/> at the end of the field as the author's own edit: the caret follows it and one undo takes it away.</summary>
    void AppendToScript(string text);

    void ShowErrorMessage(string errorMessage);

    void ShowLengthInfo(string lengthInfo);

    void ShowAutoAddSeconds(bool isOn);
}
