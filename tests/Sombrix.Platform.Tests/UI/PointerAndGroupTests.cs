/*
 * Exercises clicks, keyboard focus, group flags, ray casts and some widgets on a headless screen
 * canvas of 1280 × 720 pixels. The tests build their widgets, run a frame so that the rectangles
 * are laid out, and then script input or cast rays. Scripted input takes effect when a frame is
 * stepped, so the bench helpers step after each change, while a direct change to the input needs
 * its own call to Frame. A bench is created and disposed within each test, so no focus, pointer or
 * widget state passes from one to the next.
 */
using System.Numerics;
using Sombrix.Platform.Input;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.Platform.Tests.UI;

public class PointerAndGroupTests
{
    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_button_while_it_can_be_used()
    {
        using var bench = new UITestBench();
        var button = Widgets.Button(bench.Root, "Go");
        button.Area.Place(100, 100, 120, 30);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        bench.Frame();

        // The button spans x 100 to 220 and y 100 to 130, so the point is inside it. Click runs
        // three frames: move, press and release.
        bench.Click(new Vector2(150, 110));
        Assert.Equal(1, clicks);

        // Pressed on it, released elsewhere: no click.
        bench.MoveMouse(new Vector2(150, 110));
        bench.Input.PressMouse();
        // The press gets a frame while the pointer is still over the button; without it the press
        // and the move away would fall into the same frame.
        bench.Frame();
        bench.MoveMouse(new Vector2(500, 500));
        bench.Input.ReleaseMouse();
        bench.Frame();
        Assert.Equal(1, clicks);

        // The same click is tried with the button off and on again, so the count shows that only
        // the flag made the difference.
        button.Interactable = false;
        bench.Click(new Vector2(150, 110));
        Assert.Equal(1, clicks);
        button.Interactable = true;
        bench.Click(new Vector2(150, 110));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Tab_with_nothing_focused_reaches_the_first_widget_and_shift_tab_the_last()
    {
        using var bench = new UITestBench();
        var field = Widgets.InputField(bench.Root, "Name");
        field.Area.Place(100, 100, 200, 30);
        var button = Widgets.Button(bench.Root, "Go");
        button.Area.Place(100, 150, 120, 30);
        // The button is made focusable here, while the text field is reached by Tab without the
        // flag being set.
        button.KeyboardFocusable = true;
        bench.Frame();
        Assert.Null(bench.System.Focused);

        bench.Tap(Key.Tab);
        Assert.Same(field, bench.System.Focused);
        bench.Tap(Key.Tab);
        Assert.Same(button, bench.System.Focused);

        // With the focus cleared there is no place to continue from, so Shift+Tab has to start at
        // the end, which is the button.
        bench.System.SetFocus(null);
        bench.Tap(Key.Tab, Key.LeftShift);
        Assert.Same(button, bench.System.Focused);
    }

    [Fact]
    public void Tab_visits_subtrees_by_their_tab_order_and_shift_tab_walks_back()
    {
        using var bench = new UITestBench();
        UIButton Button(SceneObject parent, string name, float y)
        {
            var button = Widgets.Button(parent, name, name: name);
            button.Area.Place(100, y, 120, 30);
            button.KeyboardFocusable = true;
            return button;
        }
        // Drawn top to bottom: a bar, a strip, then the fields; visited fields, strip, bar.
        var bar = Widgets.Container(bench.Root, "Bar");
        bar.Stretch();
        // Siblings are visited by ascending tab order: the body sets none and comes first, the
        // strip has 1 and the bar 2. The order moves the bar's whole subtree, so its two buttons
        // stay together at the end although they were created first.
        bar.TabOrder = 2;
        var bar1 = Button(bar.SceneObject, "bar 1", 0);
        var bar2 = Button(bar.SceneObject, "bar 2", 40);
        var strip = Button(bench.Root, "strip", 80);
        UIRect.Of(strip.SceneObject).TabOrder = 1;
        var body = Widgets.Container(bench.Root, "Body");
        body.Stretch();
        var field1 = Button(body.SceneObject, "field 1", 120);
        var hidden = Button(body.SceneObject, "hidden", 160);
        var field2 = Button(body.SceneObject, "field 2", 200);
        // An inactive button must be skipped, which is why it is missing from the expected order.
        hidden.SceneObject.SetActive(false);
        bench.Frame();

        UIElement[] expected = [field1, field2, strip, bar1, bar2];
        // The first element is appended to prove that Tab wraps: after bar 2 the sixth press
        // returns to field 1.
        foreach (var step in expected.Concat(expected.Take(1)))
        {
            bench.Tap(Key.Tab);
            Assert.Same(step, bench.System.Focused);
        }
        // The focus is on field 1 at this point, so the first step back wraps to bar 2, which is
        // where the reversed list begins.
        foreach (var step in Enumerable.Reverse(expected))
        {
            bench.Tap(Key.Tab, Key.LeftShift);
            Assert.Same(step, bench.System.Focused);
        }
    }

    [Fact]
    public void The_focus_ring_of_every_button_style_differs_from_the_button_it_surrounds()
    {
        // The styles are read from the enum, so a style added later is tested without a change
        // here. Each gets a fresh bench, so the drawing commands hold a single button.
        foreach (var style in Enum.GetValues<ButtonStyle>())
        {
            using var bench = new UITestBench();
            var button = Widgets.Button(bench.Root, "Go", style);
            button.Area.Place(100, 100, 120, 30);
            button.KeyboardFocusable = true;
            bench.Frame();
            bench.Tap(Key.Tab);
            Assert.Same(button, bench.System.Focused);
            var commands = bench.Canvas.RenderCanvas.Commands.Commands.ToArray();
            // The last stroke in the list is taken for the ring and the last fill for the button's
            // face, so the check depends on the drawing order.
            var ring = commands.Last(c => c.Kind == CanvasCommandKind.StrokeRoundedRect);
            var fill = commands.LastOrDefault(c => c.Kind == CanvasCommandKind.FillRoundedRect); // none while clear
            Assert.True(ring.Thickness >= 2 && ring.Color != fill.Color, $"{style}: the ring has the colour of the button");
        }
    }

    [Fact]
    public void Group_flags_apply_to_everything_below_them_and_nested_groups_multiply_their_opacity()
    {
        using var bench = new UITestBench();
        var outer = Widgets.Container(bench.Root, "Outer").Stretch();
        var outerGroup = outer.SceneObject.AddComponent<UIGroup>();
        var inner = Widgets.Container(outer.SceneObject, "Inner").Stretch();
        var innerGroup = inner.SceneObject.AddComponent<UIGroup>();
        var back = Widgets.Button(bench.Root, "Back");
        back.Area.Place(100, 100, 120, 30);
        // Both buttons cover the same rectangle. Back was created after Outer and would lie on top
        // of it, so it is moved to the first place to be behind Front.
        back.Transform.SetAsFirstSibling();
        var front = Widgets.Button(inner.SceneObject, "Front");
        front.Area.Place(100, 100, 120, 30);
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);

        outerGroup.Alpha = 0.5f;
        innerGroup.Alpha = 0.5f;
        bench.Frame();
        // The two groups give 0.5 × 0.5 = 0.25, which a float holds exactly, so no tolerance is
        // needed.
        Assert.Equal(0.25f, front.Area.EffectiveAlpha);

        bench.Click(front);
        Assert.Equal((0, 1), (backClicks, frontClicks));

        // Not interactable: the front button still stops the pointer, but does nothing.
        outerGroup.Interactable = false;
        bench.Frame();
        // The flag was cleared on the outer group only; the inner group, which is nearer to the
        // button, still has its own set and must not override it.
        Assert.False(front.IsInteractable);
        bench.Click(front);
        Assert.Equal((0, 1), (backClicks, frontClicks));

        // Click-through: the pointer reaches the button behind.
        outerGroup.Interactable = true;
        // Only the inner group lets the pointer through here, and that is enough for Front to be
        // passed over.
        innerGroup.BlocksPointing = false;
        bench.Frame();
        bench.Click(front);
        Assert.Equal((1, 1), (backClicks, frontClicks));
    }

