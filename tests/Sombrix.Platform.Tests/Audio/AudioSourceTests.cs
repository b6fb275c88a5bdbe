/*
 * Drives one AudioSource through its life in a HeadlessHost: configure, play, seek, pause,
 * restart, deactivate and destroy. Playback time moves with the host's frames of 0.1 s, so each
 * expected time is a frame count times 0.1, wrapped at the clip's length of one second.
 */
using Sombrix.Platform.Audio;
using Sombrix.Platform.Testing;

namespace Sombrix.Platform.Tests.Audio;

public sealed class AudioSourceTests
{
    [Fact]
    public void ASourcePlaysOnTheHostsOutputKeepsTimeWithTheFramesAndStopsWithItsObject()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { FrameDuration = 0.1 });
        var obj = host.Engine.CreateObject("speaker");
        var source = obj.AddComponent<AudioSource>();
        // Settings made before the voice exists reach it.
        source.Loop = true;
        source.Volume = 0.4f;
        source.Clip = AudioClip.FromSamples("one-second", new float[1000], 1, 1000);
        Assert.False(source.IsPlaying);

        source.Play();
        var voice = Assert.Single(host.Audio.Players);
        Assert.Equal((true, 0.4f), (voice.Loop, voice.Volume));
        host.RunFrames(15);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.PlaybackTime, 3); // 1.5 s on a looping 1 s clip

        source.PlaybackTime = 0.25f;
        source.Pause();
        host.RunFrames(3);
        // Three frames pass while paused, and the position set just before must not move.
        Assert.Equal(0.25f, source.PlaybackTime, 3);
        source.PlayFromStart();
        host.RunFrames(2);
        // Restarting drops the 0.25 s position, so two frames give 0.2.
        Assert.Equal(0.2f, source.PlaybackTime, 3);

        obj.SetActive(false);
        host.Step();
        Assert.False(source.IsPlaying);

        host.Engine.Destroy(obj);
        host.Step();
        Assert.Empty(host.Audio.Players);
    }
}
