using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Shell;

/// <summary>Size and drawing of a <see cref="VrPanel"/>.</summary>
public sealed record VrPanelOptions
{
    /// <summary>Width and height in metres.</summary>
    public Vector2 Size { get; init; } = new(1.2f, 0.9f);

    /// <summary>Canvas units per metre: the panel is <see cref="Size"/> × this many units big.</summary>
    public float UnitsPerMeter { get; init; } = 500;

    /// <summary>Pixels per canvas unit of the panel's picture (sharpness).</summary>
    public float PixelsPerUnit { get; init; } = 2;

    /// <summary>Degrees the panel bends towards the viewer around its vertical axis (0: flat).</summary>
    public float Curvature { get; init; }

    /// <summary>Draws the rounded panel behind the content.</summary>
    public bool Background { get; init; } = true;

    /// <summary>Opacity of the background (a little of the scene shows through by default).</summary>
    public float BackgroundAlpha { get; init; } = 0.94f;

    /// <summary>The look; <see cref="VrPanel.DefaultTheme"/> when null.</summary>
    public UITheme? Theme { get; init; }
}

/// <summary>
/// A panel in the scene for the player's screens: a world-space canvas with a rounded
/// background, a column that stacks a title, labels, buttons, toggles and scroll lists top to
/// bottom, a group to fade it and make it click-through, and a thin collider for the reticle.
/// Its buttons and toggles are VR elements, so the gaze pointer selects them by mouse, keys and
/// dwell.
/// </summary>
/// <remarks>
/// Frame thread only. Build it inside a scene builder (or <c>engine.BeginConstruction()</c>) so
/// the elements wake with their configuration. The panel faces -z of its object: hang it in
/// front of the viewer with no rotation.
/// </remarks>
public sealed class VrPanel
{
    /// <summary>The player's calm panel look: the toolkit's dark slate with sizes readable at arm's length.</summary>
    public static readonly UITheme DefaultTheme = UITheme.Default with
    {
        FontSizeSmall = 17,
        FontSize = 22,
        FontSizeTitle = 26,
        FontSizeHeading = 32,
        ControlHeight = 52,
        RowHeight = 48,
        Spacing = 12,
        SpacingSmall = 6,
        SpacingLarge = 24,
        CornerRadius = 12,
        ScrollbarWidth = 14,
        ScrollStep = 64,
        IconTileSize = 120,
    };

    /// <summary>A button's colour under the pointer or the keyboard's choice: a muted blue.</summary>
    public static readonly Color GazeOverColor = UITheme.Hex(0x3D5499);

    private VrPanel(UICanvas canvas, UIGroup group, UIImage? background, UIStackLayout column, BoxCollider collider, float innerWidth)
    {
        InnerWidth = innerWidth;
        Canvas = canvas;
        Group = group;
        Background = background;
        Column = column;
        Collider = collider;
    }

    /// <summary>The panel's canvas; its object is the panel's root.</summary>
    public UICanvas Canvas { get; }

    public SceneObject Root => Canvas.SceneObject;

    /// <summary>Fades the whole panel (a fade never repaints) and makes it click-through.</summary>
    public UIGroup Group { get; }

    public UIImage? Background { get; }

    /// <summary>The column the Add methods stack into; add any widget of your own to its object.</summary>
    public UIStackLayout Column { get; }

    /// <summary>The thin collider the reticle rests on.</summary>
    public BoxCollider Collider { get; }

    public UITheme Theme => Canvas.Theme;

    /// <summary>Width of the column's content in canvas units (the panel's width less its padding).</summary>
    public float InnerWidth { get; }

    /// <summary>Makes a panel in <paramref name="scene"/> at a world position.</summary>
    public static VrPanel Create(Scene scene, string name, Vector3 position, VrPanelOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var obj = scene.CreateObject(name);
        obj.Transform.Position = position;
        return Build(obj, options ?? new VrPanelOptions());
    }

