/*
 * Exercises the pointer with keys, mouse and the back input, and the looks and scrolling that
 * follow from its choice. Each test builds a panel through a rig, sends taps or clicks that run
 * frames, and then compares the pointer's current element, the activation counts or the colours.
 * Where two activations follow each other the tests wait 0.3 seconds, since a repeat within a
 * quarter second is ignored. Colours, sizes and positions are animated, so they are read only
 * after a wait.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Player.Shell;

namespace Sombrix.Player.Tests.Shell;

public class GazePointerTests
{
    /// <summary>Two rows of buttons, "a b c" over "d e", that count their activations.</summary>
    private sealed class Grid
    {
        /// <summary>
        /// Both dictionaries use the button's single letter as key and are filled together by
        /// Build.
        /// </summary>
        public readonly Dictionary<string, VrUGuiButton> Buttons = [];
        public readonly Dictionary<string, int> Clicks = [];

        /// <summary>
        /// Passed to the rig as its panel builder, so the dictionaries are full once the rig
        /// exists. Each string becomes a row and each of its letters a button.
        /// </summary>
        public void Build(VrPanel panel)
        {
            foreach (var names in new[] { "abc", "de" })
            {
                var row = panel.AddRow();
                foreach (var n in names)
                {
                    var name = n.ToString();
                    // The count must exist before a click, because the increment in the handler
                    // reads the entry first and would throw on a missing key.
                    Clicks[name] = 0;
                    Buttons[name] = VrPanel.Button(row.SceneObject, name, () => Clicks[name]++, name);
                }
            }
        }

        /// <summary>
        /// When no button matches, FirstOrDefault gives a default pair whose key is null, which
        /// becomes "". That covers both no choice at all and a choice outside the grid.
        /// </summary>
        public string Current(Staredown pointer) =>
            Buttons.FirstOrDefault(kv => ReferenceEquals(kv.Value, pointer.currentVrGuiObject)).Key ?? "";
    }

    [Fact]
    public void Keys_walk_a_grid_from_the_top_wrap_at_the_edge_and_Enter_and_Space_activate()
    {
        var grid = new Grid();
        using var rig = new PanelRig(grid.Build);

        var seen = new List<string>();
        // The letter keys A, W and D move left, up and right just as the arrows do.
        foreach (var key in new[] { Key.DownArrow, Key.RightArrow, Key.DownArrow, Key.DownArrow, Key.A, Key.W, Key.D })
        {
            rig.Tap(key);
            seen.Add(grid.Current(rig.Pointer));
        }
        // Down with nothing chosen picks the top left; below "b" lie "d" and "e" at the same distance and the
        // later one wins; down at the bottom and left at the left edge wrap; up from the top wraps to the bottom left.
        Assert.Equal(["a", "b", "e", "a", "c", "d", "e"], seen);
        Assert.True(rig.Host.Log.Contains("wrapping around"));
        Assert.True(rig.Pointer.lastSelectionThroughCursorNavigation);
        // "d" was chosen one step before "e"; its return to Normal shows that moving on clears the
        // old highlight.
        Assert.Equal(VrUGuiButton.ButtonState.GazeOver, grid.Buttons["e"].currentState);
        Assert.Equal(VrUGuiButton.ButtonState.Normal, grid.Buttons["d"].currentState);

        rig.Tap(Key.Enter);
        // Without this wait the Space would fall within the quarter second after Enter and be
        // ignored.
        rig.Host.RunSeconds(0.3);
        rig.Tap(Key.Space);
        Assert.Equal(2, grid.Clicks["e"]);
        // The sum over the whole grid equals the count of "e", so no other button was pressed.
        Assert.Equal(2, grid.Clicks.Values.Sum());
    }

    [Fact]
    public void Keys_skip_elements_under_a_click_through_group_and_drop_a_current_one_there()
    {
        var grid = new Grid();
        using var rig = new PanelRig(grid.Build);
        rig.Tap(Key.DownArrow);
        Assert.Equal("a", grid.Current(rig.Pointer));

        // The top row goes click-through (as a dimmed panel does): its chosen button is left, the keys find only the other row.
        grid.Buttons["a"].SceneObject.Transform.Parent!.SceneObject.AddComponent<UIGroup>().BlocksPointing = false;
        rig.Host.Step();
        Assert.Null(rig.Pointer.currentVrGuiObject);
        // The colour fades back over some frames, and the comparison below is exact.
        rig.Host.RunSeconds(0.3);
        Assert.Equal(rig.Panel.Theme.Control, grid.Buttons["a"].Image!.Color);
        // Enter with nothing chosen presses nothing and puts the keys' choice on the top usable row.
        rig.Tap(Key.Enter);
        Assert.Equal(0, grid.Clicks.Values.Sum());
        Assert.Equal("d", grid.Current(rig.Pointer));
    }

    [Fact]
    public void A_mouse_click_activates_what_is_under_the_cursor_once_and_a_toggle_flips_once()
    {
        var grid = new Grid();
        VrUGuiToggle? toggle = null;
        var changes = new List<bool>();
        using var rig = new PanelRig(p =>
        {
            grid.Build(p);
            toggle = p.AddToggle("Lock", false, changes.Add);
            // A mouse clicker beside the pointer: it must stand aside while the pointer handles the mouse.
            p.Root.AddComponent<MouseRayToCuiController>();
        });

        rig.MoveMouseTo(toggle!);
        Assert.Same(toggle, rig.Pointer.currentVrGuiObject);
        rig.Click();
        Assert.True(toggle!.IsOn);
        // One entry means one flip; a click handled twice would leave true and then false here.
        Assert.Equal([true], changes);

        // The keys choose "b"; a click elsewhere does not activate it, a click on "d" (after it came under the cursor) does.
        rig.Host.RunSeconds(0.3);
        // Down from the toggle, the lowest row, wraps to the top left, so the keys' choice is "a"
        // while the cursor still rests on the toggle.
        rig.Tap(Key.DownArrow);
        Assert.Equal("a", grid.Current(rig.Pointer));
        // Moving the mouse takes the choice away from the keys, which is why the click counts for
        // "d" and leaves "a" at zero.
        rig.MoveMouseTo(grid.Buttons["d"]);
        rig.Click();
        Assert.Equal(0, grid.Clicks["a"]);
        Assert.Equal(1, grid.Clicks["d"]);
        Assert.False(rig.Host.Log.Contains("Energize!"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_click_on_a_button_drawn_on_a_3D_object_activates_it_once_with_or_without_the_mouse_pointer(bool pointerOn)
    {
        VrGuiButton? cube = null;
        using var rig = new PanelRig(p =>
        {
            // The cube stands in the scene beside the panel and is no part of its layout; the
            // collider gives it a shape to be hit.
            var obj = p.Root.Engine.CreateObject("Cube");
            obj.Layer = Sombrix.Platform.Runtime.Layers.UI;
            obj.Transform.Position = new System.Numerics.Vector3(1.2f, 0, 2);
            obj.Transform.LocalScale = new System.Numerics.Vector3(0.3f, 0.3f, 0.3f);
            obj.AddComponent<Sombrix.Platform.Runtime.BoxCollider>();
            cube = obj.AddComponent<VrGuiButton>(b => b.isMouseClickable = true);
        });
        var clicks = 0;
        cube!.OnClicked.AddListener(() => clicks++);
        // Switched off, the pointer cannot deliver the click, so it has to arrive by another path;
        // switched on, the two together must still count one.
        if (!pointerOn)
            rig.Pointer.SetActive(false);
        // The mouse works in window pixels, so the cube's centre is projected through the camera
        // and the depth is dropped.
        var screen = rig.Camera.WorldToScreenPoint(cube.Transform.Position);
        rig.Input.MousePosition = new System.Numerics.Vector2(screen.X, screen.Y);
        rig.Host.RunFrames(2);
        if (pointerOn)
            Assert.Same(cube, rig.Pointer.currentVrGuiObject);
        rig.Click();
        // Leaves time for a late second activation to show up in the count.
        rig.Host.RunSeconds(0.5);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_back_input_activates_a_bound_back_button()
    {
        var backs = 0;
        using var rig = new PanelRig(p =>
        {
            p.AddButton("Play", null);
            p.AddBackButton("Back", () => backs++);
        });
        // No element was chosen first: Escape reaches the back button by its binding.
        rig.Tap(Key.Escape);
        Assert.Equal(1, backs);
    }

    /// <summary>
    /// The expected value picks the checks: 1 means the list fits and stays at its top, 0 that it
    /// ends at the very bottom, and 0.5 only that it scrolled somewhere, since that number itself
    /// is not compared.
    /// </summary>
    [Theory]
    [InlineData(20, 6, 0.5f)]
    [InlineData(20, 19, 0f)]
    [InlineData(3, 2, 1f)]
    public void Choosing_an_item_of_a_scroll_list_by_key_scrolls_it_into_view_and_content_that_fits_stays(int items, int downs, float expected)
    {
        VrScrollList? list = null;
        using var rig = new PanelRig(p =>
        {
            list = p.AddScrollList(300);
            for (var i = 0; i < items; i++)
                list.AddItem("Item " + i, null);
        });
        for (var i = 0; i < downs; i++)
            rig.Tap(Key.DownArrow);
        // The first Down picks item 0, so six taps end on index 5.
        Assert.Same(list!.Items[downs - 1], rig.Pointer.currentVrGuiObject);

        var view = list.View;
        if (expected >= 1)
        {
            Assert.Equal(1, view.NormalizedPosition);
            Assert.DoesNotContain(rig.Host.Log.Messages, m => m.StartsWith("Trying to scroll to position: ", StringComparison.Ordinal));
            return;
        }
        Assert.Contains(rig.Host.Log.Messages, m => m.StartsWith("Trying to scroll to position: ", StringComparison.Ordinal));
        var item = list.Items[downs - 1].SceneObject.GetComponent<UIRect>()!.Rect;
        var viewport = view.Rect;
        // Rectangles grow downwards, so the item is in view when its top is not above the
        // viewport's and its bottom not below; half a unit is allowed for rounding.
        Assert.True(item.Y >= viewport.Y - 0.5f && item.Bottom <= viewport.Bottom + 0.5f, $"item {item} outside {viewport}");
        if (expected == 0)
            Assert.Equal(0, view.NormalizedPosition, 3);
    }

    [Theory]
    [InlineData(null, 1f)]
    [InlineData("OpenVR", 1.1f)]
    public void A_button_under_the_pointer_changes_colour_and_grows_only_on_a_headset(string? device, float scale)
    {
        var xr = new Sombrix.Platform.Testing.ScriptedXrLayer();
        // A null device leaves the layer empty, which is the flat-screen case: the colour changes
        // but scale and depth stay at 1 and 0.
        if (device != null)
        {
            xr.AddDevice(device, "Vive MV");
            xr.SetLoadedDevice(device);
        }
        VrUGuiButton? button = null;
        using var rig = new PanelRig(p => button = p.AddButton("Play", null), xr: xr);
        rig.Tap(Key.DownArrow);
        // Growth and colour are animated; half a second lets them reach their end values.
        rig.Host.RunSeconds(0.5);
        Assert.Equal(VrPanel.GazeOverColor, button!.Image!.Color);
        Assert.Equal(scale, button.Transform.LocalScale.X, 3);
        Assert.Equal(device == null ? 0 : -15, button.Transform.LocalPosition.Z, 3);
    }

    /// <summary>
    /// The three cases give the three looks to return to: normal for a gazeable button, disabled if
    /// it was disabled before the click, and gaze-over for a button that is not gazeable.
    /// </summary>
    [Theory]
    [InlineData(true, false, "normal")]
    [InlineData(true, true, "disabled")]
    [InlineData(false, false, "gaze")]
    public void A_click_shows_the_clicked_look_and_returns_to_the_look_fixed_at_the_click(bool gazeable, bool disabledAtClick, string back)
    {
        VrUGuiButton? button = null;
        using var rig = new PanelRig(p =>
        {
            button = p.AddButton("Play", null);
            button.IsGazeable = gazeable;
        });
        rig.Tap(Key.DownArrow);
        rig.Host.RunSeconds(0.5);
        if (disabledAtClick)
        {
            button!.IsDisabled = true;
            button.currentState = VrUGuiButton.ButtonState.Normal;
        }
        // Called directly, so that the disabled case does not depend on the pointer accepting the
        // button.
        button!.Activate();
        rig.Host.RunSeconds(0.24);
        AssertNear(button.ColorClicked, button.Image!.Color);
        rig.Host.RunSeconds(0.6);
        var expected = back switch
        {
            "normal" => button.ColorNormal,
            "disabled" => button.ColorDisabled,
            _ => button.ColorGazeOver,
        };
        AssertNear(expected, button.Image.Color);
        // Only the colour returns; the state stays Clicked, so the look on screen cannot be
        // derived from the state.
        Assert.Equal(VrUGuiButton.ButtonState.Clicked, button.currentState);
    }

    /// <summary>
    /// Adds up the differences of the four channels: 0.004 off in each makes 0.016 and passes,
    /// 0.006 in each makes 0.024 and fails.
    /// </summary>
    private static void AssertNear(Color expected, Color actual)
    {
        var d = MathF.Abs(expected.R - actual.R) + MathF.Abs(expected.G - actual.G) + MathF.Abs(expected.B - actual.B) + MathF.Abs(expected.A - actual.A);
        Assert.True(d < 0.02f, $"expected {expected}, was {actual}");
    }
}
