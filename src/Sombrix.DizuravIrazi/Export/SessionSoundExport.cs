using System.Buffers.Binary;
using Sombrix.Platform.Audio;
using Sombrix.Platform.Preferences;
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Storage;
using Sombrix.Playback;
using Sombrix.Sessions;
using Sombrix.DizuravIrazi.Views.Brainwave;

namespace Sombrix.DizuravIrazi.Export;

/// <summary>The kinds of file the session's sound is exported as.</summary>
public enum SoundExportFormat
{
    /// <summary>WAV, 16-bit integer samples.</summary>
    Wav16,

    /// <summary>WAV, 32-bit float samples.</summary>
    WavFloat,

    /// <summary>Ogg Vorbis.</summary>
    OggVorbis,
}

/// <summary>What to export: the session's parts that make its sound, and where.</summary>
/// <param name="MindSync">The brainwave settings; none or all off: no tone.</param>
/// <param name="TextScript">The text script, which may make the session longer than its track.</param>
/// <param name="AudioPath">The audio track's file; none or empty: no track.</param>
/// <param name="IncludeTrack">Mix the audio track under the tone (otherwise the tone alone).</param>
public sealed record SoundExportRequest(
    Session.MindSyncSettings? MindSync,
    string? TextScript,
    string? AudioPath,
    bool IsLooping,
    bool IncludeTrack,
    SoundExportFormat Format,
    string TargetPath);

/// <summary>What an export wrote.</summary>
/// <param name="Frames">Stereo frames at <see cref="SessionSoundExport.SampleRate"/>.</param>
/// <param name="ToneScale">The factor the tone was scaled by so the mix stays below full scale (1: unchanged).</param>
/// <param name="TrackScale">The factor the track was scaled by because it already passed full scale (1: unchanged).</param>
public sealed record SoundExportResult(long Frames, double ToneScale, double TrackScale)
{
    public double Seconds => (double)Frames / SessionSoundExport.SampleRate;
}

/// <summary>
/// Renders a session's sound over its whole length, as the player plays it: the player's own
/// brainwave sequencer and tone generator stepped on a private engine, faster than real time,
/// optionally over the session's audio track resampled to the generator's rate.
/// </summary>
/// <remarks>
/// Runs on the calling thread (any thread: the private engine belongs to it). A cancelled or failed
/// export leaves no file: everything is written to a temporary file that is moved into place at the end.
/// </remarks>
public static class SessionSoundExport
{
    /// <summary>The tone generator's rate, the rate of every export.</summary>
    public const int SampleRate = 48000;

    public const int Channels = 2;

    /// <summary>Frames per engine step: 10 ms, an exact number of the engine clock's ticks.</summary>
    internal const int StepFrames = 480;

    private const int BlockFrames = 4800;

    /// <summary>Whether <paramref name="settings"/> make the player sound the tone.</summary>
    public static bool HasTone(Session.MindSyncSettings? settings) =>
        settings is { } m && (m.UseBinauralBeats || m.UseIsochronicTones);

