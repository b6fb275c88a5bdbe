/*
 * Assembles the scene objects and widgets of the two import screens and connects them through
 * callbacks, leaving the behaviour to the components it adds. BuildHubScreens puts both screens
 * under one root and gives each the switcher method that leads to the other; BuildOptions and
 * BuildLocalImport can also be called alone on a root of the caller's. The local import screen
 * gets its rows from the FileItem template, whose builder lays out the texts, markers and progress
 * bar that ImportableFileButton then drives. Positions are in canvas units, and several sizes are
 * worked out from the panel options and the theme, so a change to one element can shift the sums
 * of others.
 */
using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Library.Import;

/// <summary>
/// Builds the import options screen, the local import screen and its list item as VR panels, so
/// the pointer selects their buttons by mouse, keys and dwell.
/// </summary>
/// <remarks>Frame thread, inside a scene or template builder.</remarks>
public static class ImportScreens
{
    public const string OptionsRootName = "ImportMenuRoot";
    public const string LocalImportRootName = "LocalImportMenuRoot";
    public const string OptionsCaption = "Import Sessions";
    public const string LocalImportCaption = "Local Import";

    /// <summary>The panels' size when none is given: 1.6 × 1 m (800 × 500 canvas units), as the hub's.</summary>
    public static readonly VrPanelOptions DefaultPanel = new() { Size = new Vector2(1.6f, 1f) };

    /// <summary>Height of one list item in canvas units.</summary>
    public const float ItemHeight = 84;

    /// <summary>
    /// Shared by Reload, Back and the gap between them, whose width is computed from it.
    /// </summary>
    private const float ButtonWidth = 220;

    /// <summary>
    /// Both import screens on one hub screen root: shown, it opens on the options; "Local Import"
    /// moves to the local import screen, whose Back returns to the options, whose Back calls
    /// <paramref name="back"/> (the hub's main menu).
    /// </summary>
    public static ImportScreenSwitcher BuildHubScreens(SceneObject root, Action back, Action? wirelessImport = null, VrPanelOptions? panel = null)
    {
        var options = root.CreateChild("ImportOptions");
        var local = root.CreateChild("LocalImport");
        // Created before the screens because its methods are passed to their builders.
        // WirelessImport stays unset: the wireless screen is opened by the caller's action, and
        // the switcher passes over a null screen.
        var switcher = root.AddComponent<ImportScreenSwitcher>(s =>
        {
            s.Options = options;
            s.LocalImport = local;
        });
        // Both screens are off while they are built. ImportOptionsManager fills its panels in
        // OnEnable, but BuildOptions assigns those panels only after adding the manager, so on an
        // active root that first fill could find them null. The switcher turns the options on when
        // it is enabled.
        options.SetActive(false);
        local.SetActive(false);
        BuildOptions(options, switcher.ShowLocalImport, wirelessImport, back, panel);
        BuildLocalImport(local, switcher.ShowOptions, panel);
        return switcher;
    }

    /// <summary>
    /// The options screen on <paramref name="root"/> (shown each time the root is activated): two
    /// option panels and Back.
    /// </summary>
    public static ImportOptionsManager BuildOptions(SceneObject root, Action localImport, Action? wirelessImport, Action back, VrPanelOptions? options = null)
    {
        var panel = VrPanel.Create(root, "ImportOptionsPanel", Vector3.Zero, options ?? DefaultPanel);
        panel.AddTitle(OptionsCaption);
        var manager = root.AddComponent<ImportOptionsManager>(m =>
        {
            m.LocalImportButtonEvent = localImport;
            // A null action reaches the binder as a null ButtonEvent, which hides that panel: the
            // second one on a desktop, the first one on iOS and Android.
            m.WirelessImportButtonEvent = wirelessImport;
        });
        manager.PrimaryOption = OptionPanel(panel.Column.SceneObject, "PrimaryOption");
        manager.SecondaryOption = OptionPanel(panel.Column.SceneObject, "SecondaryOption");
        panel.AddBackButton("Back", back, name: "Back");
        return manager;
    }