    [Fact]
    public void Screen_ray_casts_list_every_widget_under_the_point_front_most_first_across_canvases()
    {
        using var bench = new UITestBench();
        var panel = Widgets.Panel(bench.Root, "Panel");
        panel.Area.Place(0, 0, 400, 400);
        var button = Widgets.Button(panel.SceneObject, "Button");
        button.Area.Place(50, 50, 100, 40);
        var passThrough = Widgets.Panel(bench.Root, "Pass-through");
        passThrough.Area.Place(0, 0, 400, 400);
        // This panel lies over the first one and its button, but its group lets the pointer
        // through, so it must not appear in any of the hit lists.
        passThrough.SceneObject.AddComponent<UIGroup>().BlocksPointing = false;
        var dialog = Widgets.ScreenCanvas(bench.Engine, "Dialog", sortOrder: 10);
        var dialogPanel = Widgets.Panel(dialog.SceneObject, "Dialog panel");
        dialogPanel.Area.Place(60, 60, 20, 20);
        bench.Frame();

        var hits = new List<UIRaycastHit>();
        // The point lies in the dialog panel (60 to 80 both ways), the button (x 50 to 150, y 50
        // to 90) and the panel. The dialog comes first because its canvas has the higher sort
        // order.
        bench.System.RaycastScreen(new Vector2(70, 70), hits);
        Assert.Equal(["Dialog panel", "Button", "Panel"], hits.Select(h => h.Element.Name));

        hits.Clear();
        // At x 120 the point is past the dialog panel, which ends at 80, but still on the button.
        bench.System.RaycastScreen(new Vector2(120, 60), hits);
        Assert.Equal(["Button", "Panel"], hits.Select(h => h.Element.Name));

        button.Interactable = false;
        hits.Clear();
        // With this option off, a disabled button is left out of the list and does not hide the
        // panel behind it.
        bench.System.RaycastScreen(new Vector2(120, 60), hits, includeNonInteractable: false);
        Assert.Equal(["Panel"], hits.Select(h => h.Element.Name));
    }

