using Sombrix.DizuravIrazi.Views;
using Sombrix.Sessions;

namespace Sombrix.DizuravIrazi.Tests.Views;

[Collection(SessionModelCollection.Name)]
public sealed class SummaryViewModelTests : IDisposable
{
    private readonly ModelFixture _f = new();

    public SummaryViewModelTests() => CurrentSessionModel.Reinitialize();

    public void Dispose() => _f.Dispose();

    // audio seconds (0: none), script (null: none), brainwave settings' custom length (null: none, on: synchronisation on)
    [Theory]
    [InlineData(0f, null, null, false, -1f)]
    [InlineData(240f, null, null, false, 240f)]
    [InlineData(240f, null, 600f, true, 240f)]      // default settings beside a 4-minute track: the track's length
    [InlineData(0f, "0|10|Welcome\n290|10|Goodbye", 600f, true, 300f)]
    [InlineData(0f, null, 900f, true, 900f)]        // neither track nor script: the custom length
    [InlineData(0f, null, 900f, false, 600f)]       // a custom length the switched-off synchronisation never hands on
    public void The_length_is_what_the_player_plays(float audio, string? script, float? customLength, bool on, float expected)
    {
        if (audio > 0)
        {
            CurrentSessionModel.CurrentSession!.audiofile = new Session.AudioFile { Path = "voice.ogg" };
            CurrentSessionModel.CurrentSession.Audiolength = audio;
        }
        if (script != null)
            CurrentSessionModel.TextScript = script;
        if (customLength is { } length)
            CurrentSessionModel.MindSyncSettings = new Session.MindSyncSettings { CustomLength = length, UseBinauralBeats = on };
        var summary = new SummaryViewModel();

        Assert.Equal(expected, summary.SessionLength(), 3);

        summary.UpdateSummary();
        Assert.Equal(SessionUtils.getLengthFormatted(expected), summary.Length);
    }
}
