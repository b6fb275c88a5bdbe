/*
 * Builds the spiral tab once, from top to bottom, at fixed offsets: caption, a row with the
 * preview between two buttons, the spiral's name and the default button. It then adds a
 * SpiralChooser to the content object, hands it the preview image and name label, and connects the
 * three buttons to it. Until another picture is set, the preview shows a ring and dot drawn pixel
 * by pixel in NoneTexture.
 */
using System.Numerics;
using Sombrix.DizuravIrazi.OldDizuravirazi;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The SPIRAL tab: the chosen spiral's preview between back and forward buttons, its name below, and a way back to the player's default.</summary>
public static class SpiralTabLayout
{
    private const float PreviewSize = 256;

    public static void Build(SceneObject content)
    {
        var theme = Widgets.ThemeOf(content);
        var caption = EditorWidgets.Caption(content, "The hypnotic visual the player shows during the session");
        caption.Area.StretchWidth(0, 20);
        var row = Widgets.Container(content, "Spiral row");
        // Each side of the preview gets ControlHeight + 2 * SpacingLarge. A button takes
        // ControlHeight + 8 of that, which leaves 2 * SpacingLarge - 8 between button and frame.
        row.PlaceAt(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(PreviewSize + 2 * (theme.ControlHeight + 2 * theme.SpacingLarge), PreviewSize));
        var r = row.SceneObject;
        var back = Widgets.Button(r, "‹", name: "Previous spiral");
        back.Area.PlaceAt(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(theme.ControlHeight + 8, 2 * theme.ControlHeight));
        back.KeyboardFocusable = true;
        back.Caption!.FontSize = 30;
        var forward = Widgets.Button(r, "›", name: "Next spiral");
        forward.Area.PlaceAt(new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(theme.ControlHeight + 8, 2 * theme.ControlHeight));
        forward.KeyboardFocusable = true;
        forward.Caption!.FontSize = 30;
        var frame = Widgets.Panel(r, "Preview frame", theme.InputBackground, outline: true);
        frame.Area.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(PreviewSize, PreviewSize));
        var preview = Widgets.Image(frame.SceneObject, NoneTexture(), preserveAspect: true, name: "Spiral preview");
        preview.Area.Stretch(1, 1, 1, 1);
        preview.CornerRadius = theme.CornerRadius;
        var name = Widgets.Label(content, "", theme.FontSizeTitle, name: "Spiral name");
        name.Alignment = TextAlignment.Center;
        name.Area.StretchWidth(34 + PreviewSize + theme.Spacing, 28);
        var defaultButton = EditorWidgets.Button(content, "Use the player's default", ButtonStyle.Quiet, "Player's default");
        // The 34 + PreviewSize + Spacing repeats the name label's offset, so a change to one
        // belongs in both. The further 34 clears the label's height of 28 and leaves 6 between
        // them.
        defaultButton.Area.PlaceAt(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 34 + PreviewSize + theme.Spacing + 34), new Vector2(200, theme.ControlHeight));
        // Added after the preview and label it is given, and before the listeners that point at
        // its methods.
        var chooser = content.AddComponent<SpiralChooser>(c =>
        {
            c.spiralPreviewImage = preview;
            c.spiralNameLabel = name;
        });
        back.OnClick.AddListener(chooser.PreviousSpiral);
        forward.OnClick.AddListener(chooser.NextSpiral);
        defaultButton.OnClick.AddListener(chooser.ChoosePlayersDefault);
    }

    // The none picture: a quiet ring, so "no choice" looks deliberate rather than broken.
    private static Sombrix.Platform.Imaging.Texture2D NoneTexture()
    {
        const int size = 256;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // The half pixel measures from pixel centres, so the picture is symmetric: x = 0
                // gives -127.5 and x = 255 gives 127.5.
                var dx = x - size / 2 + 0.5f;
                var dy = y - size / 2 + 0.5f;
                // The ring below is full within 1 pixel of radius 92 and gone at 6 pixels from it;
                // a distance of 95 gives 0.6.
                var d = MathF.Sqrt(dx * dx + dy * dy);
                // Soft-edged ring and dot, one pixel of fade at each edge.
                var ring = Math.Clamp(1 - MathF.Abs(d - 92) / 6f * 1.2f + 0.2f, 0, 1);
                // Full up to a distance of 13, gone from 14 on.
                var dot = Math.Clamp(14 - d, 0, 1);
                var alpha = MathF.Max(ring, dot);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 110;
                // Opacity peaks at 150 of 255, so the frame's background shows through even the
                // full parts.
                pixels[i + 3] = (byte)(alpha * 150);
            }
        }
        var texture = new Sombrix.Platform.Imaging.Texture2D(size, size) { Name = "No spiral" };
        texture.SetPixels(size, size, pixels);
        return texture;
    }
}
