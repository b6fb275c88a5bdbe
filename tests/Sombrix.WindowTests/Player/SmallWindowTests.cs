/*
 * Opens the player's window at 960×600 and measures, screen by screen, whether the panel and its
 * texts fit. OpenHub brings the player to the hub's main menu; the tests then show a screen,
 * render some frames and hand its canvas to AssertFits. That method projects the panel's corners
 * through the main camera and compares text rectangles, which Ink and Measure work out from the
 * canvas's own text measurer. Until steps the window while a test waits for a screen or an object.
 */
using System.Numerics;
using Sombrix.Platform.Raylib;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Playback.Scenes;
using Sombrix.Player.Flow;
using Sombrix.Player.Hub;
using Sombrix.Player.Library;
using Sombrix.Player.Shell;
using Sombrix.Testing;
using Sombrix.WindowTests.Rendering;

namespace Sombrix.WindowTests.Player;

[Collection(WindowCollection.Name)]
public class SmallWindowTests
{
    /// <summary>The player's window at 960×600 on the hub's main menu, the health information skipped.</summary>
    private static TestWindow OpenHub(out ZupSceneManager flow)
    {
        var w = TestWindow.Open(e =>
        {
            // Must be set before the scenes start, or the hub could open on the health information
            // instead of the main menu.
            e.Preferences.SetInt(SettingsUiManager.startWithWarningPrefString, 0);
            Sombrix.Player.Program.RegisterScenes(e);
            Sombrix.Player.Program.StartScenes(e, HubScene.SceneName);
        }, 960, 600, antialiasing: Antialiasing.Off, title: "Sombrix small window test");
        try
        {
            // The hub being the current scene is not enough: the transition to it must have ended
            // too before a test may switch screens.
            flow = Until(w, () => ZupSceneManager.GetInstance(w.Engine) is { currentScene: HubScene.SceneName, IsTransitioning: false } f ? f : null, 600, "the hub");
            return w;
        }
        catch
        {
            // When the wait fails the caller never receives the window, so its using cannot close
            // it; it is closed here before the exception goes on.
            w.Dispose();
            throw;
        }
    }

    [WindowFact]
    public void Every_hub_screen_and_the_in_session_menu_fit_a_960_by_600_window_with_no_text_cut_or_overlapping()
    {
        using var w = OpenHub(out var flow);
        var e = w.Engine;
        var menu = HubMenuManager.Find(e)!;
        foreach (var root in new[] { HubScene.MainMenuRootName, SettingsScreen.RootName, HubScene.HealthInfoRootName, AboutScreen.RootName, LibraryScreen.RootName })
        {
            menu.ShowScreen(root);
            w.Frame("player-960x600-" + root, frames: 30);
            // CurrentScreen is read after ShowScreen and the frames, so the canvas measured is
            // that of the screen just shown.
            AssertFits(e, menu.CurrentScreen!.GetComponentInChildren<UICanvas>()!, root);
        }

        flow.TransitionTo(BuiltInSessionScene.SceneName);
        var sessionMenu = Until(w, () => !flow.IsTransitioning && e.Scenes.FindObjectOfType<MenuManager>() is { } m ? m : null, 600, "the session");
        sessionMenu.OpenMenu();
        Until(w, () => sessionMenu.isMenuOpen ? sessionMenu : null, 120, "the in-session menu");
        w.Frame("player-960x600-session-menu", frames: 30);
        // The canvas may stand outside the menu's own object. Then the active world-space canvas
        // of the scene is taken, and Single fails the test if there is none or more than one.
        AssertFits(e, sessionMenu.SceneObject.GetComponentInChildren<UICanvas>()
            ?? e.Scenes.FindObjectsOfType<UICanvas>().Single(c => c.SceneObject.ActiveInHierarchy && c.RenderMode == CanvasRenderMode.WorldSpace), "in-session menu");
    }

