using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Player.Hub;

/// <summary>
/// The hub's standard panel: a flat world-space panel in front of the viewer with a title and a
/// content column. Every hub screen uses it, so they share size, distance and look.
/// </summary>
/// <remarks>Frame thread only.</remarks>
internal sealed class HubPanel
{
    /// <summary>The panel's size in the world, metres.</summary>
    public static readonly Vector2 WorldSize = new(2.4f, 1.5f);

    /// <summary>The panel's drawing size in pixels.</summary>
    public static readonly Vector2 PixelSize = new(1536, 960);

    /// <summary>Pixels per canvas unit: the content is laid out on a 768 × 480 canvas.</summary>
    public const float ScaleFactor = 2;

    /// <summary>The calm theme of the hub's panels: the toolkit's slate with larger type for reading at a distance.</summary>
    public static UITheme Theme { get; } = UITheme.Default with
    {
        FontSize = 17,
        FontSizeSmall = 14,
        FontSizeTitle = 20,
        FontSizeHeading = 26,
        ControlHeight = 40,
        RowHeight = 36,
        CornerRadius = 8,
        Spacing = 10,
        SpacingLarge = 20,
    };

    private HubPanel(UICanvas canvas, UILabel title, UIStackLayout content)
    {
        Canvas = canvas;
        Title = title;
        Content = content;
    }

    /// <summary>The panel's canvas.</summary>
    public UICanvas Canvas { get; }

    /// <summary>The title at the panel's top.</summary>
    public UILabel Title { get; }

    /// <summary>The column below the title that the screen's widgets go into (top to bottom).</summary>
    public UIStackLayout Content { get; }

    /// <summary>Builds the panel under <paramref name="parent"/> (at its origin, facing the viewer's way).</summary>
    public static HubPanel Create(SceneObject parent, string title)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var canvas = Widgets.WorldCanvas(parent.Engine, "Panel", PixelSize, WorldSize, parent: parent.Transform);
        canvas.ScaleFactor = ScaleFactor;
        canvas.Theme = Theme;
        var root = canvas.SceneObject;
        var background = Widgets.Panel(root, "Background", Theme.Surface.WithAlpha(0.92f), outline: true);
        background.Area.Stretch();
        var heading = Widgets.Label(root, title, Theme.FontSizeHeading, name: "Title");
        heading.Alignment = TextAlignment.Center;
        heading.Area.StretchWidth(Theme.SpacingLarge, 44, Theme.SpacingLarge, Theme.SpacingLarge);
        var content = Widgets.Stack(root, StackOrientation.Vertical, Theme.Spacing, "Content");
        content.Area.Stretch(56, 84, 56, Theme.SpacingLarge);
        return new HubPanel(canvas, heading, content);
    }

    /// <summary>A button in the content column.</summary>
    public UIButton AddButton(string caption, Action onClick, ButtonStyle style = ButtonStyle.Standard, string? name = null)
    {
        var button = Widgets.Button(Content.SceneObject, caption, style, name: name);
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A wrapping text in the content column.</summary>
    public UILabel AddText(string text, float fontSize = 0, string name = "Text")
    {
        var label = Widgets.Label(Content.SceneObject, text, fontSize, wrap: true, name: name);
        return label;
    }

    /// <summary>A row in the content column whose children sit side by side.</summary>
    public UIStackLayout AddRow(string name = "Row")
    {
        var row = Widgets.Stack(Content.SceneObject, StackOrientation.Horizontal, Theme.Spacing, name);
        row.Area.PreferredHeight = Theme.ControlHeight;
        return row;
    }
}
