using Sombrix.Platform.Runtime;

namespace Sombrix.Platform.UI;

/// <summary>
/// The one look of both programs' interfaces: colours, spacing, corner radius and font sizes, in
/// canvas units (pixels at scale 1). Widgets read it from their canvas; builders size with it.
/// </summary>
public sealed record UITheme
{
    /// <summary>Calm dark slate with a soft blue accent.</summary>
    public static UITheme Default { get; } = new();

    public Color WindowBackground { get; init; } = Hex(0x15181E);

    /// <summary>Panels and cards.</summary>
    public Color Surface { get; init; } = Hex(0x1E222A);

    /// <summary>Buttons and other raised controls.</summary>
    public Color Control { get; init; } = Hex(0x2A2F39);

    public Color ControlHover { get; init; } = Hex(0x353B47);

    public Color ControlPressed { get; init; } = Hex(0x22262E);

    public Color Border { get; init; } = Hex(0x3A404C);

    public Color Text { get; init; } = Hex(0xE4E7EC);

    public Color TextMuted { get; init; } = Hex(0x9299A6);

    public Color Accent { get; init; } = Hex(0x6F8FF0);

    public Color AccentHover { get; init; } = Hex(0x86A1F3);

    public Color AccentPressed { get; init; } = Hex(0x5A79D8);

    /// <summary>Text on an accent background.</summary>
    public Color AccentText { get; init; } = Hex(0xFFFFFF);

    /// <summary>The background of text input fields.</summary>
    public Color InputBackground { get; init; } = Hex(0x111419);

    /// <summary>Selected text inside an input field.</summary>
    public Color TextSelection { get; init; } = Hex(0x6F8FF0, 0.42f);

    /// <summary>Selected rows and tiles of lists.</summary>
    public Color ItemSelected { get; init; } = Hex(0x6F8FF0, 0.30f);

    public Color ItemHover { get; init; } = Hex(0xFFFFFF, 0.05f);

    public Color Invalid { get; init; } = Hex(0xD9534F);

    public Color ScrollbarThumb { get; init; } = Hex(0x4A5160);

    public Color ScrollbarThumbHover { get; init; } = Hex(0x5D6576);

    /// <summary>What covers the window behind a modal dialog.</summary>
    public Color ModalShade { get; init; } = new(0, 0, 0, 0.55f);

    /// <summary>Alpha multiplier of widgets that cannot be used.</summary>
    public float DisabledAlpha { get; init; } = 0.4f;

    public float SpacingSmall { get; init; } = 4;

    public float Spacing { get; init; } = 8;

    public float SpacingLarge { get; init; } = 16;

    public float CornerRadius { get; init; } = 6;

    public float BorderWidth { get; init; } = 1;

    /// <summary>Height of buttons, one-line input fields and toggles.</summary>
    public float ControlHeight { get; init; } = 30;

    /// <summary>Height of one row of a list.</summary>
    public float RowHeight { get; init; } = 28;

    public float FontSizeSmall { get; init; } = 12;

    public float FontSize { get; init; } = 14;

    public float FontSizeTitle { get; init; } = 17;

    public float FontSizeHeading { get; init; } = 22;

    public float ScrollbarWidth { get; init; } = 10;

    /// <summary>Pixels one notch of the mouse wheel scrolls.</summary>
    public float ScrollStep { get; init; } = 48;

    /// <summary>Side of one tile of an icon list view (icon and name).</summary>
    public float IconTileSize { get; init; } = 112;

    public float CaretWidth { get; init; } = 1.5f;

    /// <summary>Seconds the caret stays shown, then hidden.</summary>
    public float CaretBlinkSeconds { get; init; } = 0.53f;

    /// <summary>Seconds within which a second click counts as a double click.</summary>
    public float DoubleClickSeconds { get; init; } = 0.4f;

    /// <summary>Colour from 0xRRGGBB.</summary>
    public static Color Hex(int rgb, float alpha = 1) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);
}