    /// <summary>Makes a panel below <paramref name="parent"/> at a local position.</summary>
    public static VrPanel Create(SceneObject parent, string name, Vector3 localPosition, VrPanelOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var obj = parent.CreateChild(name, localPosition);
        return Build(obj, options ?? new VrPanelOptions());
    }

    private static VrPanel Build(SceneObject obj, VrPanelOptions options)
    {
        obj.Layer = Layers.UI;
        var theme = options.Theme ?? DefaultTheme;
        var units = options.Size * options.UnitsPerMeter;
        var canvas = obj.AddComponent<UICanvas>();
        canvas.Theme = theme;
        canvas.ScaleFactor = options.PixelsPerUnit;
        var render = canvas.RenderCanvas;
        render.RenderMode = CanvasRenderMode.WorldSpace;
        render.PixelWidth = (int)MathF.Round(units.X * options.PixelsPerUnit);
        render.PixelHeight = (int)MathF.Round(units.Y * options.PixelsPerUnit);
        render.WorldSize = options.Size;
        render.Curvature = options.Curvature;
        var group = obj.AddComponent<UIGroup>();
        var collider = obj.AddComponent<BoxCollider>(c => c.Size = new Vector3(options.Size.X, options.Size.Y, 0.01f));

        UIImage? background = null;
        if (options.Background)
        {
            background = Widgets.Panel(obj, "Background", theme.Surface.WithAlpha(options.BackgroundAlpha), theme.CornerRadius * 2, outline: true);
            background.Area.Stretch();
        }
        var column = Widgets.Stack(obj, StackOrientation.Vertical, theme.Spacing, "Column");
        column.Area.Stretch();
        var side = theme.SpacingLarge + 8;
        column.SetPadding(side, theme.SpacingLarge, side, theme.SpacingLarge);
        return new VrPanel(canvas, group, background, column, collider, units.X - 2 * side);
    }

    /// <summary>Shows or hides the whole panel.</summary>
    public void SetVisible(bool visible) => Root.SetActive(visible);

    /// <summary>A heading at the top of the column.</summary>
    public UILabel AddTitle(string text, string name = "Title")
    {
        var label = Widgets.Label(Column.SceneObject, text, Theme.FontSizeHeading, name: name);
        label.Alignment = TextAlignment.Center;
        label.Area.PreferredHeight = MathF.Ceiling(Theme.FontSizeHeading * 1.7f);
        return label;
    }

    /// <summary>A line of text (wrapping by default); muted text is for hints and details.</summary>
    public UILabel AddLabel(string text, bool muted = false, bool wrap = true, float fontSize = 0, string name = "Label")
    {
        var label = Widgets.Label(Column.SceneObject, text, fontSize, wrap, name);
        if (muted)
            label.Color = Theme.TextMuted;
        return label;
    }

    /// <summary>A full-width button in the column.</summary>
    public VrUGuiButton AddButton(string caption, Action? onClick, string? name = null) => Button(Column.SceneObject, caption, onClick, name);

    /// <summary>A button that the back input (Escape, a headset's back button) activates too.</summary>
    public VrUGuiButton AddBackButton(string caption, Action? onClick, string? name = null) =>
        BindBack(AddButton(caption, onClick, name));

    /// <summary>A full-width toggle in the column.</summary>
    public VrUGuiToggle AddToggle(string caption, bool isOn, Action<bool>? onChanged, string? name = null) =>
        Toggle(Column.SceneObject, caption, isOn, onChanged, name);

    /// <summary>A row in the column that lays its children out left to right (use <see cref="Button"/> and <see cref="Toggle"/> on its object).</summary>
    public UIStackLayout AddRow(float height = 0, string name = "Row")
    {
        var row = Widgets.Stack(Column.SceneObject, StackOrientation.Horizontal, Theme.Spacing, name);
        row.Area.PreferredHeight = height > 0 ? height : Theme.ControlHeight;
        return row;
    }

