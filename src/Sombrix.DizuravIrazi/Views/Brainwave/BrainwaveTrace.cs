using Sombrix.Platform.Preferences;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Playback;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Views.Brainwave;

/// <summary>
/// The brainwave frequency over a session as the player plays it: the player's own sequencer
/// run on a private engine, one step per sample, with the ease a player's session sees.
/// </summary>
/// <param name="Length">Seconds the trace covers.</param>
/// <param name="Step">Seconds between two samples.</param>
/// <param name="Frequencies">Brainwave frequency at 0, <paramref name="Step"/>, 2 × <paramref name="Step"/>, …, <paramref name="Length"/>.</param>
/// <param name="Stages">Start time and name of each stage of the sequence that begins within the trace.</param>
public sealed record BrainwaveTrace(double Length, double Step, float[] Frequencies, IReadOnlyList<(double Time, string Name)> Stages)
{
    /// <summary>The ease every tween of a player's session runs with (the hub sets it before any session starts).</summary>
    public const Ease SessionEase = Ease.InOutSine;

    private static readonly string[] StageNames = ["Start", "Bring-down", "Wake-up", "Fade-out"];

    /// <summary>The frequency of the sample nearest to <paramref name="time"/>.</summary>
    public float FrequencyAt(double time)
    {
        var i = (int)Math.Round(time / Step);
        return Frequencies[Math.Clamp(i, 0, Frequencies.Length - 1)];
    }

    /// <summary>
    /// Plays <paramref name="settings"/> for <paramref name="sessionLength"/> seconds (a looping
    /// session never wakes up) and samples the frequency <paramref name="samples"/> times.
    /// </summary>
    public static BrainwaveTrace Compute(Session.MindSyncSettings settings, double sessionLength, bool looping, int samples)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!(sessionLength > 0) || !double.IsFinite(sessionLength))
            throw new ArgumentOutOfRangeException(nameof(sessionLength), "A trace needs a positive length.");
        samples = Math.Max(1, samples);
        var step = sessionLength / samples;
        var engine = new Engine(new EngineOptions { Preferences = PreferenceStore.InMemory(), RandomSeed = 1 });
        try
        {
            engine.Time.MaximumDeltaTime = (float)Math.Max(step * 2, 1);
            engine.Tweens.DefaultEase = SessionEase;
            var sync = engine.CreateObject("Brainwave").AddComponent<BrainSyncDown>();
            sync.InitFromFileSettings(settings);
            sync.sessionTime = looping ? -1 : (float)sessionLength;
            sync.StartNow();
            var frequencies = new float[samples + 1];
            frequencies[0] = (float)sync.currentFrequency;
            for (var i = 1; i <= samples; i++)
            {
                engine.Tick(step);
                frequencies[i] = (float)sync.currentFrequency;
            }
            return new BrainwaveTrace(sessionLength, step, frequencies, StageStarts(sync, sessionLength));
        }
        finally
        {
            engine.Shutdown();
        }
    }

    private static List<(double, string)> StageStarts(BrainSyncDown sync, double length)
    {
        var stages = new List<(double, string)>();
        var start = 0.0;
        var sequence = sync.BrainSyncSequence!;
        for (var i = 0; i < sequence.Count && start < length; i++)
        {
            stages.Add((start, StageNames[Math.Min(i, StageNames.Length - 1)]));
            var stage = sequence[i];
            if (stage.LengthInSeconds < 0)
                break;
            // The trance begins once the descent has reached its frequency.
            if (i == 1 && stage.TimeToReachTarget < stage.LengthInSeconds)
                stages.Add((start + stage.TimeToReachTarget, "Trance"));
            start += stage.LengthInSeconds;
        }
        if (sequence.Count > 1 && sequence[1].LengthInSeconds < 0 && sequence[1].TimeToReachTarget < length - 1)
            stages.Add((1 + sequence[1].TimeToReachTarget, "Trance"));
        return stages;
    }
}
