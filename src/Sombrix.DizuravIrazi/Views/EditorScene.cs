/*
 * Builds the editor's main window in code and wires it up. Create lays out the regions first and
 * then adds the components that act on them, because their fields and click listeners refer to
 * widgets that must already exist. BuildEmptyState, BuildSummary and BuildFeatures each fill one
 * region and hand back what Create still has to connect. The feature tabs come from one ordered
 * table that ties together the strip, the contents and the tab switching. Commands and tabs report
 * through callbacks that Create points at the main view.
 */
using System.Numerics;
using Sombrix.Platform.OldDizuravirazi;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The editor's one scene: the main window on a screen canvas.</summary>
public sealed class EditorScene : SceneDefinition
{
    public const string SceneName = "Editor";

    /// <summary>
    /// These sizes are in canvas units. The body is inset by RibbonHeight at the top and
    /// StatusHeight at the bottom, so changing either resizes the body with it.
    /// </summary>
    public const float RibbonHeight = 52;
    public const float StatusHeight = 28;
    public const float SummaryWidth = 230;
    /// <summary>
    /// The strip itself is made 4 units shorter, 34 of 38, which leaves a small gap above the
    /// content panel.
    /// </summary>
    public const float TabStripHeight = 38;

    public override string Name => SceneName;

    /// <summary>The window built by the last <see cref="Build(Scene, Engine)"/> of this definition.</summary>
    public EditorWindow? Window { get; private set; }

    /// <summary>
    /// Passes no scale factor, so the canvas is created at 1. A second call replaces Window but
    /// does nothing to the earlier one.
    /// </summary>
    public override void Build(Scene scene, Engine engine) => Window = Create(engine);

    /// <summary>Builds the main window: ribbon, empty state, summary, feature tabs, transfer area and status line.</summary>
    /// <param name="scaleFactor">Pixels per canvas unit (the screen's pixel density).</param>
    public static EditorWindow Create(Engine engine, float scaleFactor = 1)
    {
        var canvas = Widgets.ScreenCanvas(engine, "Editor", 0, scaleFactor);
        var root = canvas.SceneObject;
        var theme = canvas.Theme;
        Widgets.Panel(root, "Background", theme.WindowBackground, cornerRadius: 0).Area.Stretch();

        // Ribbon: commands left, the program's title right.
        var ribbonBar = Widgets.Panel(root, "Ribbon", theme.Surface, cornerRadius: 0);
        ribbonBar.Area.StretchWidth(0, RibbonHeight);
        // Tab reaches the shown tab's fields first, then the tab strip, then the commands.
        ribbonBar.Area.TabOrder = 1;
        var commands = Widgets.Stack(ribbonBar.SceneObject, StackOrientation.Horizontal, theme.Spacing, "Commands");
        // The insets run left, top, right, bottom: 11 above and below leave 30 of the ribbon's 52
        // units for the buttons, and 240 on the right is kept free for the title, which is 220
        // wide.
        commands.Area.Stretch(theme.SpacingLarge, 11, 240, 11);
        UIButton Command(string text) => EditorWidgets.Button(commands.SceneObject, text, ButtonStyle.Quiet);
        var buttonNew = Command("New");
        var buttonLoad = Command("Load");
        var buttonSave = Command("Save");
        var buttonSaveAs = Command("Save As");
        var buttonExportAudio = Command(Export.ExportAudioCommand.Caption);
        var buttonPreview = Command(Preview.SessionPreview.Caption);
        var buttonTransfer = Command("Transfer");
        var buttonFinalize = Command("Finalize");
        var titleText = Widgets.Label(ribbonBar.SceneObject, "", theme.FontSizeSmall, name: "Title");
        titleText.Color = theme.TextMuted;
        titleText.Alignment = TextAlignment.Right;
        // Anchor and pivot are both the middle of the right edge, so the negative x offset moves
        // the title inwards by one margin.
        titleText.Area.PlaceAt(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-theme.SpacingLarge, 0), new Vector2(220, 24));