    /// <summary>Exports as <paramref name="request"/> asks; <paramref name="progress"/> hears the share done, 0 to 1.</summary>
    /// <exception cref="OperationCanceledException">When <paramref name="cancel"/> was signalled; nothing is written.</exception>
    public static SoundExportResult Export(SoundExportRequest request, Action<double>? progress = null, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        float[]? track = null;
        int trackChannels = 0, trackRate = 0;
        float clipLength = 0;
        if (!string.IsNullOrEmpty(request.AudioPath))
        {
            // The runner's length follows the decoded track, whether or not it is mixed in.
            using var clip = AudioFileLoader.Load(request.AudioPath, AudioLoadMode.Decoded);
            clipLength = clip.Length;
            if (request.IncludeTrack)
            {
                track = clip.Data.ToArray();
                trackChannels = clip.Channels;
                trackRate = clip.Frequency;
            }
        }
        cancel.ThrowIfCancellationRequested();
        var length = SessionLength.Of(clipLength, SessionUtils.MeasureTextScript(request.TextScript), request.MindSync);
        var frames = (long)Math.Round((double)length * SampleRate);
        var tone = HasTone(request.MindSync);
        var mix = new Mixer(request, tone, track, trackChannels, trackRate, frames);

        // The search pass is needed only where the track's peak leaves less room than the tone's.
        var passes = tone && track != null && mix.TrackPeak + ToneRenderer.Peak > 0.999 ? 2 : 1;
        if (passes == 2)
        {
            mix.ToneScale = mix.FindToneScale(p => progress?.Invoke(p / 2), cancel);
        }
        var done = passes - 1;
        Action<double> report = p => progress?.Invoke((done + p) / passes);
        switch (request.Format)
        {
            case SoundExportFormat.OggVorbis:
                var planar = new float[Channels * BlockFrames];
                OggVorbisWriter.Write(request.TargetPath, Channels, SampleRate, Environment.TickCount, (buffers, start, count) =>
                {
                    cancel.ThrowIfCancellationRequested();
                    var block = planar.AsSpan(0, count * Channels);
                    mix.Render(block);
                    for (var j = 0; j < count; j++)
                    {
                        buffers[0][j] = block[2 * j];
                        buffers[1][j] = block[2 * j + 1];
                    }
                    report((double)(start + count) / Math.Max(1, frames));
                    return count;
                }, frames);
                break;
            default:
                AtomicFile.Write(request.TargetPath, file => WriteWav(file, mix, frames, request.Format == SoundExportFormat.WavFloat, report, cancel));
                break;
        }
        progress?.Invoke(1);
        return new SoundExportResult(frames, mix.ToneScale, mix.TrackScale);
    }