    [Fact]
    public void World_rays_find_the_nearer_panel_first_and_reach_the_edges_of_a_curved_panel()
    {
        using var bench = new UITestBench();
        // Two panels facing the viewer at the origin (looking along +z), 2 and 4 units away.
        UICanvas MakePanel(string name, float z, float curvature)
        {
            // The canvas has 400 × 200 pixels on 2 × 1 units, which makes 200 pixels to the unit.
            var canvas = Widgets.WorldCanvas(bench.Engine, name, new Vector2(400, 200), new Vector2(2, 1), curvature);
            canvas.Transform.Position = new Vector3(0, 0, z);
            var fill = Widgets.Panel(canvas.SceneObject, name + " fill");
            fill.Area.Stretch();
            return canvas;
        }
        var near = MakePanel("Near", 2, 0);
        var far = MakePanel("Far", 4, 0);
        bench.Frame();

        var hits = new List<UIRaycastHit>();
        bench.System.RaycastWorld(new Ray(Vector3.Zero, Vector3.UnitZ), hits);
        Assert.Equal(["Near fill", "Far fill"], hits.Select(h => h.Element.Name));
        Assert.Equal(2, hits[0].Distance, 3);
        // The ray runs through the middle of the panel, so the hit is at half of 400 × 200.
        Assert.Equal(new Vector2(200, 100), hits[0].CanvasPoint);

        // Bent through 90°, the panel's edges come towards the viewer: a ray aimed at where the
        // right edge of a flat panel of that width would be misses the curved one, and a ray
        // at its true edge hits its last pixels.
        near.SceneObject.SetActive(false);
        far.RenderCanvas.Curvature = 90;
        bench.Frame();
        // Bending keeps the width of 2 units as the length of the arc, so the radius is width over
        // angle: 2 / 1.571 ≈ 1.273.
        var radius = 2 / (MathF.PI / 2);
        // Each edge is 45° from the middle: x = 1.273 × 0.707 ≈ 0.900 and z = 4 − 1.273 × 0.293 ≈
        // 3.627. The factor 0.99 keeps the ray just inside the edge.
        var edge = new Vector3(radius * MathF.Sin(MathF.PI / 4) * 0.99f, 0, 4 - radius * (1 - MathF.Cos(MathF.PI / 4)));
        hits.Clear();
        bench.System.RaycastWorld(new Ray(Vector3.Zero, Vector3.Normalize(edge)), hits);
        var hit = Assert.Single(hits);
        Assert.True(hit.CanvasPoint.X > 390, $"hit at {hit.CanvasPoint}");
        hits.Clear();
        // The flat edge would be at x 1, z 4, a slope of 0.25. The curved edge has 0.900 / 3.627 ≈
        // 0.248, so this ray passes just outside it.
        bench.System.RaycastWorld(new Ray(Vector3.Zero, Vector3.Normalize(new Vector3(1.0f, 0, 4))), hits);
        Assert.Empty(hits);
    }

