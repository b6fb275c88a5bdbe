/*
 * Relays enabled states from a RibbonMenuViewModel to the ribbon's buttons: the view model, owned
 * here, is attached in Awake, calls back through the Set methods as session events arrive, and is
 * detached in OnDestroy.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The ribbon across the window's top: New, Load, Save, Save As, Transfer and Finalize.</summary>
/// <remarks>Frame thread only. The buttons' commands go through <see cref="MainViewFlat"/>.</remarks>
public sealed class RibbonMenuViewFlat : Component, IRibbonMenuView
{
    public UIButton? ButtonNew;
    public UIButton? ButtonLoad;
    public UIButton? ButtonSave;
    public UIButton? ButtonSaveAs;
    public UIButton? ButtonTransfer;
    public UIButton? ButtonFinalize;

    public RibbonMenuViewModel ribbonMenuViewModel { get; } = new();

    public void SetNewSessionEnabled(bool value) => SetEnabled(ButtonNew, value);

    public void SetLoadSessionEnabled(bool value) => SetEnabled(ButtonLoad, value);

    public void SetSaveSessionEnabled(bool value) => SetEnabled(ButtonSave, value);

    public void SetSaveAsEnabled(bool value) => SetEnabled(ButtonSaveAs, value);

    public void SetTransferWirelessEnabled(bool value) => SetEnabled(ButtonTransfer, value);

    public void SetFinalizeSessionEnabled(bool value) => SetEnabled(ButtonFinalize, value);

    /// <summary>
    /// Init pushes the start states through the Set methods at once, so the button fields must be
    /// filled by then; a null button is skipped and stays as it was until its state is next set.
    /// </summary>
    protected override void Awake() => ribbonMenuViewModel.Init(this);

    /// <summary>
    /// Unregisters from the event bus what Init registered.
    /// </summary>
    protected override void OnDestroy() => ribbonMenuViewModel.Shutdown();

    private static void SetEnabled(UIButton? button, bool value)
    {
        if (button is not null)
            button.Interactable = value;
    }
}