    /// <summary>The local import screen on <paramref name="root"/>: the status line, the list of archives, Reload and Back.</summary>
    public static SessionFileBrowseManager BuildLocalImport(SceneObject root, Action back, VrPanelOptions? options = null)
    {
        options ??= DefaultPanel;
        var panel = VrPanel.Create(root, "LocalImportPanel", Vector3.Zero, options);
        var theme = panel.Theme;
        panel.AddTitle(LocalImportCaption);
        var status = panel.AddLabel("", muted: true, wrap: false, name: "OpenResultStatus");
        status.Ellipsis = true;
        // A fixed height for one line, which the list height below subtracts as the same term.
        status.Area.PreferredHeight = MathF.Ceiling(theme.FontSize * 1.5f);
        status.SceneObject.SetActive(false);

        // What is left of the panel's height (1 m × 500 units = 500 by default) after the outer
        // spacing, the title, the status line, the button row and the three gaps between those
        // four stacked parts. The status line is counted although it starts hidden, so showing it
        // does not push the buttons off the panel.
        var height = options.Size.Y * options.UnitsPerMeter - 2 * theme.SpacingLarge - MathF.Ceiling(theme.FontSizeHeading * 1.7f)
            - MathF.Ceiling(theme.FontSize * 1.5f) - theme.ControlHeight - 3 * theme.Spacing;
        var list = panel.AddScrollList(MathF.Floor(height), name: "Files");
        // Placed in the list's view, not its content, so it is neither a list item nor scrolled
        // with them; IgnoreLayout keeps the stretched position set here.
        var noPermission = Widgets.Label(list.View.SceneObject, "", theme.FontSizeTitle, wrap: true, name: "NoPermissionText");
        noPermission.Area.Stretch(theme.SpacingLarge, theme.SpacingLarge, theme.SpacingLarge, 0);
        noPermission.Area.IgnoreLayout = true;
        noPermission.SceneObject.SetActive(false);

        // Works from one fixed item height, so it has to agree with the height BuildItem gives
        // each row.
        root.AddComponent<OffscreenItems>(o =>
        {
            o.View = list.View;
            o.Content = list.Content.SceneObject;
            o.ItemHeight = ItemHeight;
            o.Spacing = theme.SpacingSmall;
        });

        // The labels and the list exist by now, so the manager gets them while it is being
        // configured; the Reload button below in turn needs the manager.
        var manager = root.AddComponent<SessionFileBrowseManager>(m =>
        {
            m.OpenResultStatus = status;
            m.NoPermissionText = noPermission;
            m.ScrollviewContentRoot = list.Content.SceneObject;
            m.FileItemTemplate = FileItem;
        });

        var row = panel.AddRow(name: "Buttons");
        row.StretchAcross = true;
        var reload = VrPanel.Button(row.SceneObject, "Reload", manager.Reload, name: "Reload");
        reload.SceneObject.GetComponent<UIRect>()!.PreferredWidth = ButtonWidth;
        // Reload at the left, Back at the right of the column's width.
        var gap = Widgets.Container(row.SceneObject, "Gap");
        // Takes up the width the two buttons leave: 800 − 440 = 360 units by default, less the
        // side insets and the row's two spacings. Another panel width changes only this gap, not
        // the buttons.
        gap.PreferredWidth = options.Size.X * options.UnitsPerMeter - 2 * (theme.SpacingLarge + 8) - 2 * ButtonWidth - 2 * theme.Spacing;
        var backButton = VrPanel.BindBack(VrPanel.Button(row.SceneObject, "Back", back, name: "Back"));
        backButton.SceneObject.GetComponent<UIRect>()!.PreferredWidth = ButtonWidth;
        return manager;
    }

    /// <summary>One archive of the list: a VR button the width of the list with its marker, name, status and progress.</summary>
    public static Template FileItem { get; } = new("ImportableFile", BuildItem);

