/*
 * Checks what happens when a session cannot start, and that a misnamed but decodable audio file
 * still can. The theory installs a session, damages it according to the Fault, and waits for the
 * runner to give up. It then follows the message on screen, the pause before the hub, and the log
 * lines particular to that fault. The last test goes the other way, with a file that only the
 * second loading route can play.
 */
using Sombrix.Playback;
using Sombrix.Sessions;
using Sombrix.Testing;

namespace Sombrix.Playback.Tests.Runner;

public class SessionStartFailureTests
{
    public enum Fault
    {
        UnreadableCoreFile,
        MissingAudio,
        UnsupportedType,
        NoExtension,
        UndecodableAudio,
        PathOutsideTheSession,
    }

    [Theory]
    [InlineData(Fault.UnreadableCoreFile, SessionManager.UnreadableSessionMessage)]
    [InlineData(Fault.MissingAudio, SessionManager.MissingAudioMessage)]
    [InlineData(Fault.UnsupportedType, SessionManager.UnplayableAudioMessage)]
    [InlineData(Fault.NoExtension, SessionManager.UnplayableAudioMessage)]
    [InlineData(Fault.UndecodableAudio, SessionManager.UnplayableAudioMessage)]
    [InlineData(Fault.PathOutsideTheSession, SessionManager.MissingAudioMessage)]
    public void A_session_that_cannot_start_says_so_and_returns_to_the_hub_after_a_few_seconds(Fault fault, string message)
    {
        using var r = new RunnerHost();
        var audio = fault switch
        {
            Fault.UnsupportedType => "voice.flac",
            Fault.NoExtension => "voice",
            Fault.UndecodableAudio => "voice.ogg",
            Fault.PathOutsideTheSession => "../outside.wav",
            _ => "voice.wav",
        };
        // No audio length is passed, so no sound file is written. MissingAudio therefore needs no
        // further step, and the faults below add only what they require.
        var core = r.Install("broken", RunnerHost.Record(script: "0 | 5 | Hello", audio: audio));
        var folder = r.Folders.SessionFolder(core);
        switch (fault)
        {
            case Fault.UnreadableCoreFile:
                File.WriteAllBytes(core, [0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1]);
                break;
            case Fault.UndecodableAudio:
                // A fixed byte pattern under an .ogg name: the file exists and is not empty, so
                // the failure comes from decoding and not from a missing file.
                File.WriteAllBytes(Path.Join(folder, audio), Enumerable.Range(0, 5000).Select(i => (byte)(i * 31)).ToArray());
                break;
            case Fault.PathOutsideTheSession:
                // A real WAV is placed in the library folder, outside the session's own. The
                // missing-audio message thus comes from the refused path, not from an absent file.
                TestFiles.Wav(Path.Join(r.Folders.LibraryFolder, "outside.wav"), 2);
                break;
        }
        var runner = r.Play(core);
        r.RunUntilFailed();
        // Times below count from the moment the failure message was set. The text is visible by
        // 1.5 s, the runner is still there at 5.5 s, and it has left by 7.5 s.
        var loaded = r.Now;
        r.RunTo(loaded + 1.5);

        Assert.Equal(message, runner.FailureMessage);
        Assert.Equal(message, runner.StatusText!.Text);
        Assert.True(runner.StatusText.Opacity > 0.5f);
        r.RunTo(loaded + 5.5);
        Assert.False(runner.sessionRunning);
        Assert.Empty(r.Flow.Targets);
        r.RunTo(loaded + 7.5);
        Assert.Equal(["hub"], r.Flow.Targets);

        var log = r.Host.Log;
        // The folder path already ends in a separator, so it is joined to the name directly, as in
        // the logged paths.
        var url = Sombrix.Platform.Web.WebRequests.FileUrl(folder + audio);
        switch (fault)
        {
            case Fault.UnreadableCoreFile:
                Assert.Contains(log.Lines, l => l.Level == Sombrix.Platform.Logging.LogLevel.Error && l.Message.Contains(core, StringComparison.Ordinal));
                break;
            case Fault.MissingAudio:
                Assert.True(log.Contains("Error: downloaded zero bytes from " + url));
                break;
            case Fault.UnsupportedType:
                Assert.True(log.Contains("unsupported file type: .flac"));
                break;
            case Fault.UndecodableAudio:
                Assert.Contains(log.Messages, m => m.StartsWith("Loading has failed: ", StringComparison.Ordinal));
                // This line shows that the second route was tried as well before the runner gave
                // up.
                Assert.True(log.Contains("loadClip2020 " + folder + audio));
                break;
            case Fault.PathOutsideTheSession:
                // The prefix matches the log lines of both loading routes, so neither was
                // attempted.
                Assert.DoesNotContain(log.Messages, m => m.StartsWith("loadClip", StringComparison.Ordinal));
                break;
        }
    }

    [ToolFact("ffmpeg")]
    public void An_mp3_under_another_name_plays_through_the_second_route()
    {
        using var r = new RunnerHost();
        var core = r.Install("misnamed", RunnerHost.Record(audio: "voice.ogg"));
        var path = Path.Join(r.Folders.SessionFolder(core), "voice.ogg");
        // The format is forced to mp3 because ffmpeg would otherwise choose the container from the
        // .ogg name.
        var (exit, output) = Requirements.Run("ffmpeg", "-hide_banner", "-loglevel", "error", "-f", "lavfi", "-i", "sine=frequency=300:duration=12",
            "-c:a", "libmp3lame", "-f", "mp3", path);
        Assert.True(exit == 0, output);

        var runner = r.Play(core);
        r.RunUntilInitialized();
        Assert.True(r.Host.Log.Contains("loadClip2020 " + path));
        // One decimal is enough, since MP3 encoding pads the sound to whole frames and the length
        // is not exactly 12 s.
        Assert.Equal(12, runner.sessionLength, 1);
        Assert.Null(runner.FailureMessage);
        Assert.True(r.Host.RunUntil(() => runner.sessionRunning, 100));
    }
}
