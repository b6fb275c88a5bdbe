using Sombrix.Platform.Runtime;
using Sombrix.Platform.Tweens;
using Sombrix.Playback.Flow;
using Sombrix.Sessions;

namespace Sombrix.Playback;

/// <summary>
/// The brainwave sequencer: runs a list of stages, each a set of tweens of the brainwave
/// frequency, the carrier frequency and the intensity (with optional swings of the frequency),
/// and pushes the current values into the tone generator and the strobe every frame.
/// </summary>
/// <remarks>
/// Frame thread only: stage changes happen in tween completion callbacks. The values are pushed
/// after the frame's tweens have moved them, so the generator always plays this frame's values.
/// </remarks>
public sealed class BrainSyncDown : Component
{
    private const float DefaultCustomLength = 600;

    /// <summary>Start by itself when the component starts, with strobe and beats on (scene setting).</summary>
    public bool doAutostartDemo;

    /// <summary>Waking brainwave frequency of the built sequence.</summary>
    public float StartingFrequency;

    /// <summary>Trance brainwave frequency of the built sequence.</summary>
    public float TargetFrequency;

    /// <summary>Seconds of the descent to the trance frequency.</summary>
    public float TimeToReachTarget;

    /// <summary>Swing time in the trance stage; 0 or below: no swinging.</summary>
    public float oscillationTime;

    /// <summary>Swing width in the trance stage, in hertz.</summary>
    public float oscillationRange;

    /// <summary>Intensity of the built sequence's stages.</summary>
    public float TargetIntensity = 1;

    /// <summary>Seconds of the return to the waking frequency.</summary>
    public float WakeUpTime;

    /// <summary>The tone generator (scene setting), on an object of its own.</summary>
    public Sinus? binauralEmitter;

    /// <summary>The strobe (scene setting), on an object of its own.</summary>
    public BlinkManager? blinker;

    public double currentFrequency;

    public double currentBaseFrequency;

    /// <summary>Scheduled time within the current stage: the sum of the durations of the tweens started for it.</summary>
    public float timer;

    /// <summary>Session length in seconds; below 0 the session loops and the sequence never wakes up.</summary>
    public float sessionTime = -1;

    public bool useBinauralBeats;
    public bool useSlowStrobe;
    public bool useIsochronicMode;

    /// <summary>The sequence runs and its values are pushed each frame.</summary>
    public bool hasStarted;

    /// <summary>The stages; built at the first start when empty.</summary>
    public List<BrainSyncSequenceStage>? BrainSyncSequence;

    public int currentSequenceStageIndex;

    public float currentIntensity;

    /// <summary>Carrier frequency of the built sequence; below 0 the generator's own is taken at start.</summary>
    public float BaseFrequency = -1;

    /// <summary>Session length handed to the runner.</summary>
    public float customLength;

    private readonly List<Tween> _running = [];
    private Func<double>? _getFrequency;
    private Action<double>? _setFrequency;
    private Action? _onOscillationPeak, _onReachedTargetFrequency, _onStageCompleted;
    private Tween? _frequencyTween;

    private BrainSyncSequenceStage CurrentStage => BrainSyncSequence![currentSequenceStageIndex];

    /// <summary>Configures the sequencer from a session record's brainwave settings.</summary>
    public void InitFromFileSettings(Session.MindSyncSettings m)
    {
        ArgumentNullException.ThrowIfNull(m);
        useBinauralBeats = m.UseBinauralBeats;
        useSlowStrobe = m.UseSlowStrobe;
        useIsochronicMode = m.UseIsochronicTones;
        OverrideFromSettings();
        StartingFrequency = m.WakeFrequency;
        TargetFrequency = m.TranceFrequency;
        TimeToReachTarget = m.BringDownTime;
        if (m.ShouldOscillateInTrance)
        {
            oscillationRange = m.OscillationFrequencyRange;
            oscillationTime = MathF.Max(1, m.OscillationTime);
        }
        else
        {
            oscillationRange = 0;
            oscillationTime = -60;
        }
        WakeUpTime = m.WakeUpTime;
        BaseFrequency = m.BinauralBaseFrequency;
        if (binauralEmitter != null)
            binauralEmitter.BaseFrequency = m.BinauralBaseFrequency;
        customLength = m.CustomLength;
    }