    [WindowFact]
    public void The_wireless_import_screen_fits_a_960_by_600_window_at_the_start_and_with_three_computers()
    {
        using var w = OpenHub(out _);
        var e = w.Engine;
        var menu = HubMenuManager.Find(e)!;
        menu.ShowScreen(Sombrix.Player.Library.Import.ImportScreens.OptionsRootName);
        w.Frame(frames: 5);
        // Single also proves that the caption stands on exactly one button of the options screen.
        menu.CurrentScreen!.GetComponentsInChildren<VrUGuiButton>()
            .Single(b => b.GetComponentInChildren<UILabel>()?.Text == Sombrix.Player.Library.Wireless.WirelessImportScreen.Caption).Activate();
        var view = Until(w, () => menu.CurrentScreen!.GetComponentInChildren<Sombrix.Player.Library.Wireless.WirelessImportView>(), 60, "the wireless import screen");
        var canvas = view.SceneObject.GetComponentInChildren<UICanvas>()!;
        w.Frame("player-960x600-wireless-start", frames: 30);
        AssertFits(e, canvas, "wireless import, start");

        // Three computers, one with a name as long as a button takes (40 characters, the cap on names from the network).
        var (c, t) = (view.Controller!, view.Transmitter!);
        // A search is imitated by hand: the start button is hidden and the state set, then the
        // server list is filled directly, so no computer has to answer.
        c.startLookAroundButton!.Visible = false;
        t.currentState = Sombrix.Transfer.SessionTransmissionController.WifiTransferState.LOOKING_FOR_SERVER;
        var servers = t.getServers();
        servers.Add("192.168.1.5", new Sombrix.Transfer.SessionTransmitter.LookAroundServerInfo("STUDIO-PC", 0));
        servers.Add("192.168.1.23", new Sombrix.Transfer.SessionTransmitter.LookAroundServerInfo("Anna's laptop", 0));
        servers.Add("10.0.0.8", new Sombrix.Transfer.SessionTransmitter.LookAroundServerInfo("Den computer of the whole Berger family!", 0));
        // The entries were added straight to the dictionary, so the view has to be told before it
        // shows them.
        c.OnServerListUpdated();
        w.Frame("player-960x600-wireless-three", frames: 30);
        AssertFits(e, canvas, "wireless import, three computers");

        // Forty of the widest letter: the name is shortened inside its button, not drawn past it.
        servers["10.0.0.8"] = new Sombrix.Transfer.SessionTransmitter.LookAroundServerInfo(new string('W', 40), 0);
        c.OnServerListUpdated();
        w.Frame("player-960x600-wireless-wide-name", frames: 10);
        var label = view.ServerButtons[2].GetComponentInChildren<UILabel>()!;
        Assert.EndsWith("…", label.DisplayedText);
        // The ellipsis alone does not prove a fit, so the shortened text is measured as well, with
        // one unit allowed for rounding.
        Assert.True(Ink(label, canvas.TextMeasurer).Width <= label.Area.Rect.Width + 1, "the shortened name is wider than its button");
        servers.Clear();
        t.currentState = Sombrix.Transfer.SessionTransmissionController.WifiTransferState.OFF;
    }

