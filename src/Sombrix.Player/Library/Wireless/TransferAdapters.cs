using Sombrix.Platform.UI;
using Sombrix.Player.Shell;
using Sombrix.Transfer;

namespace Sombrix.Player.Library.Wireless;

/// <summary>A VR button as a transfer screen's button: shown or hidden, usable or disabled, and its caption.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class VrTransferButton(VrUGuiButton button) : ITransferButton
{
    public VrUGuiButton Button { get; } = button ?? throw new ArgumentNullException(nameof(button));

    // Found whether or not the button is active: the controller sets captions of hidden buttons.
    private UILabel? Caption => Button.GetComponentInChildren<UILabel>(includeInactive: true);

    public bool Visible
    {
        get => Button.SceneObject.ActiveSelf;
        set
        {
            if (Button.SceneObject.ActiveSelf != value)
                Button.SceneObject.SetActive(value);
        }
    }

    public bool Interactable
    {
        get => !Button.IsDisabled;
        set
        {
            if (Button.IsDisabled == value)
                Button.IsDisabled = !value;
        }
    }

    public string Label
    {
        get => Caption?.Text ?? "";
        set
        {
            if (Caption is { } caption && caption.Text != value)
                caption.Text = value;
        }
    }
}

/// <summary>A label as a transfer screen's text element.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class LabelTransferText(UILabel label) : ITransferText
{
    public UILabel Label { get; } = label ?? throw new ArgumentNullException(nameof(label));

    public string Text
    {
        get => Label.Text;
        set
        {
            // The controller writes every frame; an unchanged text must not repaint.
            if (!ReferenceEquals(Label.Text, value) && Label.Text != value)
                Label.Text = value;
        }
    }
}
