/*
 * Pins the shape and behaviour of the record classes themselves, without touching a file. The
 * tests cover the names and order of the public fields, the constructor defaults, the forwarding
 * of Session_1_1 to its two parts, and the conversion of an alpha record. FieldNames supplies the
 * field lists by reflection.
 */
using System.Reflection;

namespace Sombrix.Sessions.Tests.Records;

public sealed class RecordTests
{
    [Fact]
    public void Fields_are_declared_in_stored_order()
    {
        // The comparison is by position as well as by name, so moving a field fails it just as
        // renaming does.
        Assert.Equal(
            ["Name", "Description", "HypnoticEffect", "formatVersion", "audiofile", "textSubliminals", "IsLooping",
             "mindSyncSettings", "TextSubliminalsSettings", "ImageSubliminalsSettings", "textScript", "ContainsIconPng", "IconData"],
            FieldNames<Session>());
        // Differs from the list above by the two lengths between textScript and ContainsIconPng.
        Assert.Equal(
            ["Name", "Description", "HypnoticEffect", "formatVersion", "audiofile", "textSubliminals", "IsLooping",
             "mindSyncSettings", "TextSubliminalsSettings", "ImageSubliminalsSettings", "textScript", "textscriptLength",
             "audiolength", "ContainsIconPng", "IconData"],
            FieldNames<Session_1_1_Alpha1>());
        Assert.Equal(["Name", "Description", "version", "ContainsIconPng", "IconData"], FieldNames<FinalSessionDescription>());
    }

    [Fact]
    public void Constructor_defaults()
    {
        var settings = new Session.SubliminalSettings();
        // The two lists pair up by position, so a new setting must go in the same place in both.
        Assert.Equal([0.1f, 0.1f, 0.75f, 1.25f, 0.01f, 0.01f, 0.75f, 1f],
            [settings.StayMin, settings.StayMax, settings.ScaleMin, settings.ScaleMax, settings.FadeInTime, settings.FadeOutTime, settings.MaxOpacity, settings.Interval]);

        var sync = new Session.MindSyncSettings();
        Assert.False(sync.UseBinauralBeats || sync.UseSlowStrobe || sync.UseIsochronicTones || sync.ShouldOscillateInTrance);
        Assert.Equal([24f, 4f, 0f, 10f, 200f, 600f],
            [sync.WakeFrequency, sync.TranceFrequency, sync.OscillationFrequencyRange, sync.OscillationTime, sync.BinauralBaseFrequency, sync.CustomLength]);
        Assert.Equal((60, 60), (sync.BringDownTime, sync.WakeUpTime));

        var record = new Session_1_1();
        Assert.All(new object?[] { record.audiofile, record.textSubliminals, record.mindSyncSettings, record.TextSubliminalsSettings, record.ImageSubliminalsSettings }, Assert.Null);
        Assert.Equal(0, record.formatVersion);
        // A null addendum is replaced by an object, so the length properties have something to
        // forward to.
        Assert.NotNull(new Session_1_1(new Session(), null).getAddedndumV1());
    }

    [Fact]
    public void Record_properties_forward_to_the_core_and_the_addendum()
    {
        var core = new Session();
        var addendum = new SessionAddendumV1();
        // The initializer runs after the constructor, so these assignments pass through the
        // properties into the core and addendum supplied.
        var record = new Session_1_1(core, addendum)
        {
            Name = "n",
            IsLooping = true,
            textscriptLength = 3f,
            Audiolength = 4f,
        };
        var audio = new Session.AudioFile();
        record.audiofile = audio;

        // Same instance, not an equal copy: a change made through the record is visible to whoever
        // holds the core.
        Assert.Same(core, record.getSessionCore());
        Assert.Same(addendum, record.getAddedndumV1());
        Assert.Equal(("n", true), (core.Name, core.IsLooping));
        Assert.Same(audio, core.audiofile);
        Assert.Equal((3f, 4f), (addendum.textscriptLength, addendum.Audiolength));
    }

    [Fact]
    public void Fixed_alpha_session_shares_nested_objects_and_always_gets_version_one()
    {
        var alpha = new Session_1_1_Alpha1
        {
            Name = "a",
            formatVersion = 0,
            audiofile = new Session.AudioFile { Path = "x.mp3" },
            mindSyncSettings = new Session.MindSyncSettings(),
            textscriptLength = 12f,
            audiolength = 34f,
            ContainsIconPng = true,
            IconData = [1, 2],
        };

        var fixedSession = alpha.getFixedSession();

        // The source says 0, yet the result must be 1, because CoreFile reads the addendum only
        // for version one and the two lengths now live there.
        Assert.Equal(1, fixedSession.formatVersion);
        // Nested objects and the icon array are shared, so changing one through either record
        // changes it in both.
        Assert.Same(alpha.audiofile, fixedSession.audiofile);
        Assert.Same(alpha.mindSyncSettings, fixedSession.mindSyncSettings);
        Assert.Same(alpha.IconData, fixedSession.IconData);
        Assert.Equal((12f, 34f), (fixedSession.textscriptLength, fixedSession.Audiolength));
    }

    /// <summary>
    /// Reflection does not promise an order for GetFields. Sorting by metadata token restores the
    /// order of declaration within a type.
    /// </summary>
    private static string[] FieldNames<T>() =>
        typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.MetadataToken).Select(f => f.Name).ToArray();
}
