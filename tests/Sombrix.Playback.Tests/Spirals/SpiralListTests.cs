/*
 * Tests the list of visuals and its use in the session scene. SpiralList holds the names, finds
 * them without regard to case and creates the visual for a name; PresenterRig puts the listed
 * visuals under a SpiralChanger in the same order. The tests select by name, check refusals, and
 * drive the arrow keys with a menu open or closed and with a headset loaded.
 */
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback.Flow;
using Sombrix.Playback.Scenes;
using Sombrix.Playback.Spirals;

namespace Sombrix.Playback.Tests.Spirals;

public class SpiralListTests
{
    private static Presenters Rig(PlaybackFixture f) => PresenterRig.Build(f.Engine.CreateObject("Effects"), f.Camera);

    private static string Visible(SpiralChanger changer) =>
        string.Join(",", changer.spirals.Where(s => s.ActiveSelf).Select(s => s.Name));

    [Fact]
    public void The_session_scene_holds_every_listed_visual_in_list_order_and_shows_the_first()
    {
        using var f = new PlaybackFixture();
        var changer = Rig(f).SpiralChanger;
        f.Host.RunFrames(2);

        // The order matters as well as the content: an index from SpiralList.IndexOf must mean the
        // same visual in the changer.
        Assert.Equal(SpiralList.Names, changer.spirals.Select(s => s.Name));
        Assert.Equal(SpiralList.Default, Visible(changer));
        Assert.Equal("Calm Spiral", SpiralList.Default);
        // Names that differ in case alone would be ambiguous, as lookups ignore case.
        Assert.Equal(SpiralList.Names.Count, SpiralList.Names.Distinct(StringComparer.InvariantCultureIgnoreCase).Count());
    }

    /// <summary>
    /// Gives three test cases per name: as listed, in upper case and in lower case.
    /// </summary>
    public static TheoryData<string> Spellings()
    {
        var data = new TheoryData<string>();
        foreach (var name in SpiralList.Names)
        {
            data.Add(name);
            data.Add(name.ToUpperInvariant());
            data.Add(name.ToLowerInvariant());
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Spellings))]
    public void Each_listed_name_selects_its_visual_in_any_letter_case(string stored)
    {
        using var f = new PlaybackFixture();
        var changer = Rig(f).SpiralChanger;

        changer.SetSpiral(stored); // as the runner does with the record's effect
        f.Host.RunFrames(3);

        // Turns the stored spelling back into the listed one. A name that isn't found gives -1,
        // and the indexer then throws, so a failed lookup can't pass unnoticed.
        var expected = SpiralList.Names[SpiralList.IndexOf(stored)];
        Assert.Equal(expected, Visible(changer));
    }

    [Fact]
    public void Unknown_names_are_refused_by_the_factory_and_found_nowhere()
    {
        using var f = new PlaybackFixture();
        // "Spiral" is part of the listed "Calm Spiral", so this also shows that a name must match
        // as a whole. The lookup answers -1 for unknown names and null, while the factory throws.
        Assert.Equal(-1, SpiralList.IndexOf("Spiral"));
        Assert.Equal(-1, SpiralList.IndexOf(null));
        Assert.Throws<ArgumentException>(() => SpiralList.Create("Spiral", f.Camera));
        Assert.Equal("Tunnel", SpiralList.Create("tUNNEL", f.Engine.CreateObject("Root")).Name);
    }

    [Fact]
    public void Without_a_window_there_is_no_preview()
    {
        using var f = new PlaybackFixture();
        Assert.Null(SpiralList.RenderPreview(f.Engine, SpiralList.Default));
    }

    /// <summary>
    /// A menu reduced to the flag that the arrow keys depend on.
    /// </summary>
    private sealed class Menu : Component, ISessionMenu
    {
        public bool IsMenuOpen { get; set; }
    }

    [Fact]
    public void The_arrow_keys_step_the_spirals_on_the_flat_screen_while_no_menu_is_open()
    {
        using var f = new PlaybackFixture();
        var changer = Rig(f).SpiralChanger;
        var menu = f.Engine.CreateObject("Menu").AddComponent<Menu>();
        f.Host.RunFrames(2);
        // Cleared after the first frames, once the changer has started and looked up its fader.
        changer.ScreenFader = null; // immediate changes keep the test to the keys
        // Press and release get a frame each. Without the release, the second of two taps on one
        // key wouldn't be a new press.
        void Tap(Key key)
        {
            f.Host.Input.Press(key);
            f.Host.Step();
            f.Host.Input.Release(key);
            f.Host.Step();
        }

        // The taps go from index 0 to 1, back to 0, and then round to the last visual. The open
        // menu must leave that one in place.
        Tap(Key.RightArrow);
        Assert.Equal(SpiralList.Names[1], Visible(changer));
        Tap(Key.LeftArrow);
        Tap(Key.LeftArrow);
        Assert.Equal(SpiralList.Names[^1], Visible(changer));

        menu.IsMenuOpen = true;
        Tap(Key.RightArrow);
        Assert.Equal(SpiralList.Names[^1], Visible(changer));
    }

    [Fact]
    public void With_a_headset_the_arrow_keys_leave_the_spirals_alone()
    {
        // The headset is loaded before the fixture is built, so the scene starts with it present.
        var xr = new ScriptedXrLayer();
        xr.AddDevice("TestHeadset", "Test headset", 90);
        xr.SetLoadedDevice("TestHeadset");
        using var f = new PlaybackFixture(xr: xr);
        var changer = Rig(f).SpiralChanger;
        f.Host.RunFrames(2);
        changer.ScreenFader = null;

        f.Host.Input.Press(Key.RightArrow);
        f.Host.RunFrames(2);

        Assert.Equal(SpiralList.Default, Visible(changer));
    }
}