        var body = Widgets.Container(root, "Body");
        body.Stretch(0, RibbonHeight, 0, StatusHeight);
        var b = body.SceneObject;

        var empty = BuildEmptyState(b, theme, out var emptyNew, out var emptyLoad);

        var summaryRoot = Widgets.Panel(b, "Summary", theme.Surface, outline: true);
        summaryRoot.Area.Stretch(theme.SpacingLarge, theme.SpacingLarge, 0, theme.SpacingLarge);
        // Turns the stretched panel into a column of fixed width: with the right anchor on the
        // left edge, OffsetMax measures from there, so the right side lies at SpacingLarge + 230
        // whatever the window's width. Both assignments must come after Stretch, which sets the
        // same area.
        summaryRoot.Area.AnchorMax = new Vector2(0, 1);
        summaryRoot.Area.OffsetMax = new Vector2(theme.SpacingLarge + SummaryWidth, -theme.SpacingLarge);
        var summary = BuildSummary(summaryRoot.SceneObject, theme);

        var featuresRoot = Widgets.Container(b, "Features");
        // The left inset is margin, summary width, margin, so the tabs begin one margin past the
        // summary. With a SpacingLarge of 16, for example, that is 32 + 230 = 262.
        featuresRoot.Stretch(2 * theme.SpacingLarge + SummaryWidth, theme.SpacingLarge, theme.SpacingLarge, theme.SpacingLarge);
        var tabsManager = BuildFeatures(featuresRoot.SceneObject, theme);

        var wifiRoot = Widgets.Container(b, "Wifi Transfer");
        // Fills the body and therefore overlaps the summary and the features; main is given the
        // root of each region below.
        wifiRoot.Stretch(theme.SpacingLarge, theme.SpacingLarge, theme.SpacingLarge, theme.SpacingLarge);
        var wifiTitle = Widgets.Label(wifiRoot.SceneObject, "Wi-Fi Transfer", theme.FontSizeTitle, name: "Wifi title");
        wifiTitle.Area.StretchWidth(0, 28);
        var wifiView = WifiTransferView.Build(wifiRoot.SceneObject, 28 + theme.Spacing);

        var statusBar = Widgets.Panel(root, "Status", theme.Surface, cornerRadius: 0);
        // Pins the bar to the bottom edge at full width; the negative top offset raises its upper
        // side by 28 units, exactly the body's bottom inset.
        statusBar.Area.AnchorMin = new Vector2(0, 1);
        statusBar.Area.AnchorMax = new Vector2(1, 1);
        statusBar.Area.OffsetMin = new Vector2(0, -StatusHeight);
        statusBar.Area.OffsetMax = Vector2.Zero;
        var status = Widgets.Label(statusBar.SceneObject, "", theme.FontSizeSmall, name: "Status text");
        status.Ellipsis = true;
        status.Area.Stretch(theme.SpacingLarge, 0, theme.SpacingLarge, 0);

