using System.Numerics;
using Sombrix.DizuravIrazi.Views.Databinding;
using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Platform.UI.Dialogs;

namespace Sombrix.DizuravIrazi.Views.Pictures;

/// <summary>
/// The PICTURES tab: the session's subliminal pictures as a grid on the left, the selected one
/// large on the right, with add and remove buttons.
/// </summary>
/// <remarks>Frame thread only. The remove button can be used only while a picture is selected.</remarks>
public sealed class PictureSubliminalsViewFlat : DatabindingViewBehavior
{
    public const string AddDialogTitle = "Add Picture(s)";
    public const string EmptyListText = "No pictures yet.";
    public const string AddHint = "PNG or JPEG pictures; they can also be dropped on the window.";
    public const string CanceledText = "Adding pictures cancelled; the session's pictures are as they were.";

    /// <summary>Longest side of the large preview in pixels: the picture is shrunk to it when decoded.</summary>
    public const int PreviewSize = 2048;

    // Which selection the large preview being decoded is for: a later selection makes it stale.
    private int _previewRequest;

    public PictureSubliminalsViewModel? viewModel;

    public DataBindingSpriteListToListViewIconsSource subliminalPictures = new() { name = PictureSubliminalsViewModel.KEY_PICTURE_SUBLIMINALS };

    public UIImage? previewImage;
    public UIButton? removeButton;
    public UIIconListView? listViewIcons;
    public UILabel? previewCaption;

    /// <summary>The selected picture's index in the view model's list; -1 when none is selected.</summary>
    public int selectedIndex = -1;

    /// <summary>Where the outcome of an add is told; the main window's status line.</summary>
    public Action<string>? showStatus;

    /// <summary>Builds the tab into <paramref name="content"/>.</summary>
    public static void Build(SceneObject content)
    {
        var theme = Widgets.ThemeOf(content);
        var buttons = Widgets.Stack(content, StackOrientation.Horizontal, theme.Spacing, "Picture buttons");
        buttons.Area.StretchWidth(0, theme.ControlHeight);
        var add = EditorWidgets.Button(buttons.SceneObject, "Add Picture(s)…", ButtonStyle.Primary, "Add pictures");
        var remove = EditorWidgets.Button(buttons.SceneObject, "Remove", name: "Remove picture");
        var hint = Widgets.Label(buttons.SceneObject, AddHint, theme.FontSizeSmall, name: "Add hint");
        hint.Color = theme.TextMuted;
        hint.Ellipsis = true;
        hint.Area.PreferredWidth = 420;
        var list = Widgets.IconList(content, "Pictures");
        list.Area.Stretch(0, theme.ControlHeight + theme.Spacing, 0, 0);
        list.Area.AnchorMax = new Vector2(0.58f, 1);
        list.Area.OffsetMax = new Vector2(-theme.Spacing, 0);
        list.EmptyText = EmptyListText;
        list.TileSize = 104;
        var frame = Widgets.Panel(content, "Preview frame", theme.InputBackground, outline: true);
        frame.Area.Stretch(0, theme.ControlHeight + theme.Spacing, 0, 26);
        frame.Area.AnchorMin = new Vector2(0.58f, 0);
        frame.Area.OffsetMin = new Vector2(theme.Spacing, theme.ControlHeight + theme.Spacing);
        var preview = Widgets.Image(frame.SceneObject, null, preserveAspect: true, name: "Preview");
        preview.Area.Stretch(theme.Spacing, theme.Spacing, theme.Spacing, theme.Spacing);
        preview.Color = new Color(1, 1, 1, 0);
        var caption = Widgets.Label(content, "Select a picture to see it here.", theme.FontSizeSmall, name: "Preview caption");
        caption.Color = theme.TextMuted;
        caption.Alignment = Sombrix.Platform.Rendering.TextAlignment.Center;
        caption.Area.AnchorMin = new Vector2(0.58f, 1);
        caption.Area.AnchorMax = new Vector2(1, 1);
        caption.Area.OffsetMin = new Vector2(theme.Spacing, -22);
        caption.Area.OffsetMax = Vector2.Zero;
        using (content.Engine.BeginConstruction())
        {
            var vm = content.AddComponent<PictureSubliminalsViewModel>();
            var view = content.AddComponent<PictureSubliminalsViewFlat>(v =>
            {
                v.viewModel = vm;
                v.previewImage = preview;
                v.removeButton = remove;
                v.listViewIcons = list;
                v.previewCaption = caption;
                v.subliminalPictures.listViewIcons = list;
            });
            add.OnClick.AddListener(view.OnClickAddPicture);
            remove.OnClick.AddListener(view.OnClickRemovePicture);
            list.OnItemSelected.AddListener(view.OnListItemSelected);
            list.OnItemDeselected.AddListener(_ => view.OnListItemDeselected());
        }
    }

