using Sombrix.Platform.Logging;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views;

/// <summary>
/// The feature area's tab switcher: one tab button and one content panel per feature; the
/// selected tab's panel is shown, the others hidden.
/// </summary>
/// <remarks>Frame thread only. The layout sets the buttons and panels, then calls <see cref="OnValidate"/>.</remarks>
public sealed class FeaturesTabManager : Component
{
    /// <summary>The feature tabs, with their stored numbers.</summary>
    public enum FeatureTab
    {
        NONE = 0,
        AUDIO = 1,
        SUBLIMINALS = 2,
        SPIRAL = 3,
        BRAINWAVE_SYNCH = 4,
        TEXT = 5,
        PICTURES = 6,
        GENERAL = 7,
    }

    /// <summary>One tab: its kind, its button object and its content panel.</summary>
    public sealed class TabHelper(FeatureTab type, SceneObject? tabButton, SceneObject? content)
    {
        public FeatureTab type = type;

        public SceneObject? tabButton = tabButton;

        public SceneObject? content = content;

        /// <summary>Shows the content panel when this tab is <paramref name="selected"/>, hides it otherwise.</summary>
        public void UpdateTabForActive(FeatureTab selected)
        {
            content?.SetActive(type == selected);
            if (tabButton?.GetComponent<UIButton>() is { } button)
                button.IsSelected = type == selected;
        }
    }

    public SceneObject? GeneralTab;
    public SceneObject? GeneralContent;
    public SceneObject? AudioTab;
    public SceneObject? AudioContent;
    public SceneObject? SubliminalsTab;
    public SceneObject? SubliminalsContent;
    public SceneObject? SpiralsTab;
    public SceneObject? SpiralsContent;
    public SceneObject? BrainwaveTab;
    public SceneObject? BrainwaveContent;
    public SceneObject? TextTab;
    public SceneObject? TextContent;
    public SceneObject? PicturesTab;
    public SceneObject? PicturesContent;

    /// <summary>The tabs in their fixed order; null until first needed.</summary>
    public List<TabHelper>? tabs;

    /// <summary>The tab last selected.</summary>
    public FeatureTab CurrentTab { get; private set; } = FeatureTab.NONE;

    /// <summary>Raised after a tab was selected, with the new tab.</summary>
    public UIEvent<FeatureTab> OnTabChanged { get; } = new();

    /// <summary>Shows the content of <paramref name="newTab"/> and hides every other (<see cref="FeatureTab.NONE"/> hides all).</summary>
    public void SetTab(FeatureTab newTab)
    {
        InitTabs();
        foreach (var tab in tabs!)
            tab.UpdateTabForActive(newTab);
        CurrentTab = newTab;
        OnTabChanged.Invoke(newTab);
    }

    public void SetGeneralTab() => SetTab(FeatureTab.GENERAL);

    public void SetAudioTab() => SetTab(FeatureTab.AUDIO);

    public void SetSubliminalsTab() => SetTab(FeatureTab.SUBLIMINALS);

    public void SetSpiralTab() => SetTab(FeatureTab.SPIRAL);

    public void SetBrainwaveTab() => SetTab(FeatureTab.BRAINWAVE_SYNCH);

    public void SetTextTab() => SetTab(FeatureTab.TEXT);

    public void SetPicturesTab() => SetTab(FeatureTab.PICTURES);

    /// <summary>The panel of <paramref name="tab"/>, or null.</summary>
    public SceneObject? ContentOf(FeatureTab tab)
    {
        InitTabs();
        return tabs!.Find(t => t.type == tab)?.content;
    }

    /// <summary>The tabs whose button is shown, in order (the keyboard's tab order).</summary>
    public IEnumerable<FeatureTab> ShownTabs()
    {
        InitTabs();
        return tabs!.Where(t => t.tabButton is { ActiveSelf: true }).Select(t => t.type);
    }

    /// <summary>Logs the first setting the layout left out: "critical Member X not set".</summary>
    /// <returns>True when every tested setting is there.</returns>
    public bool OnValidate() =>
        CheckNotNull(AudioContent, nameof(AudioContent))
        && CheckNotNull(SubliminalsContent, nameof(SubliminalsContent))
        && CheckNotNull(SpiralsContent, nameof(SpiralsContent))
        && CheckNotNull(BrainwaveContent, nameof(BrainwaveContent))
        && CheckNotNull(AudioTab, nameof(AudioTab))
        && CheckNotNull(SubliminalsTab, nameof(SubliminalsTab))
        && CheckNotNull(SpiralsTab, nameof(SpiralsTab))
        && CheckNotNull(BrainwaveTab, nameof(BrainwaveTab))
        && CheckNotNull(TextTab, nameof(TextTab))
        && CheckNotNull(TextContent, nameof(TextContent))
        && CheckNotNull(PicturesTab, nameof(PicturesTab))
        && CheckNotNull(PicturesContent, nameof(PicturesContent));

    protected override void Start() => InitTabs();

    private static bool CheckNotNull(object? member, string name)
    {
        if (member is not null)
            return true;
        Log.Error("critical Member " + name + " not set");
        return false;
    }

    private void InitTabs()
    {
        if (tabs is not null)
            return;
        tabs =
        [
            new(FeatureTab.GENERAL, GeneralTab, GeneralContent),
            new(FeatureTab.AUDIO, AudioTab, AudioContent),
            new(FeatureTab.SUBLIMINALS, SubliminalsTab, SubliminalsContent),
            new(FeatureTab.SPIRAL, SpiralsTab, SpiralsContent),
            new(FeatureTab.BRAINWAVE_SYNCH, BrainwaveTab, BrainwaveContent),
            new(FeatureTab.TEXT, TextTab, TextContent),
            new(FeatureTab.PICTURES, PicturesTab, PicturesContent),
        ];
    }
}
