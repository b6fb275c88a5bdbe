using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Player.Hub;
using Sombrix.Player.Shell;
using SessionDescriptor = Sombrix.Player.Library.SessionContainer.SessionDescriptor;

namespace Sombrix.Player.Library;

/// <summary>
/// The library screen of the hub: the list of sessions, the information view of one entry and
/// the delete confirmation, three panels at one place of which one is shown. The list scans
/// the library each time the screen is shown and again after a deletion; going back from the
/// information view keeps it as it was.
/// </summary>
/// <remarks>Frame thread only.</remarks>
public sealed class LibraryScreen : Component
{
    /// <summary>The name of the screen's root in the hub.</summary>
    public const string RootName = "LibraryMenuRoot";

    public const string Caption = "Library";

    /// <summary>The size of each of the screen's panels: 1.6 m × 1 m, 800 × 500 canvas units.</summary>
    public static VrPanelOptions PanelOptions { get; } = new() { Size = new Vector2(1.6f, 1f), UnitsPerMeter = 500 };

    public VrPanel ListPanel { get; private set; } = null!;
    public VrPanel InfoPanel { get; private set; } = null!;
    public VrPanel ConfirmPanel { get; private set; } = null!;
    public SessionListHandler List { get; private set; } = null!;
    public SessionInfoPresenter Info { get; private set; } = null!;
    public SessionDeleteInfoPresenter Confirm { get; private set; } = null!;

    /// <summary>Below the confirmation: what went wrong when nothing could be deleted.</summary>
    public UILabel ConfirmStatus { get; private set; } = null!;

    /// <summary>Leaves the library (back to the hub's main menu).</summary>
    public Action? Leave;

    /// <summary>The panel shown now.</summary>
    public VrPanel Shown { get; private set; } = null!;

    /// <summary>The library's entry in the hub's screen list.</summary>
    public static HubScreen Screen { get; } = new(RootName, Caption,
        context => Build(context.Root, context.SceneManager, context.Menu.ShowMainMenu));

    /// <summary>Builds the screen into <paramref name="root"/> (inside a scene builder or a construction scope).</summary>
    public static LibraryScreen Build(SceneObject root, ISessionStarter? starter, Action? leave)
    {
        ArgumentNullException.ThrowIfNull(root);
        var screen = root.AddComponent<LibraryScreen>();
        screen.Leave = leave;
        screen.BuildConfirm(root, starter);
        screen.BuildInfo(root, starter);
        screen.BuildList(root);
        screen.ShowPanel(screen.ListPanel);
        return screen;
    }

    // Each time the screen is shown it opens on the list (which scans).
    protected override void OnEnable()
    {
        if (ListPanel != null)
            ShowPanel(ListPanel);
    }

    /// <summary>Shows the list as it is.</summary>
    public void ShowList() => ShowPanel(ListPanel);

    /// <summary>Shows the list and scans the library again.</summary>
    public void ShowListAndRescan()
    {
        ShowPanel(ListPanel);
        List.Show();
    }

    private void ShowPanel(VrPanel panel)
    {
        Shown = panel;
        ListPanel.SetVisible(panel == ListPanel);
        InfoPanel.SetVisible(panel == InfoPanel);
        ConfirmPanel.SetVisible(panel == ConfirmPanel);
    }

