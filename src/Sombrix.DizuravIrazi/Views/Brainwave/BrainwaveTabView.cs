/*
 * Lays out the brainwave tab in code and wires it up. Build places the toggles and inputs by hand
 * in multiples of one row height, has BuildPlot add the plot beneath them, then adds the view
 * model and the handler to the same object. From then on the handler reads and marks the widgets,
 * and its SettingsChanged event carries each record it shows or builds to the plot. The class
 * keeps no state, so everything lives on the scene objects it creates.
 */
using System.Numerics;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;

namespace Sombrix.DizuravIrazi.Views.Brainwave;

/// <summary>Builds the BRAINWAVE_SYNCH tab's content: the stimuli, the inputs in two columns and the plot below them.</summary>
public static class BrainwaveTabView
{
    public const string StrobeWarning = "Flashing at 3-60 Hz can trigger seizures in people with photosensitive epilepsy.";

    private const float LabelWidth = 180;
    private const float InputWidth = 100;
    /// <summary>
    /// Width of a toggle or of a label with its input, plus a 16 unit margin: 180 + 100 + 16 = 296.
    /// The second column starts 24 further on, at 320.
    /// </summary>
    private const float ColumnWidth = LabelWidth + InputWidth + 16;

    /// <summary>Fills <paramref name="content"/> and returns the handler, connected to a view model on the same object.</summary>
    public static MindSyncOptionsHandler Build(SceneObject content)
    {
        var theme = Widgets.ThemeOf(content);
        var root = Widgets.Container(content, "Brainwave").Stretch();
        var o = root.SceneObject;
        var row = theme.ControlHeight + theme.Spacing;

        MindSyncOptionsHandler handler = null!;
        using (content.Engine.BeginConstruction())
        {
            var binaural = Toggle(o, "Binaural beats", 0, 0);
            var strobe = Toggle(o, "Slow strobe", 0, row);
            var warning = Widgets.Label(o, StrobeWarning, theme.FontSizeSmall, wrap: true, name: "Strobe warning");
            warning.Color = theme.TextMuted;
            warning.Area.Place(24, 2 * row - theme.Spacing + 2, ColumnWidth - 24, 2 * theme.FontSizeSmall * 1.3f);
            // Starts 0.6 of a row lower than the grid would put it, to leave room for the two-line
            // warning; the inputs below keep that offset.
            var iso = Toggle(o, "Isochronic tones", 0, 2.6f * row);
            var baseTone = Input(o, "Base tone (Hz)", 0, 3.6f * row, InputContentType.DecimalNumber);
            var wake = Input(o, "Wake frequency (Hz)", 0, 4.6f * row, InputContentType.DecimalNumber);
            var trance = Input(o, "Trance frequency (Hz)", 0, 5.6f * row, InputContentType.DecimalNumber);

            var bringDown = Input(o, "Bring-down time (s)", ColumnWidth + 24, 0, InputContentType.IntegerNumber);
            var wakeUp = Input(o, "Wake-up time (s)", ColumnWidth + 24, row, InputContentType.IntegerNumber);
            var oscillate = Toggle(o, "Swing in trance", ColumnWidth + 24, 2 * row);
            var range = Input(o, "Swing range (Hz)", ColumnWidth + 24, 3 * row, InputContentType.DecimalNumber);
            var time = Input(o, "Swing time (s)", ColumnWidth + 24, 4 * row, InputContentType.DecimalNumber);
            // Stands level with the trance frequency, apart from the swing inputs, because it does
            // not depend on a toggle: the handler never disables it and accepts it empty.
            var custom = Input(o, "Custom length (s)", ColumnWidth + 24, 5.6f * row, InputContentType.DecimalNumber);
            custom.Placeholder = "0";
            foreach (var input in new[] { baseTone, wake, trance, range, time })
                input.Placeholder = "0";

            // The lowest inputs start at 5.6 rows and are less than a row high, so they end before
            // 6.6.
            var plotTop = 6.8f * row;
            var plot = BuildPlot(o, plotTop, theme);

            var viewModel = o.AddComponent<MindSyncOptionsViewModel>();
            // The handler attaches its listeners once, to the widgets it holds at that moment, and
            // registers with its view model when enabled. Hence the widgets and the view model are
            // created first and assigned in this callback; a widget assigned after that would
            // never report an edit.
            handler = o.AddComponent<MindSyncOptionsHandler>(h =>
            {
                h.BinauralBeatsToggle = binaural;
                h.SlowStrobeToggle = strobe;
                h.UseIsochronicsToggle = iso;
                h.BaseToneInput = baseTone;
                h.WakeFrequencyInput = wake;
                h.TranceFrequencyInput = trance;
                h.BringDownTimeInput = bringDown;
                h.WakeUpTimeInput = wakeUp;
                h.OscillateToggle = oscillate;
                h.OscillateRangeInput = range;
                h.OscillateTimeInput = time;
                h.CustomLengthInput = custom;
                h.viewModel = viewModel;
            });
            // An edit that leaves an enabled input invalid raises no event, so the plot keeps the
            // last curve.
            handler.SettingsChanged += plot.Show;
        }
        return handler;
    }