    public override void PrepareDataBindings()
    {
        databindings = [subliminalPictures];
        InitDataBindings();
    }

    /// <summary>The "Add Picture(s)" dialog; the chosen files are added and the folder remembered.</summary>
    public void OnClickAddPicture()
    {
        NativeFileDialog.OpenMultipleFilesPanel(AddDialogTitle, PreferencesModel.ImagesPath, ["jpg", "png"], (canceled, paths) =>
        {
            if (canceled || paths is null || paths.Length == 0)
            {
                Log.Info("[Add Picture(s)] Canceled");
                return;
            }
            PreferencesModel.ImagesPath = Path.GetDirectoryName(paths[0]) ?? PreferencesModel.ImagesPath;
            showStatus?.Invoke(TakePictureFiles(paths));
        });
    }

    /// <summary>Adds picture files to the session; the text tells what was added, replaced or skipped.</summary>
    public string TakePictureFiles(IReadOnlyList<string> paths)
    {
        if (viewModel == null)
            return "";
        var result = viewModel.LoadPicture(paths);
        if (result.Canceled)
            return CanceledText;
        var added = result.Added.Count + result.Replaced.Count;
        var text = added switch
        {
            0 => "No picture added.",
            1 => "1 picture added.",
            _ => added + " pictures added.",
        };
        var details = result.StatusText();
        return details.Length == 0 ? text : text + " " + details + ".";
    }

    /// <summary>Removes the selected picture from the session.</summary>
    public void OnClickRemovePicture()
    {
        if (viewModel == null || selectedIndex < 0 || selectedIndex >= viewModel.spriteList.Count)
            return;
        var index = selectedIndex;
        var name = viewModel.spriteList[index].Name;
        viewModel.RemoveSubliminalPicture(name);
        listViewIcons?.Deselect(index);
        OnListItemDeselected();
        showStatus?.Invoke("Picture " + name + " removed.");
    }

    /// <summary>Shows the picture at <paramref name="index"/> and lets it be removed.</summary>
    public void OnListItemSelected(int index)
    {
        if (viewModel == null || index < 0 || index >= viewModel.spriteList.Count)
            return;
        selectedIndex = index;
        var picture = viewModel.spriteList[index];
        var source = CurrentSessionModel.FindSessionPicture(picture.Name);
        // The thumbnail at once; the picture itself once it is decoded off the frame thread.
        if (previewImage != null)
        {
            previewImage.Texture = picture.Texture;
            previewImage.PreserveAspect = true;
            previewImage.Color = Color.White;
        }
        if (previewCaption != null)
            previewCaption.Text = picture.Name + "  ·  " + (source?.Width ?? picture.Texture.Width) + " × " + (source?.Height ?? picture.Texture.Height);
        if (removeButton != null)
            removeButton.Interactable = true;
        var request = ++_previewRequest;
        if (source is null || (source.Width <= picture.Texture.Width && source.Height <= picture.Texture.Height))
            return;
        var engine = Engine;
        Task.Run(() =>
        {
            var large = source.Load(PreviewSize);
            engine.Dispatcher.Post(() =>
            {
                if (request != _previewRequest || large is null || previewImage == null || IsDestroyed)
                    return;
                previewImage.Texture = large;
            });
        });
    }

    /// <summary>Clears the preview and keeps the remove button from being used.</summary>
    public void OnListItemDeselected()
    {
        selectedIndex = -1;
        _previewRequest++;
        if (previewImage != null)
        {
            previewImage.Texture = null;
            previewImage.Color = new Color(1, 1, 1, 0);
        }
        if (previewCaption != null)
            previewCaption.Text = "Select a picture to see it here.";
        if (removeButton != null)
            removeButton.Interactable = false;
    }

    protected override void Start()
    {
        PrepareDataBindings();
        OnListItemDeselected();
        viewModel?.register(this);
    }

    // Shown again only when the pictures changed meanwhile, so switching tabs keeps the selection.
    protected override void OnEnable()
    {
        if (databindings is not null)
            viewModel?.ReloadFromSession();
    }
}