    private void BuildList(SceneObject root)
    {
        var panel = ListPanel = VrPanel.Create(root, "ListPanel", Vector3.Zero, PanelOptions);
        var theme = panel.Theme;
        panel.AddTitle(Caption);
        var units = PanelOptions.Size * PanelOptions.UnitsPerMeter;
        var titleHeight = MathF.Ceiling(theme.FontSizeHeading * 1.7f);
        // The note beside Back takes up to three small lines (the empty library's advice does).
        var rowHeight = MathF.Max(theme.ControlHeight, MathF.Ceiling(3 * 1.15f * theme.FontSizeSmall) + 2);
        var listHeight = units.Y - 2 * theme.SpacingLarge - titleHeight - rowHeight - 2 * theme.Spacing - 4;
        var list = panel.AddScrollList(listHeight, "Sessions");
        var row = panel.AddRow(rowHeight, name: "Buttons");
        var back = VrPanel.BindBack(VrPanel.Button(row.SceneObject, "Back", () => Leave?.Invoke(), "Back"));
        back.SceneObject.GetComponent<UIRect>()!.PreferredWidth = 160;
        var note = Widgets.Label(row.SceneObject, "", theme.FontSizeSmall, wrap: true, name: "Note");
        note.Color = theme.TextMuted;
        note.VerticalAlignment = VerticalAlignment.Middle;
        note.Area.PreferredWidth = units.X - 2 * (theme.SpacingLarge + 8) - 160 - theme.Spacing;

        // The busy indicator lies over the middle of the list, which is empty while a scan runs. It
        // has a small canvas of its own, a little in front, so its animation never repaints the panel.
        var busyUnits = new Vector2(420, theme.FontSize * 2);
        var busyCanvas = Widgets.WorldCanvas(Engine, "Spinner", busyUnits * PanelOptions.PixelsPerUnit, busyUnits / PanelOptions.UnitsPerMeter,
            parent: panel.Root.Transform);
        busyCanvas.Theme = theme;
        busyCanvas.ScaleFactor = PanelOptions.PixelsPerUnit;
        var listCentre = theme.SpacingLarge + titleHeight + theme.Spacing + listHeight / 2;
        busyCanvas.Transform.LocalPosition = new Vector3(0, (units.Y / 2 - listCentre) / PanelOptions.UnitsPerMeter, -0.01f);
        var spinner = busyCanvas.SceneObject;
        var spinnerImage = Widgets.Image(spinner, SpinnerAnimation.Frames[0], name: "SpinnerImage");
        spinnerImage.Area.PlaceAt(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(theme.FontSize * 1.6f, theme.FontSize * 1.6f));
        spinnerImage.Color = theme.Accent;
        spinnerImage.RaycastTarget = false;
        spinner.AddComponent<SpinnerAnimation>(a => a.Image = spinnerImage);
        var count = Widgets.Label(spinner, "", name: "Count");
        count.Color = theme.TextMuted;
        count.Area.Stretch(theme.FontSize * 1.6f + theme.Spacing, 0, 0, 0);

        List = root.AddComponent<SessionListHandler>(h =>
        {
            h.hardcodedSessions = HardcodedSessions.Create();
            h.ScrollviewContentRoot = list.Content.SceneObject;
            h.ItemTemplate = ItemTemplate(theme);
            h.Spinner = spinner;
            h.SpinnerText = count;
            h.NoteText = note;
            h.InfoPresenter = Info;
            h.WindowedItemHeight = ItemHeight(theme);
            h.WindowedItemSpacing = theme.SpacingSmall;
        });
        // The handler places the items itself and keeps only the visible ones active.
        if (list.Content.SceneObject.GetComponent<UIStackLayout>() is { } stack)
            stack.Enabled = false;
    }

    /// <summary>The height of a list item in canvas units.</summary>
    public static float ItemHeight(UITheme theme) => MathF.Round(theme.ControlHeight * 1.55f);

    /// <summary>A list item: a VR button with the icon at its left, the title, and the length below it.</summary>
    public static Template ItemTemplate(UITheme theme) => new("SessionItem", item =>
    {
        item.Layer = Layers.UI;
        var height = ItemHeight(theme);
        UIRect.Of(item).PreferredHeight = height;
        var image = item.AddComponent<UIImage>(i =>
        {
            i.Color = theme.Control;
            i.CornerRadius = theme.CornerRadius;
        });
        var container = item.AddComponent<SessionContainer>();
        item.AddComponent<VrUGuiButton>(b =>
        {
            b.IsGazeable = true;
            b.isMouseClickable = true;
            b.ColorNormal = theme.Control;
            b.ColorGazeOver = VrPanel.GazeOverColor;
            b.ColorClicked = theme.Accent;
            b.ColorDisabled = theme.Control.WithAlpha(0.45f);
            b.OnClicked.AddListener(container.SetInfoToSessionPresenter);
        });
        var side = height - theme.Spacing;
        var left = theme.Spacing * 2 + side;
        var title = Widgets.Label(item, "", name: "Caption");
        title.Ellipsis = true;
        title.Area.StretchWidth(theme.Spacing / 2, height / 2, left, theme.Spacing);
        var icon = Widgets.Image(item, null, name: "Image");
        icon.RaycastTarget = false;
        icon.Color = Color.White;
        icon.Area.PlaceAt(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(theme.Spacing, 0), new Vector2(side, side));
        var detail = Widgets.Label(item, "", theme.FontSizeSmall, name: "Detail");
        detail.Color = theme.TextMuted;
        detail.Ellipsis = true;
        detail.Area.StretchWidth(height / 2, height / 2 - theme.Spacing / 2, left, theme.Spacing);
        _ = image;
        // Made asleep: the list wakes the items it shows.
        item.SetActive(false);
    });