    /// <summary>A row of buttons sharing the column's width equally.</summary>
    public IReadOnlyList<VrUGuiButton> AddButtonRow(IReadOnlyList<(string Caption, Action? OnClick, string? Name)> buttons, string name = "Row")
    {
        ArgumentNullException.ThrowIfNull(buttons);
        var row = AddRow(name: name);
        var width = buttons.Count == 0 ? 0 : (InnerWidth - Theme.Spacing * (buttons.Count - 1)) / buttons.Count;
        var made = new List<VrUGuiButton>(buttons.Count);
        foreach (var (caption, onClick, buttonName) in buttons)
        {
            var button = Button(row.SceneObject, caption, onClick, buttonName);
            button.SceneObject.GetComponent<UIRect>()!.PreferredWidth = MathF.Floor(width);
            made.Add(button);
        }
        return made;
    }

    /// <summary>Empty space in the column.</summary>
    public UIRect AddSpace(float height)
    {
        var space = Widgets.Container(Column.SceneObject, "Space");
        space.PreferredHeight = height;
        return space;
    }

    /// <summary>A scrolling list of items, <paramref name="height"/> units tall (the wheel and the keys scroll it).</summary>
    public VrScrollList AddScrollList(float height, string name = "List")
    {
        var view = Widgets.ScrollView(Column.SceneObject, out var content, Theme.SpacingSmall, name);
        view.Area.PreferredHeight = height;
        view.ScrollStep = Theme.ScrollStep;
        return new VrScrollList(view, content);
    }

    /// <summary>A VR button (an image whose colour shows its state, a centred caption) below <paramref name="parent"/>.</summary>
    public static VrUGuiButton Button(SceneObject parent, string caption, Action? onClick, string? name = null, Texture2D? icon = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var theme = Widgets.ThemeOf(parent);
        var image = Widgets.Panel(parent, name ?? (caption.Length > 0 ? caption : "Button"), theme.Control, theme.CornerRadius);
        image.Area.PreferredHeight = theme.ControlHeight;
        var obj = image.SceneObject;
        var button = obj.AddComponent<VrUGuiButton>(b =>
        {
            b.IsGazeable = true;
            b.isMouseClickable = true;
            Colour(theme, out b.ColorNormal, out b.ColorGazeOver, out b.ColorClicked, out b.ColorDisabled);
        });
        var label = Widgets.Label(obj, caption, name: "Caption");
        label.Alignment = icon is null ? TextAlignment.Center : TextAlignment.Left;
        var left = theme.Spacing;
        if (icon is not null)
        {
            var side = MathF.Round(theme.ControlHeight * 0.6f);
            var iconImage = Widgets.Image(obj, icon, name: "Icon");
            iconImage.RaycastTarget = false;
            iconImage.Area.PlaceAt(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(theme.Spacing + 4, 0), new Vector2(side, side));
            left = theme.Spacing * 2 + 4 + side;
        }
        label.Area.Stretch(left, 0, theme.Spacing, 0);
        label.Ellipsis = true;
        if (onClick is not null)
            button.OnClicked.AddListener(onClick);
        return button;
    }

    /// <summary>A VR toggle (a row whose colour shows its state, a box with a check mark, the caption beside it) below <paramref name="parent"/>.</summary>
    public static VrUGuiToggle Toggle(SceneObject parent, string caption, bool isOn, Action<bool>? onChanged, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var theme = Widgets.ThemeOf(parent);
        var row = Widgets.Panel(parent, name ?? (caption.Length > 0 ? caption : "Toggle"), theme.Control, theme.CornerRadius);
        row.Area.PreferredHeight = theme.ControlHeight;
        var obj = row.SceneObject;
        var side = MathF.Round(theme.ControlHeight * 0.55f);
        var box = Widgets.Panel(obj, "Box", theme.InputBackground, theme.CornerRadius / 2, outline: true);
        box.RaycastTarget = false;
        box.Area.PlaceAt(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(theme.Spacing + 4, 0), new Vector2(side, side));
        var check = Widgets.Image(box.SceneObject, UIIcons.Check, name: "Checkmark");
        check.RaycastTarget = false;
        check.Color = theme.Accent;
        check.Area.Stretch(3, 3, 3, 3);
        var label = Widgets.Label(obj, caption, name: "Caption");
        label.Area.Stretch(theme.Spacing * 2 + 4 + side, 0, theme.Spacing, 0);
        label.Ellipsis = true;
        var toggle = obj.AddComponent<VrUGuiToggle>(t =>
        {
            t.TargetImage = row;
            t.Graphic = check.SceneObject;
            t.isMouseClickable = true;
            t._isOn = isOn;
            Colour(theme, out t.ColorNormal, out t.ColorGazeOver, out t.ColorClicked, out t.ColorDisabled);
        });
        check.SceneObject.SetActive(isOn);
        if (onChanged is not null)
            toggle.OnValueChanged.AddListener(onChanged);
        return toggle;
    }

