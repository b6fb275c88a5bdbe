namespace Sombrix.DizuravIrazi.Views;

/// <summary>The ribbon's buttons as its view model drives them: each clickable or not.</summary>
public interface IRibbonMenuView
{
    void SetNewSessionEnabled(bool value);

    void SetLoadSessionEnabled(bool value);

    void SetSaveSessionEnabled(bool value);

    void SetSaveAsEnabled(bool value);

    void SetTransferWirelessEnabled(bool value);

    void SetFinalizeSessionEnabled(bool value);
}
