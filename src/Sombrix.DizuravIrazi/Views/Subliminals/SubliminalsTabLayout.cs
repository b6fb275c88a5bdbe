/*
 * Lays out a caption and multi-line input across the top of the tab, with two timing panels
 * sharing the space below. Both panels come from the same builder, told apart by the image flag.
 * Once the controls exist, a view model and a binding behavior are added to the same scene object,
 * and the behavior links the input to the session's text.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Subliminals;

/// <summary>The SUBLIMINALS tab: the text subliminals above the two timing panels, text and pictures side by side.</summary>
public static class SubliminalsTabLayout
{
    public const string TextHint = "Appears with the first text subliminal.";
    public const string PictureHint = "Appears with the first picture (PICTURES tab).";

    private const float TextHeight = 76;

    public static void Build(SceneObject content)
    {
        var theme = Widgets.ThemeOf(content);
        var caption = EditorWidgets.Caption(content, "Text subliminals, one per line (flashed at random places while the session plays)");
        caption.Area.StretchWidth(0, 20);
        var input = Widgets.InputField(content, "Relax\nLet go", multiLine: true, name: "Text subliminals");
        input.Area.StretchWidth(22, TextHeight);
        // The panels start below the input: it begins at 22 and is 76 high, so they begin at 98
        // plus the theme's spacing.
        var panels = Widgets.Container(content, "Timing panels").Stretch(0, 22 + TextHeight + theme.Spacing, 0, 0);
        var text = SubliminalSettingsViewFlat.Build(panels.SceneObject, "Text subliminal timing", TextHint, isForImageSubliminals: false);
        text.Area.Stretch(0, 0, 0, 0);
        text.Area.AnchorMax = new System.Numerics.Vector2(0.5f, 1);
        // Each panel gives up half the spacing at the middle anchor, so the gap between them is
        // one full spacing.
        text.Area.OffsetMax = new System.Numerics.Vector2(-theme.Spacing / 2, 0);
        var pictures = SubliminalSettingsViewFlat.Build(panels.SceneObject, "Picture subliminal timing", PictureHint, isForImageSubliminals: true);
        pictures.Area.Stretch(0, 0, 0, 0);
        pictures.Area.AnchorMin = new System.Numerics.Vector2(0.5f, 0);
        pictures.Area.OffsetMin = new System.Numerics.Vector2(theme.Spacing / 2, 0);
        using (content.Engine.BeginConstruction())
        {
            var vm = content.AddComponent<TextSubliminalsViewModel>();
            content.AddComponent<TextSubliminalsViewBehaviorFlat>(v =>
            {
                // Set here because the behavior's Awake attaches the edit listener only if it
                // already has a view model.
                v.viewModel = vm;
                v.textSubliminals.input = input;
            });
        }
    }
}
