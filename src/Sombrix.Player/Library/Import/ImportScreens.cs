using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// Builds the import options screen, the local import screen and its list item into an area
/// of a panel: rectangles anchored to the area, so they follow its size.
/// </summary>
/// <remarks>Frame thread, inside a scene or template builder.</remarks>
public static class ImportScreens
{
    public const string OptionsCaption = "Import Sessions";
    public const string LocalImportCaption = "Local Import";

    /// <summary>Height of one list item in canvas units.</summary>
    public const float ItemHeight = 76;

    private const float ButtonRow = 40;

    /// <summary>The options screen: two panels with a description and a button each, and Back.</summary>
    public static ImportOptionsManager BuildOptions(SceneObject area, Action localImport, Action? wirelessImport, Action back)
    {
        var theme = Widgets.ThemeOf(area);
        var manager = area.AddComponent<ImportOptionsManager>(m =>
        {
            m.LocalImportButtonEvent = localImport;
            m.WirelessImportButtonEvent = wirelessImport;
        });
        var column = Widgets.Stack(area, StackOrientation.Vertical, theme.SpacingLarge, "Options");
        column.Area.Stretch(0, 0, 0, ButtonRow + theme.Spacing);
        column.StretchAcross = true;
        manager.PrimaryOption = OptionPanel(column.SceneObject, "PrimaryOption");
        manager.SecondaryOption = OptionPanel(column.SceneObject, "SecondaryOption");
        var backButton = Widgets.Button(area, "Back", name: "Back");
        backButton.Area.PlaceAt(new(1, 1), new(1, 1), new(0, 0), new(140, ButtonRow));
        backButton.OnClick.AddListener(back);
        return manager;
    }

    /// <summary>The local import screen: the status line, the list of archives, Reload and Back.</summary>
    public static SessionFileBrowseManager BuildLocalImport(SceneObject area, Action back)
    {
        var theme = Widgets.ThemeOf(area);
        var status = Widgets.Label(area, "", theme.FontSize, name: "OpenResultStatus");
        status.Ellipsis = true;
        status.Area.StretchWidth(0, 28);
        status.SceneObject.SetActive(false);

        var noPermission = Widgets.Label(area, "", theme.FontSizeTitle, wrap: true, name: "NoPermissionText");
        noPermission.Area.Stretch(theme.SpacingLarge, 40, theme.SpacingLarge, ButtonRow + theme.Spacing);
        noPermission.SceneObject.SetActive(false);

        var scroll = Widgets.ScrollView(area, out var content, spacing: theme.SpacingSmall, name: "Files");
        scroll.Area.Stretch(0, 34, 0, ButtonRow + theme.Spacing);

        var manager = area.AddComponent<SessionFileBrowseManager>(m =>
        {
            m.OpenResultStatus = status;
            m.NoPermissionText = noPermission;
            m.ScrollviewContentRoot = content.SceneObject;
            m.FileItemTemplate = FileItem;
        });

        var reload = Widgets.Button(area, "Reload", name: "Reload");
        reload.Area.PlaceAt(new(0, 1), new(0, 1), new(0, 0), new(140, ButtonRow));
        reload.OnClick.AddListener(manager.Reload);
        var backButton = Widgets.Button(area, "Back", name: "Back");
        backButton.Area.PlaceAt(new(1, 1), new(1, 1), new(0, 0), new(140, ButtonRow));
        backButton.OnClick.AddListener(back);
        return manager;
    }

    /// <summary>One archive of the list: a button the width of the list with its marker, name, status and progress.</summary>
    public static Template FileItem { get; } = new("ImportableFile", BuildItem);