    /// <summary>
    /// The panel lies inside the window, and each text shown on it keeps inside its panel and
    /// within its box's width, shows in full (no ellipsis) and overlaps no other text.
    /// </summary>
    private static void AssertFits(Engine e, UICanvas canvas, string screen)
    {
        var camera = Camera.Main(e)!;
        var render = canvas.RenderCanvas;
        // Each corner goes from canvas pixels to the canvas's local space, to the world and then
        // to the screen. The limits of 960 and 600 are fixed, so this check only suits a window
        // opened at that size.
        foreach (var corner in new[] { Vector2.Zero, new(render.PixelWidth, 0), new(0, render.PixelHeight), new(render.PixelWidth, render.PixelHeight) })
        {
            var p = camera.WorldToScreenPoint(canvas.Transform.TransformPoint(render.PixelToLocal(corner)));
            Assert.True(p.X >= 0 && p.X <= 960 && p.Y >= 0 && p.Y <= 600, $"{screen}: the panel's corner {corner} is at {p}, outside the window");
        }
        var measurer = canvas.TextMeasurer;
        var area = new Rect(0, 0, canvas.Size.X, canvas.Size.Y);
        // Hidden, empty and almost transparent labels are left out. A label 20 high counts as
        // shown when at least 19.5 of it lies inside its clip rectangle; a line half scrolled away
        // is skipped.
        var shown = canvas.GetComponentsInChildren<UILabel>()
            .Where(l => l.SceneObject.ActiveInHierarchy && l.DisplayedText.Length > 0 && l.Area.EffectiveAlpha > 0.01f)
            // Lines a scroll view has moved out of sight are not shown.
            .Where(l => Rect.Intersect(l.Area.Rect, l.Area.ClipRect).Height >= l.Area.Rect.Height - 0.5f)
            .ToList();
        // Without this a blank screen would pass, because the loops below would have nothing to
        // check.
        Assert.NotEmpty(shown);
        foreach (var label in shown)
        {
            var box = label.Area.Rect;
            var what = $"{screen}: \"{label.DisplayedText.ReplaceLineEndings(" ")}\"";
            // The character is looked for in the whole text, so a caption on these screens may not
            // contain an ellipsis of its own.
            Assert.False(label.DisplayedText.Contains('…'), $"{what} is cut short");
            var ink = Ink(label, measurer);
            // The text itself is held against the panel, not its box, which may reach further than
            // the words do.
            Assert.True(ink.X >= area.X - 0.5f && ink.Y >= area.Y - 0.5f && ink.Right <= area.Right + 0.5f && ink.Bottom <= area.Bottom + 0.5f, $"{what} at {ink} leaves its panel");
            Assert.True(ink.Width <= box.Width + 1, $"{what} ({ink.Width} wide) is wider than its box {box}");
        }
        for (var i = 0; i < shown.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no label with itself: four labels give
            // six pairs.
            for (var j = i + 1; j < shown.Count; j++)
            {
                var (a, b) = (Ink(shown[i], measurer), Ink(shown[j], measurer));
                var overlap = Rect.Intersect(a, b);
                // Texts collide only when the shared area is more than half a unit in both
                // directions. Neighbouring lines that share 40 in width but 0.3 in height still
                // pass.
                Assert.True(overlap.Width <= 0.5f || overlap.Height <= 0.5f, $"{screen}: \"{shown[i].DisplayedText}\" overlaps \"{shown[j].DisplayedText}\"");
            }
        }
    }

    /// <summary>Where a label's text itself stands in its box (its box may be wider than the words).</summary>
    private static Rect Ink(UILabel label, ITextMeasurer measurer)
    {
        var box = label.Area.Rect;
        var size = Measure(label, measurer);
        // For a box at X 100 that is 200 wide and a text 60 wide, centred text starts at 170,
        // right-aligned at 240 and other text at 100. A centred text wider than its box starts
        // left of it, so the overflow shows on both sides.
        var x = label.Alignment switch
        {
            TextAlignment.Center => box.X + (box.Width - size.X) / 2,
            TextAlignment.Right => box.Right - size.X,
            _ => box.X,
        };
        var y = label.VerticalAlignment switch
        {
            VerticalAlignment.Middle => box.Y + (box.Height - size.Y) / 2,
            VerticalAlignment.Bottom => box.Bottom - size.Y,
            _ => box.Y,
        };
        return new Rect(x, y, size.X, size.Y);
    }

    /// <summary>The text's size as drawn: a wrapped line's closing space takes no room.</summary>
    private static Vector2 Measure(UILabel label, ITextMeasurer measurer)
    {
        // Split gives at least one line, even for an empty text, so Max has something to work on.
        // The width is that of the widest trimmed line, while the height comes from the whole text
        // and so covers all its lines.
        var lines = label.DisplayedText.Split('\n');
        var widest = lines.Max(l => measurer.MeasureText(l.TrimEnd(), label.EffectiveFontSize).X);
        return new Vector2(widest, measurer.MeasureText(label.DisplayedText, label.EffectiveFontSize).Y);
    }

    /// <summary>
    /// Null from the callback means "not yet", which is why T must be a class.
    /// </summary>
    private static T Until<T>(TestWindow w, Func<T?> found, int frames, string what)
        where T : class
    {
        for (var i = 0; i < frames; i++)
        {
            // Checked before stepping, so a condition that already holds costs no frame.
            if (found() is { } value)
                return value;
            w.Window.Step();
        }
        // The last step may have brought the result, so it is looked for once more before the test
        // fails.
        return found() ?? throw new Xunit.Sdk.XunitException(what + " did not come");
    }
}
