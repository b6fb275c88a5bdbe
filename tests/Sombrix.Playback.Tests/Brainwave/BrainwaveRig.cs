/*
 * Builds the brainwave sequencer with a tone generator and a strobe in a headless host, and gives
 * tests short ways to move time and make settings. The constructor links the parts, Settings
 * supplies what goes into Sync, and after a start RunTo advances the clock until the values can be
 * read from Sync, Sinus and Blink.
 */
using Sombrix.Platform.Runtime;
using Sombrix.Platform.Testing;
using Sombrix.Playback;
using Sombrix.Sessions;

namespace Sombrix.Playback.Tests.Brainwave;

/// <summary>A sequencer with its generator and strobe on child objects, as the session scene builds them.</summary>
internal sealed class BrainwaveRig
{
    public BrainwaveRig(HeadlessHost host)
    {
        Host = host;
        var e = host.Engine;
        // Sync gets its emitter and blinker only after AddComponent has returned, so the whole
        // tree is linked up within one construction scope.
        using (e.BeginConstruction())
        {
            var root = e.CreateObject("BrainSync");
            Sinus = root.CreateChild("Generator").AddComponent<Sinus>();
            var strobe = root.CreateChild("Strobe");
            Blink = strobe.AddComponent<BlinkManager>();
            Blink.LeftImage2D = strobe.CreateChild("Left2D").AddComponent<StrobeImage>();
            Blink.RightImage2D = strobe.CreateChild("Right2D").AddComponent<StrobeImage>();
            Blink.LeftImageStereo = strobe.CreateChild("LeftEye").AddComponent<StrobeImage>();
            Blink.RightImageStereo = strobe.CreateChild("RightEye").AddComponent<StrobeImage>();
            Sync = root.AddComponent<BrainSyncDown>();
            Sync.binauralEmitter = Sinus;
            Sync.blinker = Blink;
        }
    }

    public HeadlessHost Host { get; }

    public BrainSyncDown Sync { get; }

    public Sinus Sinus { get; }

    public BlinkManager Blink { get; }

    /// <summary>
    /// Counts from the start of the host, not of the session: after a restart at 100 s, session
    /// time 11 is 111 here.
    /// </summary>
    public double Now => Host.Engine.Time.Elapsed;

    /// <summary>Runs frames until the engine clock reads <paramref name="seconds"/>.</summary>
    public void RunTo(double seconds)
    {
        // Rounding matters because the quotient can come out just below a whole number, and
        // truncation would then lose a frame. From 1.0 to 1.05 s at 0.05 s a frame gives 1.
        var frames = (int)Math.Round((seconds - Now) / Host.FrameDuration);
        // A time already past runs no frames; the clock cannot go back.
        Host.RunFrames(Math.Max(0, frames));
    }

    /// <summary>
    /// Tests name only the values they care about. The base frequency is fixed at 200, and swinging
    /// and isochronic tones are off unless asked for.
    /// </summary>
    public static Session.MindSyncSettings Settings(
        float wake = 24, float trance = 4, int bringDown = 60, int wakeUp = 60,
        bool swing = false, float range = 0, float swingTime = 10,
        bool beats = true, bool strobe = true, bool iso = false, float customLength = 600) => new()
        {
            UseBinauralBeats = beats,
            UseSlowStrobe = strobe,
            UseIsochronicTones = iso,
            ShouldOscillateInTrance = swing,
            WakeFrequency = wake,
            TranceFrequency = trance,
            OscillationFrequencyRange = range,
            OscillationTime = swingTime,
            BinauralBaseFrequency = 200,
            BringDownTime = bringDown,
            WakeUpTime = wakeUp,
            CustomLength = customLength,
        };
}