    /// <summary>Lets the back input (Escape, a headset's back button) activate <paramref name="element"/>.</summary>
    public static T BindBack<T>(T element)
        where T : Component, iVrGui
    {
        element.SceneObject.AddComponent<ActivateVrUiGuiElementOnInput>(a => a.vrUnifiedInput = UnifiedInput.BACK);
        return element;
    }

    private static void Colour(UITheme theme, out Color normal, out Color gazeOver, out Color clicked, out Color disabled)
    {
        normal = theme.Control;
        gazeOver = GazeOverColor;
        clicked = theme.Accent;
        disabled = theme.Control.WithAlpha(0.45f);
    }
}

/// <summary>A scrolling list of a <see cref="VrPanel"/>: items are VR buttons, stacked in the scroll view's content.</summary>
/// <remarks>Frame thread only.</remarks>
public sealed class VrScrollList
{
    private readonly List<VrUGuiButton> _items = [];

    internal VrScrollList(UIScrollView view, UIRect content)
    {
        View = view;
        Content = content;
    }

    public UIScrollView View { get; }

    /// <summary>The stacked content; add widgets of your own to its object.</summary>
    public UIRect Content { get; }

    public IReadOnlyList<VrUGuiButton> Items => _items;

    /// <summary>
    /// An item: a button with a title and, optionally, a muted second line and an icon at its
    /// left. It is taller when it has a detail line or an icon.
    /// </summary>
    public VrUGuiButton AddItem(string title, Action? onClick, string? detail = null, Texture2D? icon = null, string? name = null)
    {
        var parent = Content.SceneObject;
        var theme = Widgets.ThemeOf(parent);
        var button = VrPanel.Button(parent, title, onClick, name ?? title);
        var tall = detail is not null || icon is not null;
        var height = tall ? MathF.Round(theme.ControlHeight * 1.55f) : theme.ControlHeight;
        button.SceneObject.GetComponent<UIRect>()!.PreferredHeight = height;
        var caption = button.GetComponentInChildren<UILabel>()!;
        caption.Alignment = TextAlignment.Left;
        var left = theme.Spacing + 4;
        if (icon is not null)
        {
            var side = height - theme.Spacing * 2;
            var image = Widgets.Image(button.SceneObject, icon, name: "Icon");
            image.RaycastTarget = false;
            image.Area.PlaceAt(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(theme.Spacing, 0), new Vector2(side, side));
            left = theme.Spacing * 2 + side;
        }
        if (detail is not null)
        {
            caption.Area.StretchWidth(theme.Spacing / 2, height / 2, left, theme.Spacing);
            var second = Widgets.Label(button.SceneObject, detail, theme.FontSizeSmall, name: "Detail");
            second.Color = theme.TextMuted;
            second.Ellipsis = true;
            second.Area.StretchWidth(height / 2, height / 2 - theme.Spacing / 2, left, theme.Spacing);
        }
        else
        {
            caption.Area.Stretch(left, 0, theme.Spacing, 0);
        }
        _items.Add(button);
        return button;
    }

    /// <summary>Removes every item (at the end of the frame) and scrolls back to the top.</summary>
    public void Clear()
    {
        foreach (var item in _items)
        {
            if (!item.IsDestroyed)
                item.Engine.Destroy(item.SceneObject);
        }
        _items.Clear();
        View.NormalizedPosition = 1;
    }
}