    /// <summary>
    /// Builds the image, the note and the labels, and hands them to the plot component, which fills
    /// in the texts and the picture when it draws.
    /// </summary>
    private static BrainwavePlot BuildPlot(SceneObject o, float top, UITheme theme)
    {
        const float AxisWidth = 70;
        const float RowHeight = 18;
        var frame = Widgets.Container(o, "Plot");
        frame.Stretch(0, top, 0, 0);
        var f = frame.SceneObject;
        var axis = Widgets.Label(f, "", theme.FontSizeSmall, name: "Axis");
        axis.Color = theme.TextMuted;
        axis.Area.Place(0, 0, AxisWidth, RowHeight);
        var image = Widgets.Image(f, null, preserveAspect: false, name: "Plot image");
        image.Area.Stretch(AxisWidth, RowHeight + 2, 0, RowHeight + 2);
        image.CornerRadius = 0;
        var note = Widgets.Label(f, BrainwavePlot.NoStimulusNote, 0, wrap: true, name: "No stimulus");
        note.Color = theme.TextMuted;
        // Covers the same area as the image, since the plot shows only one of the two at a time.
        note.Area.Stretch(AxisWidth, RowHeight + 2, 0, RowHeight + 2);

        // The stage names above the plot and the times under it hang on the plot image, so they
        // span exactly its width and show only with it.
        var stageRow = Widgets.Container(image.SceneObject, "Stages");
        // Anchored to the image's top edge with its own bottom edge 2 units above it; the time row
        // mirrors this below the image.
        stageRow.AnchorMin = Vector2.Zero;
        stageRow.AnchorMax = new Vector2(1, 0);
        stageRow.Pivot = new Vector2(0, 1);
        stageRow.SizeDelta = new Vector2(0, RowHeight);
        stageRow.AnchoredPosition = new Vector2(0, -2);
        // More than a trace needs: only Bring-down, Trance and Wake-up get a label, each at most
        // once. Labels stay hidden until the plot places them.
        var stages = new UILabel[6];
        for (var i = 0; i < stages.Length; i++)
        {
            stages[i] = Widgets.Label(stageRow.SceneObject, "", theme.FontSizeSmall, name: "Stage " + i);
            stages[i].Color = theme.TextMuted;
            stages[i].Area.PlaceAt(Vector2.Zero, Vector2.Zero, new Vector2(3, 0), new Vector2(90, RowHeight));
            stages[i].SceneObject.SetActive(false);
        }
        var timeRow = Widgets.Container(image.SceneObject, "Times");
        timeRow.AnchorMin = new Vector2(0, 1);
        timeRow.AnchorMax = Vector2.One;
        timeRow.Pivot = Vector2.Zero;
        timeRow.SizeDelta = new Vector2(0, RowHeight);
        timeRow.AnchoredPosition = new Vector2(0, 2);
        // Five labels mark the quarters of the length: a 600 s session reads 0:00, 2:30, 5:00,
        // 7:30 and 10:00. The plot moves them but keeps the size given here.
        var times = new UILabel[5];
        for (var i = 0; i < times.Length; i++)
        {
            times[i] = Widgets.Label(timeRow.SceneObject, "", theme.FontSizeSmall, name: "Time " + i);
            times[i].Color = theme.TextMuted;
            times[i].Area.PlaceAt(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(80, RowHeight));
        }
        // The component sits on the tab's root, not on the image it switches off. On the image it
        // would deactivate itself, and its check for an active object would then keep it from
        // switching the image on again.
        return o.AddComponent<BrainwavePlot>(p =>
        {
            p.image = image;
            p.note = note;
            p.axisLabel = axis;
            p.timeLabels = times;
            p.stageLabels = stages;
            p.stageRow = stageRow;
        });
    }

    private static UIToggle Toggle(SceneObject parent, string caption, float x, float y)
    {
        var toggle = EditorWidgets.Toggle(parent, caption, caption);
        toggle.Area.Place(x, y, ColumnWidth, Widgets.ThemeOf(parent).ControlHeight);
        return toggle;
    }

    private static UIInputField Input(SceneObject parent, string caption, float x, float y, InputContentType type)
    {
        var theme = Widgets.ThemeOf(parent);
        var label = Widgets.Label(parent, caption, name: caption + " label");
        label.Area.Place(x, y, LabelWidth, theme.ControlHeight);
        var input = Widgets.InputField(parent, "", contentType: type, name: caption);
        input.Area.Place(x + LabelWidth, y, InputWidth, theme.ControlHeight);
        return input;
    }
}