    private void BuildInfo(SceneObject root, ISessionStarter? starter)
    {
        var panel = InfoPanel = VrPanel.Create(root, "InfoPanel", Vector3.Zero, PanelOptions);
        var theme = panel.Theme;
        var column = panel.Column.SceneObject;
        var heading = panel.AddTitle("", "Heading");

        var body = panel.AddRow(240, "Body");
        var icon = Widgets.Image(body.SceneObject, null, name: "Icon");
        icon.RaycastTarget = false;
        icon.Area.PreferredWidth = 200;
        var text = Widgets.Stack(body.SceneObject, StackOrientation.Vertical, theme.SpacingSmall, "Text");
        // A description longer than the space is cut at the box, never drawn over the toggles.
        text.Area.ClipChildren = true;
        text.Area.PreferredWidth = PanelOptions.Size.X * PanelOptions.UnitsPerMeter - 2 * (theme.SpacingLarge + 8) - 200 - theme.Spacing;
        var length = Widgets.Label(text.SceneObject, "", name: "Length");
        var features = Widgets.Label(text.SceneObject, "", theme.FontSizeSmall, wrap: true, name: "Features");
        features.Color = theme.Accent;
        var description = Widgets.Label(text.SceneObject, "", theme.FontSizeSmall, wrap: true, name: "Description");
        description.Color = theme.TextMuted;

        var settings = panel.AddRow(name: SessionInfoPresenter.CustomSettingsName);
        var overrideToggle = VrPanel.Toggle(settings.SceneObject, "Own options", false, null, SessionInfoPresenter.OverrideToggleName);
        var loop = VrPanel.Toggle(settings.SceneObject, "Loop", false, null, SessionInfoPresenter.LoopToggleName);
        var noMenu = VrPanel.Toggle(settings.SceneObject, "No menu", false, null, SessionInfoPresenter.NoMenuToggleName);
        var toggleWidth = (text.Area.PreferredWidth + 200 + theme.Spacing - 2 * theme.Spacing) / 3;
        foreach (var toggle in new[] { overrideToggle, loop, noMenu })
            toggle.SceneObject.GetComponent<UIRect>()!.PreferredWidth = toggleWidth;

        var buttons = panel.AddRow(name: "Buttons");
        SessionInfoPresenter? presenter = null;
        var play = VrPanel.Button(buttons.SceneObject, "Play", () => presenter?.OnPlayButton(), "Play");
        var delete = VrPanel.Button(buttons.SceneObject, "Delete", () => presenter?.OnDeleteButton(), "Delete");
        var back = VrPanel.BindBack(VrPanel.Button(buttons.SceneObject, "Back", ShowList, "Back"));
        var buttonWidth = (toggleWidth * 3 + 2 * theme.Spacing - 2 * theme.Spacing) / 3;
        foreach (var button in new Component[] { play, delete, back })
            button.SceneObject.GetComponent<UIRect>()!.PreferredWidth = buttonWidth;

        presenter = Info = column.AddComponent<SessionInfoPresenter>(p =>
        {
            p.HubScenManager = starter;
            p.titleText = heading;
            p.descriptionText = description;
            p.featuresText = features;
            p.lengthText = length;
            p.iconImage = icon;
            p.deleteButton = delete.SceneObject;
            p.playButton = play;
            p.DeletePresenter = Confirm;
        });
        presenter.OnShown.AddListener(_ => ShowPanel(InfoPanel));
    }

