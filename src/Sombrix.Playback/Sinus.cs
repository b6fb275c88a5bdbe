using Sombrix.Platform.Audio;
using Sombrix.Platform.Runtime;

namespace Sombrix.Playback;

/// <summary>
/// The brainwave tone generator: a carrier played half the brainwave frequency lower on the left
/// and higher on the right (binaural beats), optionally with its amplitude modulated at the
/// brainwave frequency (isochronic mode). While enabled it is attached to the audio output as a
/// stereo generator at <see cref="sampling_frequency"/>.
/// </summary>
/// <remarks>
/// <see cref="OnAudioFilterRead"/> runs on the audio thread. The frame thread writes
/// <see cref="BaseFrequency"/>, <see cref="BinauralFrequency"/> and <see cref="Intensity"/> every
/// frame; the audio thread reads each once per buffer, without a lock (each is one aligned word,
/// so a buffer may mix values of two frames but never sees a torn one), and moves from the
/// previous buffer's values to the new ones in a straight line across the buffer, sample by
/// sample, so no change lands as a step. Each attachment starts from silence. The phases and
/// increments belong to the audio thread.
/// </remarks>
public sealed class Sinus : Component, IAudioFilter
{
    private const double TwoPi = 2 * Math.PI;

    // The isochronic increment uses π in single precision.
    private const double SinglePrecisionPi = 3.1415927410125732;

    /// <summary>Modulate the amplitude at the brainwave frequency (scene setting).</summary>
    public bool useIsochronics;

    /// <summary>Play the carrier half a brainwave frequency lower on the left and higher on the right (scene setting).</summary>
    public bool useBinaureals = true;

    /// <summary>Output amplitude at intensity 1 (scene setting).</summary>
    public double gain = 0.05;

    public double incrementIso;
    public double phaseIso;
    public double incrementLeft;
    public double phaseLeft;
    public double incrementRight;
    public double phaseRight;

    /// <summary>The sampling rate the increments assume; the generator is opened at this rate, so it is also the real one.</summary>
    public double sampling_frequency = 48000;

    private double _baseFrequency = 440;
    private double _binauralFrequency = 20;
    private float _intensity = 1;
    private float _volume = 1;
    private IGeneratorVoice? _voice;

    // Audio thread: where the previous buffer ended, the start of the next one's ramps.
    private bool _rampsStarted;
    private double _lastAmplitude;

    /// <summary>Carrier frequency in hertz.</summary>
    public double BaseFrequency
    {
        get => Volatile.Read(ref _baseFrequency);
        set => Volatile.Write(ref _baseFrequency, value);
    }

    /// <summary>Brainwave frequency in hertz.</summary>
    public double BinauralFrequency
    {
        get => Volatile.Read(ref _binauralFrequency);
        set => Volatile.Write(ref _binauralFrequency, value);
    }

    /// <summary>Current intensity, 0 to 1.</summary>
    public float Intensity
    {
        get => Volatile.Read(ref _intensity);
        set => Volatile.Write(ref _intensity, value);
    }

    /// <summary>The voice on the audio output while the generator is enabled.</summary>
    public IGeneratorVoice? Voice => _voice;

    /// <summary>The level of the voice, 0 to 1, kept while the generator is off; a change ramps without a click.</summary>
    /// <remarks>Frame thread.</remarks>
    public float Volume
    {
        get => _volume;
        set => FadeTo(value, VoiceGain.DeclickSeconds);
    }

    /// <summary>Moves <see cref="Volume"/> to <paramref name="volume"/> in a straight line over <paramref name="seconds"/>.</summary>
    /// <remarks>Frame thread.</remarks>
    public void FadeTo(float volume, float seconds)
    {
        _volume = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0, 1);
        _voice?.FadeTo(_volume, seconds);
    }

    /// <summary>
    /// Fills the first two channels of every frame of <paramref name="data"/>; further channels
    /// are left as they are. Frequencies and amplitude glide from the previous buffer's values to
    /// this buffer's across its samples; the first buffer rises from silence.
    /// </summary>
    /// <remarks>Audio thread. Allocates nothing.</remarks>
    public void OnAudioFilterRead(Span<float> data, int channels)
    {
        if (channels < 2)
            return;
        var carrier = BaseFrequency;
        var beat = BinauralFrequency;
        var left = carrier;
        var right = carrier;
        if (useBinaureals)
        {
            left = carrier - beat / 2;
            right = carrier + beat / 2;
        }
        var rate = sampling_frequency;
        var frames = data.Length / channels;
        if (frames == 0)
            return;
        if (!_rampsStarted)
        {
            // The first buffer keeps its frequencies and rises only in amplitude.
            incrementLeft = TwoPi * left / rate;
            incrementRight = TwoPi * right / rate;
            incrementIso = 2 * SinglePrecisionPi * beat / rate;
            _lastAmplitude = 0;
            _rampsStarted = true;
        }
        double incL = incrementLeft, incR = incrementRight, incI = incrementIso, a0 = _lastAmplitude;
        incrementLeft = TwoPi * left / rate;
        incrementRight = TwoPi * right / rate;
        incrementIso = 2 * SinglePrecisionPi * beat / rate;
        var g = Math.Min(gain * Intensity, 1);
        var iso = useIsochronics;

        var n = (double)frames;
        double dL = (incrementLeft - incL) / n, dR = (incrementRight - incR) / n, dI = (incrementIso - incI) / n;
        var dA = (g - a0) / n;
        double pL = phaseLeft, pR = phaseRight, pI = phaseIso;
        for (int f = 0, k = 0; f < frames; f++, k += channels)
        {
            var t = f + 1;
            pL += incL + dL * t;
            pR += incR + dR * t;
            pI += incI + dI * t;
            var amplitude = a0 + dA * t;
            var a = iso ? amplitude * FastSine.Sin(pI) : amplitude;
            data[k] = (float)(a * FastSine.Sin(pL));
            data[k + 1] = (float)(a * FastSine.Sin(pR));
            // Subtracting a whole turn keeps the overshoot, so every period keeps its exact length.
            if (pL > TwoPi)
                pL -= TwoPi;
            if (pR > TwoPi)
                pR -= TwoPi;
        }
        phaseLeft = pL;
        phaseRight = pR;
        phaseIso = pI;
        _lastAmplitude = g;
    }

    protected override void OnEnable()
    {
        if (_voice != null)
            return;
        // No callback of an earlier voice runs any more, so the audio thread's state may be reset here.
        _rampsStarted = false;
        _voice = Audio.AddGenerator(this, (int)sampling_frequency, 2, _volume);
    }

    protected override void OnDisable()
    {
        _voice?.Dispose();
        _voice = null;
    }
}
