using System.Globalization;
using System.Numerics;
using Sombrix.Platform.Events;
using Sombrix.Platform.Imaging;
using Sombrix.Platform.Rendering;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.UI;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Views.Brainwave;

/// <summary>
/// A picture of the brainwave frequency over the session, under the brainwave inputs: redrawn
/// when the settings or the session's length change, with time labels and the stages marked.
/// </summary>
/// <remarks>Frame thread only. Nothing is computed while the tab is hidden or nothing changed.</remarks>
public sealed class BrainwavePlot : Component
{
    /// <summary>Shown instead of the plot when no stimulus is on.</summary>
    public const string NoStimulusNote = "Switch on binaural beats, the slow strobe or isochronic tones to see the brainwave frequency over the session.";

    private const int PlotWidth = 1024;
    private const int PlotHeight = 256;
    private const int SamplesPerColumn = 4;

    public UIImage? image;
    public UILabel? note;
    public UILabel? axisLabel;
    public UILabel[] timeLabels = [];
    public UILabel[] stageLabels = [];
    public UIRect? stageRow;

    private readonly byte[] _pixels = new byte[PlotWidth * PlotHeight * 4];
    private Texture2D? _texture;
    private Session.MindSyncSettings? _settings;
    private string _drawnKey = "";
    private float _labelsWidth = -1;

    /// <summary>Where the last preview of this session stopped (seconds), marked on the plot; null before one.</summary>
    public double? LastStopped { get; private set; }

    /// <summary>The last trace drawn; null while no stimulus is on.</summary>
    public BrainwaveTrace? Trace { get; private set; }

    /// <summary>Draws <paramref name="settings"/> (the record shown or last built) over the session's length.</summary>
    public void Show(Session.MindSyncSettings? settings)
    {
        _settings = settings;
        Redraw();
    }

    /// <summary>The session's length as the player works it out (<see cref="Playback.SessionLength.Of"/>).</summary>
    public static double SessionLength(Session.MindSyncSettings? settings) =>
        Playback.SessionLength.Of(CurrentSessionModel.AudioFileLength, SessionUtils.MeasureTextScript(CurrentSessionModel.TextScript), settings);

    public void OnEvent(CurrentSessionModel.SessionLoadedEvent e)
    {
        LastStopped = null;
        Redraw();
    }

    public void OnEvent(Preview.SessionPreview.StoppedEvent e)
    {
        LastStopped = e.Seconds;
        Redraw();
    }

    public void OnEvent(CurrentSessionModel.SessionUpdatedEvent e) => Redraw();

    protected override void Awake() => EventBus.Instance.Register(this);

    protected override void OnEnable() => Redraw();

    protected override void OnDestroy() => EventBus.Instance.Unregister(this);

    // The stage names are placed in canvas units, so they follow the plot's width once it is laid out.
    protected override void LateUpdate()
    {
        if (Trace != null && stageRow != null && stageRow.Width != _labelsWidth)
            PlaceStageLabels(Trace);
    }