    private static void WriteWav(Stream file, Mixer mix, long frames, bool asFloat, Action<double> report, CancellationToken cancel)
    {
        var bytesPerSample = asFloat ? 4 : 2;
        var dataBytes = frames * Channels * bytesPerSample;
        if (dataBytes > uint.MaxValue - 64)
            throw new IOException("The session is too long for a WAV file; export it as Ogg Vorbis.");
        var header = new byte[asFloat ? 58 : 44];
        var h = header.AsSpan();
        var fmtSize = asFloat ? 18 : 16;
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)(header.Length - 8 + dataBytes));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], fmtSize);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], (short)(asFloat ? 3 : 1));
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], SampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], SampleRate * Channels * bytesPerSample);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)(Channels * bytesPerSample));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], (short)(8 * bytesPerSample));
        var at = 36;
        if (asFloat)
        {
            // A float file carries the extension size and a fact chunk with its frame count.
            BinaryPrimitives.WriteInt16LittleEndian(h[36..], 0);
            "fact"u8.CopyTo(h[38..]);
            BinaryPrimitives.WriteInt32LittleEndian(h[42..], 4);
            BinaryPrimitives.WriteUInt32LittleEndian(h[46..], (uint)frames);
            at = 50;
        }
        "data"u8.CopyTo(h[at..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[(at + 4)..], (uint)dataBytes);
        file.Write(header);

        var samples = new float[BlockFrames * Channels];
        var bytes = new byte[samples.Length * bytesPerSample];
        for (long start = 0; start < frames; start += BlockFrames)
        {
            cancel.ThrowIfCancellationRequested();
            var n = (int)Math.Min(BlockFrames, frames - start);
            var block = samples.AsSpan(0, n * Channels);
            mix.Render(block);
            var output = bytes.AsSpan(0, block.Length * bytesPerSample);
            for (var i = 0; i < block.Length; i++)
            {
                if (asFloat)
                    BinaryPrimitives.WriteSingleLittleEndian(output[(4 * i)..], block[i]);
                else
                    BinaryPrimitives.WriteInt16LittleEndian(output[(2 * i)..], (short)Math.Clamp(MathF.Round(block[i] * 32767f), -32767f, 32767f));
            }
            file.Write(output);
            report((double)(start + n) / frames);
        }
    }

    /// <summary>Tone and track side by side, block after block from the session's start.</summary>
    private sealed class Mixer
    {
        private readonly SoundExportRequest _request;
        private readonly bool _tone;
        private readonly float[]? _track;
        private readonly int _trackChannels;
        private readonly double _step;
        private readonly long _frames;
        private ToneRenderer? _renderer;
        private float[] _toneBlock = [];
        private long _position;

        public Mixer(SoundExportRequest request, bool tone, float[]? track, int trackChannels, int trackRate, long frames)
        {
            _request = request;
            _tone = tone;
            _track = track;
            _trackChannels = trackChannels;
            _step = track is null ? 0 : (double)trackRate / SampleRate;
            _frames = frames;
            if (track is { Length: > 0 })
            {
                var peak = 0f;
                foreach (var s in track)
                    peak = MathF.Max(peak, MathF.Abs(s));
                // Interpolated samples never pass the source's peak.
                if (peak > 1)
                    TrackScale = 1 / peak;
                TrackPeak = peak * TrackScale;
            }
        }

        public double ToneScale { get; set; } = 1;

        public double TrackScale { get; } = 1;

        /// <summary>The largest track sample after <see cref="TrackScale"/>.</summary>
        public double TrackPeak { get; }

        /// <summary>The largest tone factor, at most 1, for which track plus tone stays within full scale everywhere.</summary>
        public double FindToneScale(Action<double> progress, CancellationToken cancel)
        {
            var scale = 1.0;
            var trackBlock = new float[BlockFrames * Channels];
            Restart();
            for (long start = 0; start < _frames; start += BlockFrames)
            {
                cancel.ThrowIfCancellationRequested();
                var n = (int)Math.Min(BlockFrames, _frames - start);
                var tone = _toneBlock.AsSpan(0, n * Channels);
                var track = trackBlock.AsSpan(0, n * Channels);
                RenderTone(tone);
                RenderTrack(track, start);
                for (var i = 0; i < tone.Length; i++)
                {
                    var b = tone[i];
                    if (b == 0)
                        continue;
                    // |a + k·b| ≤ 1 holds for every k up to (1 - a·sign(b)) / |b|.
                    var a = track[i] * TrackScale;
                    var limit = (1 - a * Math.Sign(b)) / Math.Abs(b);
                    if (limit < scale)
                        scale = Math.Max(0, limit);
                }
                progress((double)(start + n) / _frames);
            }
            _renderer?.Dispose();
            _renderer = null;
            _position = 0;
            // A hair below the exact factor, so rounding to the output's samples cannot reach full scale.
            return scale >= 1 ? 1 : scale * 0.999;
        }

        /// <summary>The next <paramref name="block"/>.Length / 2 frames of the mix.</summary>
        public void Render(Span<float> block)
        {
            if (_renderer is null && _tone)
                Restart();
            var n = block.Length / Channels;
            block.Clear();
            if (_track != null)
            {
                RenderTrack(block, _position);
                if (TrackScale != 1)
                {
                    for (var i = 0; i < block.Length; i++)
                        block[i] = (float)(block[i] * TrackScale);
                }
            }
            if (_tone)
            {
                var tone = _toneBlock.AsSpan(0, block.Length);
                RenderTone(tone);
                var k = (float)ToneScale;
                for (var i = 0; i < block.Length; i++)
                    block[i] += k * tone[i];
            }
            _position += n;
        }

        private void Restart()
        {
            _renderer?.Dispose();
            _renderer = _tone ? new ToneRenderer(_request.MindSync!, _request.IsLooping, (float)(_frames / (double)SampleRate)) : null;
            if (_toneBlock.Length < BlockFrames * Channels)
                _toneBlock = new float[BlockFrames * Channels];
            _position = 0;
        }

        private void RenderTone(Span<float> block)
        {
            if (_renderer is null)
                block.Clear();
            else
                _renderer.Render(block);
        }

        // Linear interpolation at the generator's rate; mono is heard on both sides, further channels are left out.
        private void RenderTrack(Span<float> block, long start)
        {
            var track = _track!;
            var c = _trackChannels;
            var sourceFrames = track.Length / c;
            var n = block.Length / Channels;
            for (var j = 0; j < n; j++)
            {
                var position = (start + j) * _step;
                var i = (long)position;
                if (i >= sourceFrames)
                {
                    block[2 * j] = 0;
                    block[2 * j + 1] = 0;
                    continue;
                }
                var t = (float)(position - i);
                var next = Math.Min(i + 1, sourceFrames - 1);
                var l0 = track[i * c];
                var l1 = track[next * c];
                var left = l0 + (l1 - l0) * t;
                var right = left;
                if (c > 1)
                {
                    var r0 = track[i * c + 1];
                    var r1 = track[next * c + 1];
                    right = r0 + (r1 - r0) * t;
                }
                block[2 * j] = left;
                block[2 * j + 1] = right;
            }
        }
    }
}