    private void BuildConfirm(SceneObject root, ISessionStarter? starter)
    {
        var panel = ConfirmPanel = VrPanel.Create(root, "ConfirmPanel", Vector3.Zero, PanelOptions);
        var theme = panel.Theme;
        panel.AddTitle("Delete this session?", "Heading");
        var entry = panel.AddRow(180, "Entry");
        var icon = Widgets.Image(entry.SceneObject, null, name: "Image");
        icon.RaycastTarget = false;
        icon.Area.PreferredWidth = 180;
        var title = Widgets.Label(entry.SceneObject, "", theme.FontSizeTitle, wrap: true, name: "Title");
        title.Area.PreferredWidth = 500;
        panel.AddLabel("Its files are removed from this device. Sessions you still have as archives (.zup) can be imported again.", muted: true);
        ConfirmStatus = panel.AddLabel("", name: "Status");
        ConfirmStatus.Color = theme.Invalid;
        var buttons = panel.AddRow(name: "Buttons");
        SessionDeleteInfoPresenter? presenter = null;
        var delete = VrPanel.Button(buttons.SceneObject, "Delete", () => presenter?.OnDeleteButton(), "Delete");
        var cancel = VrPanel.BindBack(VrPanel.Button(buttons.SceneObject, "Cancel", () => ShowPanel(InfoPanel), "Cancel"));
        foreach (var button in new Component[] { delete, cancel })
            button.SceneObject.GetComponent<UIRect>()!.PreferredWidth = 240;
        delete.ColorNormal = UITheme.Hex(0x7A3B3B);
        presenter = Confirm = entry.SceneObject.AddComponent<SessionDeleteInfoPresenter>(p =>
        {
            p.HubScenManager = starter;
            p.titleText = title;
            p.iconImage = icon;
        });
        presenter.OnShown.AddListener(_ =>
        {
            ConfirmStatus.Text = "";
            ShowPanel(ConfirmPanel);
        });
        presenter.OnDeleteFinished.AddListener(() =>
        {
            if (presenter.LastResult is { Outcome: DeleteOutcome.Failed } failed)
                List.ShowNoteWithNextList("The session could not be deleted: " + failed.Error);
            else if (presenter.LastResult is { Outcome: DeleteOutcome.NotIdentified })
                List.ShowNoteWithNextList("The session's files were not found; nothing was deleted.");
            ShowListAndRescan();
        });
        presenter.OnDeleteStart.AddListener(() => ConfirmStatus.Text = "Deleting…");
        _ = icon;
    }

    protected override void Update()
    {
        if (Shown == ConfirmPanel && !Confirm.IsDeleting && Confirm.LastResult is { Outcome: DeleteOutcome.NoLibraryFolder }
            && ConfirmStatus.Text == "Deleting…")
            ConfirmStatus.Text = "The library folder is missing; nothing was deleted.";
    }
}

/// <summary>A busy indicator: a ring with a bright arc that turns.</summary>
public sealed class SpinnerAnimation : Component
{
    private const int Size = 64;
    private const int FrameCount = 12;

    /// <summary>The frames, drawn once per process.</summary>
    public static IReadOnlyList<Texture2D> Frames => s_frames.Value;

    private static readonly Lazy<Texture2D[]> s_frames = new(() =>
    {
        var frames = new Texture2D[FrameCount];
        for (var f = 0; f < FrameCount; f++)
            frames[f] = DrawFrame(f * MathF.Tau / FrameCount);
        return frames;
    });

    public UIImage? Image;

    /// <summary>Frames per second.</summary>
    public float Rate = 12;

    private float _time;

    protected override void Update()
    {
        if (Image == null)
            return;
        _time += Time.UnscaledDeltaTime;
        var frame = (int)(_time * Rate) % FrameCount;
        var texture = Frames[frame];
        if (Image.Texture != texture)
            Image.Texture = texture;
    }

    private static Texture2D DrawFrame(float start)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                var u = (x + 0.5f) / Size * 2 - 1;
                var v = (y + 0.5f) / Size * 2 - 1;
                var r = MathF.Sqrt(u * u + v * v);
                var ring = Math.Clamp(1 - MathF.Abs(r - 0.72f) / 0.16f, 0, 1);
                ring = Math.Clamp(ring * 2.5f, 0, 1);
                var angle = MathF.Atan2(v, u) - start;
                angle = (angle % MathF.Tau + MathF.Tau) % MathF.Tau;
                // The arc fades from bright at its head to a faint trail.
                var arc = 0.18f + 0.82f * (1 - angle / MathF.Tau);
                var i = (y * Size + x) * 4;
                rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
                rgba[i + 3] = (byte)(255 * ring * arc);
            }
        }
        var texture = new Texture2D(Size, Size) { Name = "Spinner" };
        texture.SetPixels(Size, Size, rgba);
        return texture;
    }
}