        var ribbon = root.AddComponent<RibbonMenuViewFlat>(r =>
        {
            r.ButtonNew = buttonNew;
            r.ButtonLoad = buttonLoad;
            r.ButtonSave = buttonSave;
            r.ButtonSaveAs = buttonSaveAs;
            r.ButtonTransfer = buttonTransfer;
            r.ButtonFinalize = buttonFinalize;
        });
        root.AddComponent<OldDizuravirazi.FrameRateLimiter>();
        root.AddComponent<OldDizuravirazi.DpiScaling>();
        // BuildFeatures switches the tab contents off as it builds them, so these searches must
        // include inactive objects. A result is null when the tab holds no such view, and the
        // wiring below checks for that.
        var picturesView = tabsManager.PicturesContent!.GetComponentInChildren<Pictures.PictureSubliminalsViewFlat>(includeInactive: true);
        var audioTab = tabsManager.AudioContent!.GetComponentInChildren<AudioTabViewFlat>(includeInactive: true);
        var iconView = tabsManager.GeneralContent!.GetComponentInChildren<SessionIconViewFlat>(includeInactive: true);
        var main = root.AddComponent<MainViewFlat>(m =>
        {
            m.titleText = titleText;
            m.SummaryRoot = summaryRoot.SceneObject;
            m.featuresRoot = featuresRoot.SceneObject;
            m.wifiRoot = wifiRoot.SceneObject;
            m.emptyRoot = empty;
            m.featuresTabManager = tabsManager;
            m.ribbonMenu = ribbon;
            m.statusText = status;
            m.audioTab = audioTab;
            m.iconView = iconView;
            m.picturesView = picturesView;
            // The drop area is the icon view's own rectangle, or null when there is no icon view.
            m.iconDropArea = iconView is null ? null : UIRect.Of(iconView.SceneObject);
        });
        // These listeners are methods of main, so they can only be attached once it exists. The
        // two buttons of the empty state join the same New and Load handlers further down.
        buttonNew.OnClick.AddListener(main.OnButtonNewSession);
        buttonLoad.OnClick.AddListener(main.OnButtonLoadSession);
        buttonSave.OnClick.AddListener(main.OnButtonSaveSession);
        buttonSaveAs.OnClick.AddListener(main.OnButtonSaveAs);
        buttonTransfer.OnClick.AddListener(main.OnButtonWirelessTransferSession);
        // Escape leaves the transfer view with the keyboard on Transfer, so Enter goes back in.
        wifiView.Leave = () =>
        {
            // The Transfer button's own handler also closes the view, so it works as a toggle. The
            // focus is set after it, once the view has been left.
            main.OnButtonWirelessTransferSession();
            UISystem.For(engine).SetFocus(buttonTransfer);
        };
        var exportAudio = root.AddComponent<Export.ExportAudioCommand>(c =>
        {
            c.Button = buttonExportAudio;
            c.showStatus = main.ShowStatus;
        });
        buttonExportAudio.OnClick.AddListener(exportAudio.Run);
        var preview = root.AddComponent<Preview.SessionPreview>(p =>
        {
            p.Button = buttonPreview;
            p.EditorCanvas = canvas;
            p.showStatus = main.ShowStatus;
        });
        buttonPreview.OnClick.AddListener(preview.Open);
        buttonFinalize.OnClick.AddListener(main.OnButtonFinalizeSession);
        emptyNew.OnClick.AddListener(main.OnButtonNewSession);
        emptyLoad.OnClick.AddListener(main.OnButtonLoadSession);
        // The tab contents were built before main existed, so its callbacks are handed over here
        // and not in the tab builders.
        if (audioTab is not null)
        {
            audioTab.showStatus = main.ShowStatus;
            audioTab.runWithProgress = main.RunWithProgress;
        }
        if (iconView is not null)
            iconView.showStatus = main.ShowStatus;
        if (picturesView is not null)
            picturesView.showStatus = main.ShowStatus;
        // The lambda reads HasError each time it is called, not now: the remark is the
        // saved-last-valid text only if the script has an error at that moment, and empty
        // otherwise. Without a script view model in the Text tab, saveRemark is left as it was.
        if (tabsManager.TextContent!.GetComponentInChildren<Script.TextScriptViewModel>(includeInactive: true) is { } script)
            main.mainViewModel.saveRemark = () => script.HasError ? Script.TextScriptViewModel.SavedLastValidScriptText : "";
        return new EditorWindow(canvas, main, ribbon, summary, tabsManager);
    }

    /// <summary>
    /// The buttons go back through out parameters because their click handlers belong to main,
    /// which Create adds only later.
    /// </summary>
    private static SceneObject BuildEmptyState(SceneObject parent, UITheme theme, out UIButton buttonNew, out UIButton buttonLoad)
    {
        var empty = Widgets.Container(parent, "Empty");
        // The block's centre sits at 45% of the body's height, measured from the top, so it
        // appears slightly above the middle.
        empty.PlaceAt(new Vector2(0.5f, 0.45f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 190));
        var stack = Widgets.Stack(empty.SceneObject, StackOrientation.Vertical, theme.Spacing, "Empty stack");
        stack.Alignment = StackAlignment.Center;
        stack.Area.Stretch();
        var title = Widgets.Label(stack.SceneObject, "", 26, name: "Program title");
        title.Alignment = TextAlignment.Center;
        title.Area.PreferredHeight = 44;
        stack.SceneObject.AddComponent<MainAppTitleBuilder>(t => t.targetLabel = title);
        var hint = Widgets.Label(stack.SceneObject, "Create a new session, or load one from a .zup archive.", name: "Empty hint");
        hint.Color = theme.TextMuted;
        hint.Alignment = TextAlignment.Center;
        EditorWidgets.Gap(stack.SceneObject, theme.Spacing);
        var row = Widgets.Container(stack.SceneObject, "Empty buttons");
        // The row is a plain container, not a stack, because the buttons place themselves around
        // its centre; it therefore states its own height to the stack around it.
        row.PreferredHeight = theme.ControlHeight;
        const float buttonWidth = 150;
        buttonNew = EditorWidgets.Button(row.SceneObject, "New Session", ButtonStyle.Primary, "Empty New");
        // This button's right edge lies half a Spacing left of the row's centre and the other's
        // left edge half a Spacing right of it. The pair thus stays centred with one Spacing
        // between, and takes 300 units plus that gap out of 460.
        buttonNew.Area.PlaceAt(new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(-theme.Spacing / 2, 0), new Vector2(buttonWidth, theme.ControlHeight));
        buttonLoad = EditorWidgets.Button(row.SceneObject, "Load Session…", name: "Empty Load");
        buttonLoad.Area.PlaceAt(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(theme.Spacing / 2, 0), new Vector2(buttonWidth, theme.ControlHeight));
        var keys = Widgets.Label(stack.SceneObject, "Ctrl+N new  ·  Ctrl+O load  ·  Ctrl+T Wi-Fi transfer  ·  drop a .zup file on the window", theme.FontSizeSmall, name: "Empty keys");
        keys.Color = theme.TextMuted;
        keys.Alignment = TextAlignment.Center;
        return empty.SceneObject;
    }

    /// <summary>
    /// The value labels start empty and are handed to SummaryViewFlat, which sits on the panel
    /// itself, not on the stack inside it.
    /// </summary>
    private static SummaryViewFlat BuildSummary(SceneObject parent, UITheme theme)
    {
        var stack = Widgets.Stack(parent, StackOrientation.Vertical, theme.SpacingSmall, "Summary stack");
        stack.Area.Stretch(theme.SpacingLarge, theme.SpacingLarge, theme.SpacingLarge, theme.SpacingLarge);
        var s = stack.SceneObject;
        var heading = Widgets.Label(s, "Summary", theme.FontSizeTitle, name: "Summary heading");
        heading.Area.PreferredHeight = 30;
        // Adds caption, value and gap to the stack in that order, so the order of the calls below
        // is the order on screen. A single-line value is cut with an ellipsis and a wrapped one is
        // not; height 0 sets no preferred height.
        UILabel Field(string caption, bool wrap = false, float height = 0)
        {
            EditorWidgets.Caption(s, caption);
            var value = Widgets.Label(s, "", wrap: wrap, name: caption + " value");
            value.Ellipsis = !wrap;
            if (height > 0)
                value.Area.PreferredHeight = height;
            EditorWidgets.Gap(s, theme.SpacingSmall);
            return value;
        }
        var name = Field("Title");
        var description = Field("Description", wrap: true, height: 120);
        // Overrides Field's choice for wrapped values, since a description can outgrow its 120
        // units and should then end in an ellipsis.
        description.Ellipsis = true;
        var length = Field("Length", wrap: true, height: 40);
        var looping = Field("Looping");
        return parent.AddComponent<SummaryViewFlat>(v =>
        {
            v.textName = name;
            v.textDescription = description;
            v.textLength = length;
            v.textIsLooping = looping;
        });
    }

    /// <summary>
    /// The position in order links the strip to the manager: strip button i belongs to order[i], so
    /// index 2 means SUBLIMINALS both when a tab is clicked and when it changes. A new tab needs a
    /// row in order, its two fields on the manager and an entry in Builders, or its button stays
    /// hidden.
    /// </summary>
    private static FeaturesTabManager BuildFeatures(SceneObject parent, UITheme theme)
    {
        (FeatureTab Tab, string Caption)[] order =
        [
            (FeatureTab.GENERAL, "General"), (FeatureTab.AUDIO, "Audio"), (FeatureTab.SUBLIMINALS, "Subliminals"),
            (FeatureTab.SPIRAL, "Spiral"), (FeatureTab.BRAINWAVE_SYNCH, "Brainwave"), (FeatureTab.TEXT, "Text"),
            (FeatureTab.PICTURES, "Pictures"),
        ];
        var strip = Widgets.Tabs(parent, order.Select(o => o.Caption).ToList(), "Tab strip");
        strip.Area.StretchWidth(0, TabStripHeight - 4);
        strip.Area.TabOrder = 1;
        var panel = Widgets.Panel(parent, "Tab content", theme.Surface, outline: true);
        panel.Area.Stretch(0, TabStripHeight, 0, 0);
        var contents = new Dictionary<FeatureTab, SceneObject>();
        var buttons = new Dictionary<FeatureTab, SceneObject>();
        for (var i = 0; i < order.Length; i++)
        {
            var (tab, caption) = order[i];
            var button = strip.Buttons[i];
            button.KeyboardFocusable = true;
            buttons[tab] = button.SceneObject;
            var content = Widgets.Container(panel.SceneObject, caption + " content");
            content.Stretch(20, 18, 20, 18);
            contents[tab] = content.SceneObject;
            // A tab without a builder still keeps its entries in both dictionaries, because the
            // manager's assignments below index each tab and a missing key would throw. Only its
            // button is hidden.
            if (FeatureTabContents.Builders.TryGetValue(tab, out var build))
                build(content.SceneObject);
            else
                button.SceneObject.SetActive(false);
            // Runs after the builder, so the content is filled while its container has not yet
            // been switched off here.
            content.SceneObject.SetActive(false);
        }
        var manager = parent.AddComponent<FeaturesTabManager>(m =>
        {
            m.GeneralTab = buttons[FeatureTab.GENERAL];
            m.GeneralContent = contents[FeatureTab.GENERAL];
            m.AudioTab = buttons[FeatureTab.AUDIO];
            m.AudioContent = contents[FeatureTab.AUDIO];
            m.SubliminalsTab = buttons[FeatureTab.SUBLIMINALS];
            m.SubliminalsContent = contents[FeatureTab.SUBLIMINALS];
            m.SpiralsTab = buttons[FeatureTab.SPIRAL];
            m.SpiralsContent = contents[FeatureTab.SPIRAL];
            m.BrainwaveTab = buttons[FeatureTab.BRAINWAVE_SYNCH];
            m.BrainwaveContent = contents[FeatureTab.BRAINWAVE_SYNCH];
            m.TextTab = buttons[FeatureTab.TEXT];
            m.TextContent = contents[FeatureTab.TEXT];
            m.PicturesTab = buttons[FeatureTab.PICTURES];
            m.PicturesContent = contents[FeatureTab.PICTURES];
        });
        manager.OnValidate();
        // A click travels from strip index to order row to SetTab; the listener below carries
        // changes the other way, so a tab set from code is also marked in the strip.
        strip.OnTabSelected.AddListener(index => manager.SetTab(order[index].Tab));
        manager.OnTabChanged.AddListener(tab =>
        {
            var index = Array.FindIndex(order, o => o.Tab == tab);
            // Without notify: false the selection would raise OnTabSelected and call SetTab again
            // from inside its own change event.
            strip.Select(index, notify: false);
        });
        return manager;
    }
}

/// <summary>The parts of a built editor window, for the program and its tests.</summary>
public sealed record EditorWindow(UICanvas Canvas, MainViewFlat Main, RibbonMenuViewFlat Ribbon, SummaryViewFlat Summary, FeaturesTabManager Tabs);