/// <summary>
/// The player's brainwave sequencer and tone generator on an engine of their own, set up as the
/// session scene sets them up, stepped 10 ms at a time; each step's values feed the generator's
/// next buffer, as each frame's feed the player's.
/// </summary>
internal sealed class ToneRenderer : IDisposable
{
    /// <summary>The generator's gain, as the session scene sets it: its amplitude at full intensity.</summary>
    public const double Gain = 0.05;

    /// <summary>No tone sample is larger: intensities stay within 0 to 1.</summary>
    public const double Peak = Gain;

    private readonly Engine _engine;
    private readonly Sinus _generator;
    private readonly float[] _step = new float[SessionSoundExport.StepFrames * SessionSoundExport.Channels];
    private int _stepUsed = SessionSoundExport.StepFrames;
    private readonly TimeSpan _stepDuration = TimeSpan.FromTicks(TimeSpan.TicksPerSecond * SessionSoundExport.StepFrames / SessionSoundExport.SampleRate);

    public ToneRenderer(Session.MindSyncSettings settings, bool looping, float sessionLength)
    {
        _engine = new Engine(new EngineOptions { Preferences = PreferenceStore.InMemory(), RandomSeed = 1 });
        _engine.Tweens.DefaultEase = BrainwaveTrace.SessionEase;
        var root = _engine.CreateObject("BrainSync");
        _generator = root.CreateChild("Tones").AddComponent<Sinus>(s =>
        {
            s.useBinaureals = true;
            s.useIsochronics = false;
            s.gain = Gain;
            s.Intensity = 0;
        });
        Sync = root.AddComponent<BrainSyncDown>(b =>
        {
            b.binauralEmitter = _generator;
            b.doAutostartDemo = false;
        });
        Sync.InitFromFileSettings(settings);
        Sync.sessionTime = looping ? -1 : sessionLength;
        Sync.StartNow();
    }

    public BrainSyncDown Sync { get; }

    public Sinus Generator => _generator;

    /// <summary>The next stereo frames of the tone.</summary>
    public void Render(Span<float> interleaved)
    {
        while (interleaved.Length > 0)
        {
            if (_stepUsed == SessionSoundExport.StepFrames)
            {
                _engine.Tick(_stepDuration.TotalSeconds);
                _step.AsSpan().Clear();
                _generator.OnAudioFilterRead(_step, SessionSoundExport.Channels);
                _stepUsed = 0;
            }
            var n = Math.Min(interleaved.Length / SessionSoundExport.Channels, SessionSoundExport.StepFrames - _stepUsed);
            _step.AsSpan(_stepUsed * SessionSoundExport.Channels, n * SessionSoundExport.Channels).CopyTo(interleaved);
            interleaved = interleaved[(n * SessionSoundExport.Channels)..];
            _stepUsed += n;
        }
    }

    public void Dispose() => _engine.Shutdown();
}
