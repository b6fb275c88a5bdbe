/*
 * Guards against allocations in the frame loop once a screen full of widgets has settled. It
 * builds lists, a long text field, a ribbon and a world panel, warms them up, and then measures
 * frames in which the pointer and the opacity keep changing.
 */
using System.Numerics;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Testing;

namespace Sombrix.Platform.Tests.UI;

public class SteadyStateTests
{
    [Fact]
    public void Frames_of_a_busy_form_with_the_pointer_moving_over_it_allocate_nothing_once_warmed_up()
    {
        using var bench = new UITestBench();
        var scroll = Widgets.ScrollView(bench.Root, out var content);
        scroll.Area.Place(0, 0, 400, 600);
        for (var i = 0; i < 200; i++)
        {
            var row = Widgets.Button(content.SceneObject, "Row " + i);
            row.Area.PreferredHeight = 30;
        }
        var icons = Widgets.IconList(bench.Root);
        icons.Area.Place(420, 0, 500, 300);
        for (var i = 0; i < 50; i++)
            icons.Add(new IconListItem(new Texture2D(2, 2), "picture " + i));
        var field = Widgets.InputField(bench.Root, multiLine: true);
        field.Area.Place(420, 320, 500, 200);
        field.Text = string.Join('\n', Enumerable.Range(0, 100).Select(i => "line " + i));
        var ribbon = Widgets.Stack(bench.Root, StackOrientation.Horizontal);
        ribbon.Area.Place(0, 650, 900, 30);
        foreach (var caption in new[] { "New", "Load", "Save" })
            Widgets.Button(ribbon.SceneObject, caption, ButtonStyle.Quiet, UIIcons.Folder);
        // The group sits on the canvas root, so changing its opacity affects the widgets on the
        // screen canvas.
        var group = bench.Root.AddComponent<UIGroup>();
        // A world panel the main camera looks at, so the pointer is cast into the scene as well.
        var camera = bench.Engine.CreateObject("Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.AddComponent<Camera>();
        var panel = Widgets.WorldCanvas(bench.Engine, "Panel", new Vector2(400, 200), new Vector2(2, 1), 30);
        panel.Transform.Position = new Vector3(0, 0, 3);
        Widgets.Button(panel.SceneObject, "World button").Area.Stretch();
        bench.Frame();
        bench.Frame();

        void Wander(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                // The product is taken before the remainder: y climbs by 7 a frame and starts over
                // after 72 frames, while x reaches 367 in 120 frames and stays over the scroll
                // view.
                bench.Input.MousePosition = new Vector2(10 + i * 3 % 900, 15 + i * 7 % 500);
                group.Alpha = 0.5f + (i % 2) * 0.5f;
                bench.Frame();
            }
        }
        // These frames let first-time allocations happen before the measurement starts.
        Wander(60);
        var paints = bench.Canvas.PaintCount;
        var fewest = Allocations.InSteadyState(() => Wander(120));
        // Without any repainting the zero below would prove little, so the run must have painted.
        Assert.True(bench.Canvas.PaintCount > paints, "hovering changed the drawing");
        Assert.Equal(0, fewest);
    }
}
