using Sombrix.DizuravIrazi.Views.Databinding;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The session icon with its choose and remove buttons, bound to a <see cref="SessionIconViewModel"/>.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class SessionIconViewFlat : DatabindingViewBehavior
{
    /// <summary>The preference key of the folder the icon dialog opens in.</summary>
    public const string prefImagesPath = "lastImagesPath";

    public SessionIconViewModel? viewModel;

    public DataBindingSpriteToImage imageIcon = new() { name = SessionIconViewModel.KEY_SESSIONICON };

    public DataBindingBoolToButtonInteractable buttonInteractable = new() { name = SessionIconViewModel.KEY_CLEARBUTTON_INTERACTABLE };

    /// <summary>The choose button's caption "Choose an icon…", shown while there is no icon.</summary>
    public DataBindingBoolToObjectActive buttonCaptionActive = new() { name = SessionIconViewModel.KEY_CLEARBUTTON_INTERACTABLE, inverted = true };

    /// <summary>The choose button's caption "Change icon…", shown while there is one.</summary>
    public DataBindingBoolToObjectActive buttonCaptionChange = new() { name = SessionIconViewModel.KEY_CLEARBUTTON_INTERACTABLE };

    /// <summary>The picture itself, shown only while there is an icon (the frame's "No icon" shows otherwise).</summary>
    public DataBindingBoolToObjectActive iconShown = new() { name = SessionIconViewModel.KEY_CLEARBUTTON_INTERACTABLE };

    /// <summary>Where the outcome of a choice is told; the main window's status line.</summary>
    public Action<string>? showStatus;

    public override void PrepareDataBindings()
    {
        databindings = [imageIcon, buttonInteractable, buttonCaptionActive, buttonCaptionChange, iconShown];
        InitDataBindings();
    }

    /// <summary>The choose-icon button: the "Add Icon" dialog.</summary>
    public void OnClickSelectIcon()
    {
        Log.Info("OnClickSelectIcon");
        NativeFileDialog.OpenFilePanel("Add Icon", PreferencesModel.IconPath, ["png", "jpg"], (canceled, path) =>
        {
            if (canceled || path is null)
            {
                Log.Info("[Open File] Canceled");
                return;
            }
            PreferencesModel.IconPath = Path.GetDirectoryName(path) ?? PreferencesModel.IconPath;
            showStatus?.Invoke(TakeIconFile(path));
        });
    }

    /// <summary>Takes a picture file as the icon; the text tells how it went.</summary>
    public string TakeIconFile(string path)
    {
        var name = Path.GetFileName(path);
        return viewModel?.LoadIconfile(path) == true
            ? "Icon " + name + " chosen."
            : "Could not use " + name + " as icon: it is not a PNG or JPEG picture that can be read.";
    }

    protected override void Start()
    {
        PrepareDataBindings();
        viewModel?.register(this);
        // Registering announces only the picture; the buttons and captions follow the icon too.
        viewModel?.ReloadFromSession();
    }

    protected override void OnEnable()
    {
        if (databindings is not null)
            viewModel?.UpdateAllValues();
    }
}