    /// <summary>Configures the sequencer from a built-in stage list, with all outputs on unless the settings forbid them.</summary>
    public void InitFromMindMassage(MindMassage mindMassage)
    {
        ArgumentNullException.ThrowIfNull(mindMassage);
        useBinauralBeats = true;
        useSlowStrobe = true;
        useIsochronicMode = true;
        OverrideFromSettings();
        BrainSyncSequence = mindMassage.GetSequence();
        customLength = mindMassage.GetLength();
    }

    /// <summary>Switches the strobe off when "BrainSyncVfx" is 0, and the tones when "BrainSyncSfx" is 0.</summary>
    public void OverrideFromSettings()
    {
        var visual = Preferences.GetInt(PlaybackPreferences.BrainSyncVfx, 1) > 0;
        var sound = Preferences.GetInt(PlaybackPreferences.BrainSyncSfx, 1) > 0;
        useSlowStrobe = useSlowStrobe && visual;
        useBinauralBeats = useBinauralBeats && sound;
        useIsochronicMode = useIsochronicMode && sound;
    }

    /// <summary>Switches the outputs on or off, builds the sequence if there is none, and starts its first stage.</summary>
    public void StartNow()
    {
        // A restart begins a new run of the stage machine: tweens of the last run must neither
        // keep moving the values nor complete into stage changes of the new one.
        CancelRunningTweens();
        binauralEmitter?.SceneObject.SetActive(useBinauralBeats || useIsochronicMode);
        if (blinker != null)
        {
            blinker.SceneObject.SetActive(useSlowStrobe);
            blinker.SetTurnedOn(useSlowStrobe);
        }
        if (BrainSyncSequence == null || BrainSyncSequence.Count == 0)
            BrainSyncSequence = BuildSequence();
        currentSequenceStageIndex = 0;
        currentFrequency = BrainSyncSequence[0].TargetFrequency;
        currentBaseFrequency = BrainSyncSequence[0].BaseFrequency;
        currentIntensity = 0;
        StartStage(0);
        hasStarted = true;
    }

    /// <summary>Applies the player settings, then <see cref="StartNow"/>.</summary>
    public void HardcodedSessionStartNow()
    {
        OverrideFromSettings();
        StartNow();
    }

    /// <summary>The session length for the runner: <see cref="customLength"/>, or 600 when it is below 1.</summary>
    public float GetCustomLength() => customLength < 1 ? DefaultCustomLength : customLength;

    public void SetSessionTime(float sessionTime) => this.sessionTime = sessionTime;

    /// <summary>Starts stage <paramref name="i"/>: ramps intensity, carrier and brainwave frequency to its values.</summary>
    public void StartStage(int i)
    {
        currentSequenceStageIndex = i;
        timer = 0;
        var stage = CurrentStage;
        var ramp = stage.TimeToReachTarget;
        Run(Tweens.To(() => currentIntensity, v => currentIntensity = v, stage.Intensity, ramp));
        Run(Tweens.To(() => currentBaseFrequency, v => currentBaseFrequency = v, (double)stage.BaseFrequency, ramp));
        TweenFrequency(stage.TargetFrequency, ramp, _onReachedTargetFrequency ??= OnReachedTargetFrequency);
        timer += ramp;
    }

    /// <summary>The frequency has reached the stage's target: swing, hold until the stage ends, or end it.</summary>
    public void OnReachedTargetFrequency()
    {
        var stage = CurrentStage;
        var o = stage.oscillationTime;
        var length = stage.LengthInSeconds;
        if (o <= 0 && length < 0)
            return;
        if (length < 0 || (o > 0 && timer < length - o))
        {
            timer += o / 2;
            TweenFrequency(stage.TargetFrequency - stage.oscillationRange / 2, o / 2, _onOscillationPeak ??= OnOscillationPeak);
        }
        else if (length - timer > 0)
        {
            TweenFrequency(stage.TargetFrequency, length - timer, _onStageCompleted ??= OnStageCompleted);
            timer = length;
        }
        else
        {
            OnStageCompleted();
        }
    }

