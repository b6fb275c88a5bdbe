using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>The editor's widgets as the toolkit builds them, made usable by keyboard as well.</summary>
public static class EditorWidgets
{
    /// <summary>A button that Tab reaches and Enter or Space clicks.</summary>
    public static UIButton Button(SceneObject parent, string text, ButtonStyle style = ButtonStyle.Standard, string? name = null)
    {
        var button = Widgets.Button(parent, text, style, name: name);
        button.KeyboardFocusable = true;
        return button;
    }

    /// <summary>A toggle that Tab reaches and Space flips.</summary>
    public static UIToggle Toggle(SceneObject parent, string text, string? name = null)
    {
        var toggle = Widgets.Toggle(parent, text, name: name);
        toggle.KeyboardFocusable = true;
        return toggle;
    }

    /// <summary>Empty room of <paramref name="height"/> in a vertical stack.</summary>
    public static void Gap(SceneObject parent, float height)
    {
        var gap = Widgets.Container(parent, "Gap");
        gap.PreferredHeight = height;
    }

    /// <summary>A small muted caption above a field.</summary>
    public static UILabel Caption(SceneObject parent, string text)
    {
        var theme = Widgets.ThemeOf(parent);
        var label = Widgets.Label(parent, text, theme.FontSizeSmall, name: text + " caption");
        label.Color = theme.TextMuted;
        label.Area.PreferredHeight = 20;
        return label;
    }
}