    [Fact]
    public void The_mouse_reaches_a_panel_in_the_scene_through_the_main_camera_and_screen_canvases_come_first()
    {
        using var bench = new UITestBench();
        var camera = bench.Engine.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        // The pixel size equals that of the screen canvas, so the screen's centre at (640, 360)
        // maps to the camera's axis, on which the button is placed.
        camera.AddComponent<Camera>(c => c.SetPixelSize(1280, 720));
        var panel = Widgets.WorldCanvas(bench.Engine, "Menu", new Vector2(400, 200), new Vector2(2, 1), curvature: 20);
        panel.Transform.Position = new Vector3(0, 0, 3);
        var quit = Widgets.Button(panel.SceneObject, "Quit");
        quit.Area.PlaceAt(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(120, 40));
        var clicks = 0;
        quit.OnClick.AddListener(() => clicks++);
        bench.Frame();

        var centre = new Vector2(640, 360);
        bench.Click(centre);
        Assert.Equal(1, clicks);
        var hits = new List<UIRaycastHit>();
        bench.System.RaycastScreen(centre, hits);
        Assert.Equal("Quit", hits[0].Element.Name);
        // The middle of a bent panel stays at the panel's own position, so the distance is still 3
        // with a curvature of 20.
        Assert.Equal(3, hits[0].Distance, 2);

        // An overlay over the same pixel takes the pointer first.
        var overlay = Widgets.Panel(bench.Root, "Overlay");
        overlay.Area.Stretch();
        bench.Frame();
        bench.Click(centre);
        // The overlay takes the click, so the count stays at 1, yet the ray cast below still lists
        // the button behind it.
        Assert.Equal(1, clicks);
        hits.Clear();
        bench.System.RaycastScreen(centre, hits);
        Assert.Equal(["Overlay", "Quit"], hits.Select(h => h.Element.Name));
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_changes_but_not_quiet_ones_from_code()
    {
        using var bench = new UITestBench();
        var toggle = Widgets.Toggle(bench.Root, "Loop");
        toggle.Area.Place(10, 10, 200, 30);
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);
        bench.Frame();

        bench.Click(toggle);
        bench.Click(new Vector2(150, 25)); // the caption is part of it
        // Two clicks have left the toggle off. This call turns it on without a report, the next
        // line then changes nothing and reports nothing, and the last one adds the second false.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal([true, false, false], changes);
    }

    [Fact]
    public void Tabs_select_one_button_at_a_time_and_report_the_index()
    {
        using var bench = new UITestBench();
        var tabs = Widgets.Tabs(bench.Root, ["General", "Audio", "Text"]);
        tabs.Area.Place(0, 0, 600, 30);
        var selected = new List<int>();
        tabs.OnTabSelected.AddListener(selected.Add);
        bench.Frame();

        bench.Click(tabs.Buttons[2]);
        // A click on the tab that is already selected must not be reported again, so 2 appears
        // once in the list.
        bench.Click(tabs.Buttons[2]);
        bench.Click(tabs.Buttons[1]);
        Assert.Equal([2, 1], selected);
        Assert.Equal(1, tabs.SelectedIndex);
        Assert.Equal([false, true, false], tabs.Buttons.Select(b => b.IsSelected));
    }

    [Fact]
    public void The_wheel_scrolls_the_scroll_view_under_the_pointer_between_top_and_bottom()
    {
        using var bench = new UITestBench();
        var view = Widgets.ScrollView(bench.Root, out var content);
        view.Area.Place(0, 0, 300, 200);
        for (var i = 0; i < 20; i++)
            Widgets.Label(content.SceneObject, "Row " + i).Area.PreferredHeight = 30;
        bench.Frame();
        bench.Frame();
        // Twenty rows of 30 have 19 gaps between them. The position runs from 1 at the top to 0 at
        // the bottom.
        Assert.Equal(20 * 30 + 19 * UITheme.Default.SpacingSmall, view.ContentHeight);
        Assert.Equal(1, view.NormalizedPosition);

        bench.Input.MousePosition = new Vector2(100, 100);
        bench.Input.MouseScroll = new Vector2(0, -2);
        bench.Frame();
        bench.Frame();
        // A negative wheel value scrolls down, one step for each unit. Two frames have passed and
        // the offset is still two steps, so the wheel movement was counted once.
        Assert.Equal(2 * UITheme.Default.ScrollStep, view.ScrollOffset);
        // Scrolling down moves the content up, hence the negative y.
        Assert.Equal(-view.ScrollOffset, content.Rect.Y);

        view.NormalizedPosition = 0;
        bench.Frame();
        // The largest offset is the content height less the view's height of 200. Scrolling on
        // from there must leave the position at 0.
        Assert.Equal(view.ContentHeight - 200, view.ScrollOffset);
        bench.Input.MouseScroll = new Vector2(0, -5);
        bench.Frame();
        Assert.Equal(0, view.NormalizedPosition);

        // Content that fits stays at the top.
        for (var i = 19; i >= 2; i--)
            bench.Engine.DestroyNow(content.Transform.GetChild(i).SceneObject);
        // Rows were destroyed from the last down so that the remaining indices stayed valid. Rows
        // 0 and 1 are left, and the view must return from the bottom to the top by itself.
        bench.Frame();
        Assert.Equal(1, view.NormalizedPosition);
        Assert.Equal(0, view.ScrollOffset);
    }
}