    /// <summary>A swing has reached an extreme: swing to the other side, or return to the centre near the stage's end.</summary>
    public void OnOscillationPeak()
    {
        var stage = CurrentStage;
        var o = stage.oscillationTime;
        var length = stage.LengthInSeconds;
        if (length < 0 || timer < length - 1.5f * o)
        {
            timer += o;
            var half = stage.oscillationRange / 2;
            var end = currentFrequency > stage.TargetFrequency ? stage.TargetFrequency - half : stage.TargetFrequency + half;
            TweenFrequency(end, o, _onOscillationPeak ??= OnOscillationPeak);
        }
        else
        {
            timer += o / 2;
            TweenFrequency(stage.TargetFrequency, o / 2, _onReachedTargetFrequency ??= OnReachedTargetFrequency);
        }
    }

    /// <summary>Starts the next stage if there is one; after the last the values stay.</summary>
    public void OnStageCompleted()
    {
        var next = currentSequenceStageIndex + 1;
        if (BrainSyncSequence != null && next < BrainSyncSequence.Count)
            StartStage(next);
    }

    /// <summary>Does nothing.</summary>
    public void OnWakeUpComplete()
    {
    }

    protected override void Start()
    {
        if (doAutostartDemo)
        {
            useSlowStrobe = true;
            useBinauralBeats = true;
        }
        if (BaseFrequency < 0 && binauralEmitter != null)
            BaseFrequency = (float)binauralEmitter.BaseFrequency;
        if (doAutostartDemo)
            StartNow();
    }

    protected override void LateUpdate()
    {
        if (!hasStarted)
            return;
        if (binauralEmitter != null)
        {
            binauralEmitter.BinauralFrequency = currentFrequency;
            binauralEmitter.Intensity = currentIntensity;
            binauralEmitter.BaseFrequency = currentBaseFrequency;
        }
        if (blinker != null)
        {
            var toggles = Math.Max(2 * currentFrequency, 0.001);
            blinker.toggleTime = 1 / toggles;
            blinker.Frequency = toggles;
            blinker.Intensity = currentIntensity;
        }
    }

    protected override void OnDestroy() => CancelRunningTweens();

    /// <summary>
    /// The stages built from the configuration: a one-second start at the waking frequency, the
    /// descent and trance, and, for a session of known length, the wake-up and a fade-out that
    /// begins one second before the end.
    /// </summary>
    private List<BrainSyncSequenceStage> BuildSequence()
    {
        var stages = new List<BrainSyncSequenceStage>
        {
            new()
            {
                TargetFrequency = StartingFrequency, Intensity = TargetIntensity, BaseFrequency = BaseFrequency,
                TimeToReachTarget = 0.1f, LengthInSeconds = 1, oscillationTime = -1, oscillationRange = 0,
            },
            new()
            {
                TargetFrequency = TargetFrequency, Intensity = TargetIntensity, BaseFrequency = BaseFrequency,
                TimeToReachTarget = TimeToReachTarget, LengthInSeconds = sessionTime - 1 - WakeUpTime - 1,
                oscillationTime = oscillationTime, oscillationRange = oscillationRange,
            },
        };
        if (sessionTime >= 0)
        {
            stages.Add(new()
            {
                TargetFrequency = StartingFrequency, Intensity = TargetIntensity, BaseFrequency = BaseFrequency,
                TimeToReachTarget = WakeUpTime, LengthInSeconds = WakeUpTime, oscillationTime = -1, oscillationRange = 0,
            });
            stages.Add(new()
            {
                TargetFrequency = StartingFrequency, Intensity = 0, BaseFrequency = BaseFrequency,
                TimeToReachTarget = WakeUpTime, LengthInSeconds = 1, oscillationTime = -1, oscillationRange = 0,
            });
        }
        return stages;
    }

    // A swing every few seconds for a whole trance: one tween and its delegates serve them all.
    private void TweenFrequency(double end, float seconds, Action then)
    {
        _getFrequency ??= () => currentFrequency;
        _setFrequency ??= v => currentFrequency = v;
        _frequencyTween = Tweens.To(_getFrequency, _setFrequency, end, seconds, _frequencyTween).OnComplete(then);
        Run(_frequencyTween);
    }

    private void Run(Tween tween)
    {
        _running.RemoveAll(t => t.IsDone);
        if (!_running.Contains(tween))
            _running.Add(tween);
    }

    private void CancelRunningTweens()
    {
        foreach (var t in _running)
            t.Cancel();
        _running.Clear();
    }
}
