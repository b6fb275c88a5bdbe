/*
 * Runs the built-in session headless and checks that the headphones hint appears in the lead-in
 * when both the hint and the tones are switched on, and is gone a few seconds later.
 */
using Sombrix.Platform.Testing;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Scenes;

namespace Sombrix.Playback.Tests.Runner;

public class HeadphonesHintTests
{
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(0, 1, false)]
    [InlineData(1, 0, false)]
    public void A_session_with_binaural_beats_says_best_with_headphones_in_its_lead_in(int hintSetting, int tonesSetting, bool shows)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { InMemoryPreferences = true });
        host.Engine.Preferences.SetInt(PlaybackPreferences.HeadphonesHint, hintSetting);
        host.Engine.Preferences.SetInt(PlaybackPreferences.BrainSyncSfx, tonesSetting);
        host.Engine.Scenes.Register(new BuiltInSessionScene());
        host.Engine.Scenes.LoadNow(BuiltInSessionScene.SceneName);
        host.RunSeconds(1.5);

        var hint = host.Engine.Scenes.FindObjectOfType<HeadphonesHint>()!;
        // True in all three cases, even with the hint suppressed, so the display's state has to
        // tell whether the text is visible.
        Assert.True(hint.Shown);
        var display = hint.Display!;
        Assert.Equal(shows, display.SceneObject.ActiveSelf && display.Opacity > 0.5f);
        if (shows)
            Assert.Equal(HeadphonesHint.Text, display.Text);
        // By 4.5 s the text must have faded out again.
        host.RunSeconds(3);
        Assert.Equal(0f, display.Opacity);
    }
}