    private static void BuildItem(SceneObject root)
    {
        if (root.Transform.Parent is { } parent)
            root.Layer = parent.SceneObject.Layer;
        var theme = Widgets.ThemeOf(root);
        var rect = UIRect.Of(root);
        rect.Place(0, 0, 100, ItemHeight);
        rect.PreferredHeight = ItemHeight;
        var button = root.AddComponent<UIButton>(b => b.Style = ButtonStyle.Standard);
        var item = root.AddComponent<ImportableFileButton>();
        button.OnClick.AddListener(item.OnClicked);

        item.ImportSuccess = Marker(root, "ImportSuccess", ImportIcons.ImportSuccess, ImportIcons.SuccessColor);
        item.ImportOngoing = Marker(root, "ImportOngoing", ImportIcons.ImportOngoing, ImportIcons.OngoingColor);
        item.AlreadyPresent = Marker(root, "AlreadyPresent", ImportIcons.AlreadyPresent, ImportIcons.PresentColor);
        item.UpdatePossible = Marker(root, "UpdatePossible", ImportIcons.UpdatePossible, ImportIcons.UpdateColor);
        item.NewFile = Marker(root, "NewFile", ImportIcons.NewFile, ImportIcons.NewColor);
        item.ImportFailed = Marker(root, "ImportFailed", ImportIcons.ImportFailed, ImportIcons.FailedColor);

        const float textLeft = 64;
        var name = Widgets.Label(root, "", theme.FontSizeTitle, name: "Name");
        name.Ellipsis = true;
        name.Area.AnchorMin = new(0, 0);
        name.Area.AnchorMax = new(0.58f, 0);
        name.Area.OffsetMin = new(textLeft, 6);
        name.Area.OffsetMax = new(0, 30);

        var status = Widgets.Label(root, "", theme.FontSize, name: "Status");
        status.Ellipsis = true;
        status.Color = theme.TextMuted;
        status.Area.AnchorMin = new(0, 0);
        status.Area.AnchorMax = new(0.58f, 0);
        status.Area.OffsetMin = new(textLeft, 31);
        status.Area.OffsetMax = new(0, 51);

        var reason = Widgets.Label(root, "", theme.FontSize, name: "Reason");
        reason.Ellipsis = true;
        reason.Color = ImportIcons.FailedColor;
        reason.Area.AnchorMin = new(0, 0);
        reason.Area.AnchorMax = new(0.58f, 0);
        reason.Area.OffsetMin = new(textLeft, 51);
        reason.Area.OffsetMax = new(0, 71);

        var progress = Widgets.ProgressBar(root, "Progress");
        progress.FontSize = theme.FontSizeSmall;
        progress.Text = " ";
        progress.Area.AnchorMin = new(0.6f, 0.5f);
        progress.Area.AnchorMax = new(1, 0.5f);
        progress.Area.OffsetMin = new(0, -12);
        progress.Area.OffsetMax = new(-theme.SpacingLarge, 12);
        progress.SceneObject.SetActive(false);

        item.Name = name;
        item.Status = status;
        item.Reason = reason;
        item.Progress = progress;
    }

    private static UIImage Marker(SceneObject item, string name, Texture2D icon, Color color)
    {
        var image = Widgets.Image(item, icon, name: name);
        image.Color = color;
        image.Area.PlaceAt(new(0, 0.5f), new(0, 0.5f), new(14, 0), new(40, 40));
        image.SceneObject.SetActive(false);
        return image;
    }

    private static ImportOptionBinder OptionPanel(SceneObject parent, string name)
    {
        var theme = Widgets.ThemeOf(parent);
        var panel = Widgets.Panel(parent, name, outline: true);
        var stack = panel.SceneObject.AddComponent<UIStackLayout>(s =>
        {
            s.Orientation = StackOrientation.Vertical;
            s.Spacing = theme.Spacing;
            s.StretchAcross = true;
            s.FitContent = true;
        });
        stack.SetPadding(theme.SpacingLarge);
        var description = Widgets.Label(panel.SceneObject, "", theme.FontSize, wrap: true, name: "Description");
        var button = Widgets.Button(panel.SceneObject, "", ButtonStyle.Primary, name: "Button");
        return panel.SceneObject.AddComponent<ImportOptionBinder>(b =>
        {
            b.DescriptionLabel = description;
            b.Button = new UIButtonOptionButton(button);
        });
    }
}
