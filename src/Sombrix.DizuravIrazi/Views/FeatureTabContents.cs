using Sombrix.Platform.Runtime;
using static Sombrix.DizuravIrazi.Views.FeaturesTabManager;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// What fills each feature tab: a builder that puts a tab's view (its widgets and its view
/// component) into the tab's content panel. The editor's layout calls each builder once, when the
/// window is built; a tab without a builder keeps its button hidden.
/// </summary>
/// <remarks>
/// The content panel handed to a builder is an empty object with a rectangle stretched over the
/// feature area below the tab strip (inside its padding), on the editor's screen canvas, hidden
/// while another tab is selected. A builder adds its widgets as children, usually one vertical
/// stack or a scroll view, and its view component (which creates its view model when it starts,
/// as the other tabs' views do). To add a tab, add one line to <see cref="Builders"/>.
/// </remarks>
public static class FeatureTabContents
{
    /// <summary>The builder of each tab that has content.</summary>
    public static IReadOnlyDictionary<FeatureTab, Action<SceneObject>> Builders { get; } = new Dictionary<FeatureTab, Action<SceneObject>>
    {
        [FeatureTab.GENERAL] = GeneralTabLayout.Build,
        [FeatureTab.AUDIO] = AudioTabViewFlat.Build,
        [FeatureTab.SUBLIMINALS] = Subliminals.SubliminalsTabLayout.Build,
        [FeatureTab.SPIRAL] = SpiralTabLayout.Build,
        [FeatureTab.BRAINWAVE_SYNCH] = content => Brainwave.BrainwaveTabView.Build(content),
        [FeatureTab.TEXT] = content => Script.TextScriptView.Build(content),
        [FeatureTab.PICTURES] = Pictures.PictureSubliminalsViewFlat.Build,
    };
}