    private static void BuildItem(SceneObject root)
    {
        // Takes the layer of the list it is created in; an item built without a parent keeps its
        // own.
        if (root.Transform.Parent is { } parent)
            root.Layer = parent.SceneObject.Layer;
        var theme = Widgets.ThemeOf(root);
        var rect = UIRect.Of(root);
        // The width of 100 is only a starting value, while PreferredHeight is what a layout reads
        // for the row's height.
        rect.Place(0, 0, 100, ItemHeight);
        rect.PreferredHeight = ItemHeight;
        var button = VrPanel.Button(root, "", null, name: "Button");
        button.SceneObject.GetComponent<UIRect>()!.Stretch();
        var face = button.SceneObject;
        face.GetComponentInChildren<UILabel>()!.SceneObject.SetActive(false); // the caption; the item has labels of its own
        var item = root.AddComponent<ImportableFileButton>();
        // Clicks go straight to the item, which ignores them while its import runs or when it has
        // no record.
        button.OnClicked.AddListener(item.OnClicked);

        // All six markers share one spot and start hidden; the item clears them before it shows
        // the one that fits its state.
        item.ImportSuccess = Marker(face, "ImportSuccess", ImportIcons.ImportSuccess, ImportIcons.SuccessColor);
        item.ImportOngoing = Marker(face, "ImportOngoing", ImportIcons.ImportOngoing, ImportIcons.OngoingColor);
        item.AlreadyPresent = Marker(face, "AlreadyPresent", ImportIcons.AlreadyPresent, ImportIcons.PresentColor);
        item.UpdatePossible = Marker(face, "UpdatePossible", ImportIcons.UpdatePossible, ImportIcons.UpdateColor);
        item.NewFile = Marker(face, "NewFile", ImportIcons.NewFile, ImportIcons.NewColor);
        item.ImportFailed = Marker(face, "ImportFailed", ImportIcons.ImportFailed, ImportIcons.FailedColor);

        // The markers span 14 to 66 (14 + 52), so texts starting at 80 leave 14 units between.
        const float textLeft = 80;
        // The three lines follow each other without gaps: 5 + 32 = 37, 37 + 21 = 58, 58 + 21 = 79,
        // which leaves 5 of the 84 units below, as above.
        item.Name = TextLine(face, "Name", theme.FontSizeTitle, theme.Text, 5, 32);
        item.Status = TextLine(face, "Status", theme.FontSizeSmall, theme.TextMuted, 37, 21);
        item.Reason = TextLine(face, "Reason", theme.FontSizeSmall, ImportIcons.FailedColor, 58, 21);

        var progress = Widgets.ProgressBar(face, "Progress");
        // Lets the pointer reach the button underneath, so the bar does not block its selection.
        progress.RaycastTarget = false;
        progress.FontSize = theme.FontSizeSmall;
        // Starts at 0.54 + 0.02 = 0.56 of the width by default, just right of where the texts end
        // while importing. The fraction is read once here, so changing the item's field later
        // moves the texts but not the bar.
        progress.Area.AnchorMin = new(item.TextRightWhileImporting + 0.02f, 0.5f);
        progress.Area.AnchorMax = new(1, 0.5f);
        progress.Area.OffsetMin = new(0, -17);
        progress.Area.OffsetMax = new(-theme.SpacingLarge, 17);
        progress.SceneObject.SetActive(false);
        item.Progress = progress;

        // Adds a one-line label at a fixed distance from the item's top edge. Both anchors sit at
        // height 0, so top and height count downwards in canvas units, while across it follows the
        // item's width. ImportableFileButton later changes only the right anchor, to make room for
        // the bar.
        UILabel TextLine(SceneObject parent, string name, float size, Color color, float top, float height)
        {
            var label = Widgets.Label(parent, "", size, name: name);
            label.Ellipsis = true;
            label.Color = color;
            label.Area.AnchorMin = new(0, 0);
            label.Area.AnchorMax = new(1, 0);
            label.Area.OffsetMin = new(textLeft, top);
            label.Area.OffsetMax = new(-theme.SpacingLarge, top + height);
            return label;
        }
    }

    /// <summary>
    /// Centres a 52-unit icon vertically at the item's left, leaving 16 units above and below in a
    /// row of 84. It takes no pointer hits, so the button behind it still gets them.
    /// </summary>
    private static UIImage Marker(SceneObject face, string name, Texture2D icon, Color color)
    {
        var image = Widgets.Image(face, icon, name: name);
        image.RaycastTarget = false;
        image.Color = color;
        image.Area.PlaceAt(new(0, 0.5f), new(0, 0.5f), new(14, 0), new(52, 52));
        image.SceneObject.SetActive(false);
        return image;
    }

    /// <summary>
    /// Builds an empty panel that grows with its wrapped description. The caption, description and
    /// click are left blank because ImportOptionBinder.SetOption supplies them, replacing the
    /// button's listeners each time the screen is filled.
    /// </summary>
    private static ImportOptionBinder OptionPanel(SceneObject column, string name)
    {
        var theme = Widgets.ThemeOf(column);
        var panel = Widgets.Panel(column, name, theme.Control.WithAlpha(0.5f), theme.CornerRadius, outline: true);
        var stack = panel.SceneObject.AddComponent<UIStackLayout>(s =>
        {
            s.Orientation = StackOrientation.Vertical;
            s.Spacing = theme.Spacing;
            s.StretchAcross = true;
            s.FitContent = true;
        });
        stack.SetPadding(theme.SpacingLarge, theme.Spacing + 4, theme.SpacingLarge, theme.SpacingLarge);
        var description = Widgets.Label(panel.SceneObject, "", theme.FontSizeSmall, wrap: true, name: "Description");
        var button = VrPanel.Button(panel.SceneObject, "", null, name: "Button");
        return panel.SceneObject.AddComponent<ImportOptionBinder>(b =>
        {
            b.DescriptionLabel = description;
            b.Button = new VrOptionButton(button);
        });
    }
}