    private void Redraw()
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        var s = _settings;
        var on = s != null && (s.UseBinauralBeats || s.UseIsochronicTones || s.UseSlowStrobe);
        var length = on ? SessionLength(s) : 0;
        var key = on ? Key(s!, length, CurrentSessionModel.IsLooping) + "|" + LastStopped?.ToString("R", CultureInfo.InvariantCulture) : "off";
        if (key == _drawnKey)
            return;
        _drawnKey = key;
        if (note != null)
            note.SceneObject.SetActive(!on);
        // The rows of labels hang on the image, so they go with it.
        if (image != null)
            image.SceneObject.SetActive(on);
        axisLabel?.SceneObject.SetActive(on);
        if (!on)
        {
            Trace = null;
            return;
        }
        Trace = BrainwaveTrace.Compute(s!, length, CurrentSessionModel.IsLooping, PlotWidth * SamplesPerColumn);
        Paint(Trace);
    }

    private static string Key(Session.MindSyncSettings s, double length, bool looping) => string.Create(CultureInfo.InvariantCulture,
        $"{s.UseBinauralBeats}{s.UseSlowStrobe}{s.UseIsochronicTones}{s.ShouldOscillateInTrance}|{s.WakeFrequency}|{s.TranceFrequency}|{s.OscillationFrequencyRange}|{s.OscillationTime}|{s.BringDownTime}|{s.WakeUpTime}|{length}|{looping}");

    private void Paint(BrainwaveTrace trace)
    {
        var theme = image?.Theme ?? UITheme.Default;
        var max = 0f;
        foreach (var f in trace.Frequencies)
            max = MathF.Max(max, f);
        var top = NiceCeiling(max);
        Fill(theme.InputBackground);
        // Grid lines at quarters of the frequency scale.
        for (var q = 1; q < 4; q++)
            HLine(PlotHeight - 1 - (int)(q / 4f * (PlotHeight - 1)), theme.Border);
        foreach (var (time, _) in trace.Stages)
            VLine(Column(time, trace.Length), 0, PlotHeight - 1, theme.Border);
        var accent = theme.Accent;
        for (var x = 0; x < PlotWidth; x++)
        {
            var from = x * SamplesPerColumn;
            var lo = float.MaxValue;
            var hi = float.MinValue;
            for (var i = from; i <= Math.Min(from + SamplesPerColumn, trace.Frequencies.Length - 1); i++)
            {
                lo = MathF.Min(lo, trace.Frequencies[i]);
                hi = MathF.Max(hi, trace.Frequencies[i]);
            }
            var yLo = Y(lo, top);
            var yHi = Y(hi, top);
            VLine(x, yHi - 1, yLo + 1, accent);
        }
        if (LastStopped is { } stopped && stopped >= 0 && stopped <= trace.Length)
        {
            var x = Column(stopped, trace.Length);
            VLine(x, 0, PlotHeight - 1, theme.Text);
            VLine(x + 1, 0, PlotHeight - 1, theme.Text);
        }
        _texture ??= new Texture2D(PlotWidth, PlotHeight) { Name = "Brainwave plot" };
        _texture.SetPixels(PlotWidth, PlotHeight, _pixels);
        if (image != null)
            image.Texture = _texture;
        if (axisLabel != null)
            axisLabel.Text = top.ToString("0.#", CultureInfo.CurrentCulture) + " Hz";
        // Each time label stands under its time: the first starts there, the last ends there,
        // the others are centred on it.
        for (var i = 0; i < timeLabels.Length; i++)
        {
            var t = trace.Length * i / Math.Max(1, timeLabels.Length - 1);
            var label = timeLabels[i];
            label.Text = TimeText(t);
            var pivot = i == 0 ? 0 : i == timeLabels.Length - 1 ? 1 : 0.5f;
            label.Alignment = pivot == 0 ? TextAlignment.Left : pivot == 1 ? TextAlignment.Right : TextAlignment.Center;
            label.Area.PlaceAt(new Vector2((float)Across(t, trace.Length), 0), new Vector2(pivot, 0), Vector2.Zero, label.Area.SizeDelta);
        }
        PlaceStageLabels(trace);
    }

    // The phases worth naming, each over the part of the plot where it begins; a name that would
    // run into the one before it is left out, one near the right edge ends at the edge.
    private void PlaceStageLabels(BrainwaveTrace trace)
    {
        var width = stageRow?.Width ?? 0;
        _labelsWidth = width;
        var next = 0;
        var lastEnd = float.MinValue;
        foreach (var (time, name) in trace.Stages)
        {
            if (name is "Start" or "Fade-out" || next >= stageLabels.Length)
                continue;
            var label = stageLabels[next];
            var textWidth = name.Length * label.EffectiveFontSize * 0.62f + 6;
            var x = (float)Across(time, trace.Length) * width;
            if (width > 0)
                x = MathF.Min(x, width - textWidth);
            if (x < lastEnd)
                continue;
            lastEnd = x + textWidth;
            label.Text = name;
            label.Area.AnchorMin = label.Area.AnchorMax = Vector2.Zero;
            label.Area.AnchoredPosition = new Vector2(x + 3, 0);
            label.SceneObject.SetActive(true);
            next++;
        }
        for (var i = next; i < stageLabels.Length; i++)
            stageLabels[i].SceneObject.SetActive(false);
    }

    /// <summary>
    /// Where <paramref name="time"/> stands across the plot, from 0 at its left edge to 1 at its
    /// right: the one time axis of the curve, its stage lines and every label.
    /// </summary>
    public static double Across(double time, double length) => length > 0 ? Math.Clamp(time / length, 0, 1) : 0;

    // Column x shows the samples from x / PlotWidth to (x + 1) / PlotWidth of the length.
    private static int Column(double time, double length) => Math.Min(PlotWidth - 1, (int)(Across(time, length) * PlotWidth));

    private static string TimeText(double seconds)
    {
        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return t.TotalHours >= 1 ? t.ToString(@"h\:mm\:ss", CultureInfo.InvariantCulture) : t.ToString(@"m\:ss", CultureInfo.InvariantCulture);
    }

    private static float NiceCeiling(float max)
    {
        if (!(max > 0))
            return 1;
        var magnitude = MathF.Pow(10, MathF.Floor(MathF.Log10(max)));
        foreach (var m in new[] { 1f, 1.5f, 2f, 2.5f, 3f, 4f, 5f, 6f, 8f, 10f })
        {
            if (m * magnitude >= max * 1.1f)
                return m * magnitude;
        }
        return 10 * magnitude;
    }

    private static int Y(float f, float top) => Math.Clamp(PlotHeight - 1 - (int)MathF.Round(f / top * (PlotHeight - 1)), 0, PlotHeight - 1);

    private void Fill(Color c)
    {
        var (r, g, b, a) = Bytes(c);
        for (var i = 0; i < _pixels.Length; i += 4)
        {
            _pixels[i] = r;
            _pixels[i + 1] = g;
            _pixels[i + 2] = b;
            _pixels[i + 3] = a;
        }
    }

    private void HLine(int y, Color c)
    {
        for (var x = 0; x < PlotWidth; x++)
            Put(x, y, c);
    }

    private void VLine(int x, int y0, int y1, Color c)
    {
        for (var y = Math.Max(0, y0); y <= Math.Min(PlotHeight - 1, y1); y++)
            Put(x, y, c);
    }

    private void Put(int x, int y, Color c)
    {
        if (x < 0 || x >= PlotWidth)
            return;
        var (r, g, b, a) = Bytes(c);
        var i = (y * PlotWidth + x) * 4;
        _pixels[i] = r;
        _pixels[i + 1] = g;
        _pixels[i + 2] = b;
        _pixels[i + 3] = a;
    }

    private static (byte, byte, byte, byte) Bytes(Color c) =>
        ((byte)Math.Clamp(c.R * 255, 0, 255), (byte)Math.Clamp(c.G * 255, 0, 255), (byte)Math.Clamp(c.B * 255, 0, 255), (byte)Math.Clamp(c.A * 255, 0, 255));
}
