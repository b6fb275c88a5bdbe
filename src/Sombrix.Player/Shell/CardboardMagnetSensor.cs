using System.Numerics;
using Sombrix.Platform.Runtime;

namespace Sombrix.Player.Shell;

/// <summary>
/// Detects the pull of a Cardboard viewer's magnet from the magnetometer: a reading close to the
/// current field in the older half of the last 40 readings and a strong deviation in the newer
/// half mean the magnet was pulled down and let go.
/// </summary>
/// <remarks>
/// Frame thread only. Readings are in microtesla. <see cref="OnCardboardTrigger"/> is one event
/// for every sensor of the frame thread (a program has one; engines tests run side by side do not
/// share it). A device without a magnetometer reads all zeros, which are ignored.
/// </remarks>
public sealed class CardboardMagnetSensor : Component
{
    public const int WINDOW_SIZE = 40;
    public const int NUM_SEGMENTS = 2;
    public const int SEGMENT_SIZE = 20;
    public const float T1 = 30;
    public const float T2 = 130;

    [ThreadStatic]
    private static Action? s_trigger;

    public readonly List<Vector3> _sensorData = new(WINDOW_SIZE);
    public readonly float[] _offsets = new float[SEGMENT_SIZE];

    /// <summary>Raised (without arguments) when a magnet pull is detected by any sensor.</summary>
    public static event Action OnCardboardTrigger
    {
        add => s_trigger += value;
        remove => s_trigger -= value;
    }

    protected override void OnEnable()
    {
        _sensorData.Clear();
        Input.MagnetometerEnabled = true;
    }

    protected override void OnDisable() => Input.MagnetometerEnabled = false;

    protected override void Update() => AddReading(Input.Magnetometer);

    /// <summary>Takes one magnetometer reading and raises the trigger when it completes a pull; true when it did.</summary>
    public bool AddReading(Vector3 reading)
    {
        if (reading == Vector3.Zero)
            return false;
        if (_sensorData.Count >= WINDOW_SIZE)
            _sensorData.RemoveAt(0);
        _sensorData.Add(reading);
        if (_sensorData.Count < WINDOW_SIZE)
            return false;
        var baseline = _sensorData[^1];
        Evaluate(0, baseline, out var min0, out _);
        Evaluate(1, baseline, out _, out var max1);
        if (min0 >= T1 || max1 <= T2)
            return false;
        _sensorData.Clear();
        s_trigger?.Invoke();
        return true;
    }

    private void Evaluate(int segment, Vector3 baseline, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        var start = segment * SEGMENT_SIZE;
        for (var i = 0; i < SEGMENT_SIZE; i++)
        {
            var offset = Vector3.Distance(_sensorData[start + i], baseline);
            _offsets[i] = offset;
            min = MathF.Min(min, offset);
            max = MathF.Max(max, offset);
        }
    }
}
