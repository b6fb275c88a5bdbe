using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Library.Import;

/// <summary>What an option panel needs of its button: the caption and the click.</summary>
/// <remarks>Frame thread only.</remarks>
public interface IImportOptionButton
{
    /// <summary>The caption (the first text element inside the button).</summary>
    string Label { get; set; }

    /// <summary>What a click does.</summary>
    UIEvent OnClicked { get; }
}

/// <summary>A VR button as an option panel's button.</summary>
public sealed class VrOptionButton(VrUGuiButton button) : IImportOptionButton
{
    public VrUGuiButton Button { get; } = button ?? throw new ArgumentNullException(nameof(button));

    // Found whether or not the button is active yet: panels are filled while their screen is being shown.
    private UILabel? Caption => Button.GetComponentInChildren<UILabel>(includeInactive: true);

    public string Label
    {
        get => Caption?.Text ?? "";
        set
        {
            if (Caption is { } caption)
                caption.Text = value;
        }
    }

    public UIEvent OnClicked => Button.OnClicked;
}

/// <summary>One option panel of the import options screen: a description and a button.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class ImportOptionBinder : Component
{
    public IImportOptionButton? Button;
    public UILabel? DescriptionLabel;
    public ImportOptionsManager.ImportOption? currentOption;

    /// <summary>Shows <paramref name="option"/>; a panel whose option leads nowhere is hidden.</summary>
    public void SetOption(ImportOptionsManager.ImportOption option)
    {
        ArgumentNullException.ThrowIfNull(option);
        if (Button is not null)
        {
            Button.Label = option.ButtonText;
            Button.OnClicked.RemoveAllListeners();
            if (option.ButtonEvent is { } action)
                Button.OnClicked.AddListener(action);
        }
        if (DescriptionLabel is not null)
            DescriptionLabel.Text = option.Description;
        currentOption = option;
        var usable = option.ButtonEvent is not null;
        if (SceneObject.ActiveSelf != usable)
            SceneObject.SetActive(usable);
    }
}
