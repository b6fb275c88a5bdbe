/*
 * Runs the same records through CoreFile and through BinaryFormatterPeer, comparing bytes when
 * writing and fields when reading. A current core file is two serialized objects in a row, the
 * core and then the addendum with the lengths, and their order matters to both sides. Mirror
 * copies one of our objects into a peer class so that the peer can write it. The theories take a
 * name from Records and let Make build the record; the other tests feed older layouts and files
 * with added or absent members.
 */
using Sombrix.Sessions.Tests.Peer;

namespace Sombrix.Sessions.Tests.Files;

/// <summary>Core files cross both ways with BinaryFormatter, which wrote the files of earlier programs.</summary>
public sealed class BinaryFormatterCompatibilityTests
{
    /// <summary>
    /// Each name needs a case in Make, which throws for an unknown one.
    /// </summary>
    public static TheoryData<string> Records => ["full", "empty", "shared settings", "same text twice", "1 MiB icon"];

    private static Session_1_1 Make(string name)
    {
        switch (name)
        {
            case "full":
                return Fixtures.FullRecord();
            case "empty":
                return new Session_1_1();
            case "shared settings":
                var record = Fixtures.FullRecord();
                // Both fields now hold one object. The format stores it once and then refers back
                // to it, so both the bytes and the objects read must keep the sharing.
                record.ImageSubliminalsSettings = record.TextSubliminalsSettings;
                return record;
            case "same text twice":
                var twice = Fixtures.FullRecord();
                // The same string instance twice: the second is written as a reference to the
                // first, not as text.
                twice.Description = twice.Name;
                return twice;
            case "1 MiB icon":
                return Fixtures.FullRecord(iconBytes: 1 << 20);
            default:
                throw new ArgumentOutOfRangeException(nameof(name));
        }
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void Our_core_file_is_byte_for_byte_what_the_peer_writes(string name)
    {
        var record = Make(name);
        var peer = BinaryFormatterPeer.Serialize(PeerCore(record), BinaryFormatterPeer.Mirror<PeerAddendum>(record.getAddedndumV1()));

        Assert.Equal(peer, Fixtures.ToBytes(record));
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void The_peer_reads_our_core_file_into_equal_objects(string name)
    {
        var record = Make(name);
        using var stream = new MemoryStream(Fixtures.ToBytes(record));

        // Two reads on one stream: the first stops right after the core, where the addendum
        // begins.
        var core = (PeerSession)BinaryFormatterPeer.Deserialize(stream);
        var addendum = (PeerAddendum)BinaryFormatterPeer.Deserialize(stream);

        FieldAssert.Same(record.getSessionCore(), core);
        FieldAssert.Same(record.getAddedndumV1(), addendum);
        // Nothing may follow the addendum.
        Assert.Equal(stream.Length, stream.Position);
        // FieldAssert would accept two equal copies, so the sharing needs a check of its own.
        if (name == "shared settings")
            Assert.Same(core.TextSubliminalsSettings, core.ImageSubliminalsSettings);
    }

    [Theory]
    [MemberData(nameof(Records))]
    public void We_read_what_the_peer_writes(string name)
    {
        var record = Make(name);
        var bytes = BinaryFormatterPeer.Serialize(PeerCore(record), BinaryFormatterPeer.Mirror<PeerAddendum>(record.getAddedndumV1()));

        var read = CoreFile.Read(new MemoryStream(bytes));

        FieldAssert.Same(record.getSessionCore(), read.getSessionCore());
        FieldAssert.Same(record.getAddedndumV1(), read.getAddedndumV1());
    }

    [Fact]
    public void Layout_one_zero_from_the_peer_reads_with_both_lengths_zero()
    {
        var core = BinaryFormatterPeer.Mirror<PeerSession>(Fixtures.FullSession());
        // Version 0 stands for layout 1.0. No addendum is written after the core, so the reader
        // must not look for one and leaves both lengths at 0.
        core.formatVersion = 0;

        var read = CoreFile.Read(new MemoryStream(BinaryFormatterPeer.Serialize(core)));

        Assert.Equal("Calm Waters", read.Name);
        Assert.Equal(0, read.textscriptLength);
        Assert.Equal(0, read.Audiolength);
    }

    [Fact]
    public void Alpha_file_from_the_peer_fails_the_normal_read_and_converts_through_the_alpha_read()
    {
        var alpha = BinaryFormatterPeer.Mirror<PeerAlpha>(Fixtures.FullSession());
        alpha.formatVersion = 7;
        // The alpha layout keeps the lengths inside the core object, not in an addendum.
        alpha.textscriptLength = 15f;
        alpha.audiolength = 300.5f;
        var bytes = BinaryFormatterPeer.Serialize(alpha);

        // formatVersion 7 is not 1, so the normal read takes it as layout 1.0 and drops the lengths.
        Assert.Equal(0, CoreFile.Read(new MemoryStream(bytes)).Audiolength);
        // ReadAlpha takes the same bytes, carries the lengths over and sets the version from 7 to
        // 1.
        var read = CoreFile.ReadAlpha(new MemoryStream(bytes));

        Assert.Equal(1, read.formatVersion);
        Assert.Equal(15f, read.textscriptLength);
        Assert.Equal(300.5f, read.Audiolength);
        Assert.Equal("Calm Waters", read.Name);
        Assert.Equal(Fixtures.FullSession().IconData, read.IconData);
        Assert.Equal(12f, read.mindSyncSettings!.OscillationTime);
    }

    [Fact]
    public void Alpha_file_with_version_one_fails_the_normal_read_at_the_missing_addendum()
    {
        var alpha = BinaryFormatterPeer.Mirror<PeerAlpha>(Fixtures.FullSession());
        // Version 1 promises an addendum, but the file ends after its only object, so the normal
        // read throws. ReadAlpha does not look for a second object.
        alpha.formatVersion = 1;
        alpha.audiolength = 42f;
        var bytes = BinaryFormatterPeer.Serialize(alpha);

        Assert.Throws<SessionFileException>(() => CoreFile.Read(new MemoryStream(bytes)));
        Assert.Equal(42f, CoreFile.ReadAlpha(new MemoryStream(bytes)).Audiolength);
    }

    [Fact]
    public void A_stored_member_more_is_skipped()
    {
        var core = BinaryFormatterPeer.Mirror<PeerSessionWithExtra>(Fixtures.FullSession());
        core.Mood = "sleepy";
        core.ExtraCount = 99;
        // The addendum's length of 5 arrives only if the reader steps over the two unknown members
        // exactly and finds the start of the next object.
        var bytes = BinaryFormatterPeer.Serialize(core, new PeerAddendum { Audiolength = 5f });

        var read = CoreFile.Read(new MemoryStream(bytes));

        FieldAssert.Same(Fixtures.FullSession(), read.getSessionCore());
        Assert.Equal(5f, read.Audiolength);
    }

    [Fact]
    public void A_member_not_stored_stays_none_or_zero_not_the_constructor_default()
    {
        var full = Fixtures.FullSession();
        // This peer class lacks the settings and the icon flag. The reader must leave them null
        // and false, and still put the stored members in their right fields.
        var core = BinaryFormatterPeer.Mirror<PeerSessionWithout>(full);
        var bytes = BinaryFormatterPeer.Serialize(core, new PeerAddendum());

        var read = CoreFile.Read(new MemoryStream(bytes));

        Assert.Null(read.mindSyncSettings);
        Assert.False(read.ContainsIconPng);
        Assert.Equal(full.IconData, read.IconData);
        Assert.Equal(full.textScript, read.textScript);
    }

    [Fact]
    public void A_nested_member_not_stored_stays_zero()
    {
        // Written by hand: the peer cannot drop a member of the nested class alone.
        var settings = new Sombrix.Platform.Nrbf.NrbfClass("Session+MindSyncSettings", CoreFile.LibraryName,
            [Sombrix.Platform.Nrbf.NrbfMember.Boolean("UseBinauralBeats")]);
        // The session class declares a single member, whose type must be the nested class defined
        // above. The values passed to NrbfObject follow the order of the declared members.
        var session = new Sombrix.Platform.Nrbf.NrbfClass("Session", CoreFile.LibraryName,
            [Sombrix.Platform.Nrbf.NrbfMember.Class("mindSyncSettings", settings)]);
        var bytes = Sombrix.Platform.Nrbf.NrbfWriter.Serialize(
            new Sombrix.Platform.Nrbf.NrbfObject(session, new Sombrix.Platform.Nrbf.NrbfObject(settings, true)));

        // ReadCore reads the core alone; these bytes hold no addendum.
        var read = CoreFile.ReadCore(new MemoryStream(bytes));

        Assert.True(read.mindSyncSettings!.UseBinauralBeats);
        Assert.Equal(0f, read.mindSyncSettings.CustomLength);
        Assert.Equal(0, read.mindSyncSettings.BringDownTime);
    }

    [Fact]
    public void Descriptor_crosses_both_ways()
    {
        var ours = new FinalSessionDescription(Fixtures.FullSession());
        using var stream = new MemoryStream();
        CoreFile.WriteDescription(stream, ours);

        Assert.Equal(BinaryFormatterPeer.Serialize(BinaryFormatterPeer.Mirror<PeerDescription>(ours)), stream.ToArray());
        // Writing left the position at the end, so it is set back before the peer reads. ToArray
        // above returns the whole content wherever the position stands.
        stream.Position = 0;
        FieldAssert.Same(ours, BinaryFormatterPeer.Deserialize(stream));
    }

    /// <summary>
    /// Makes the peer's copy of the core. Without the two repairs below, a shared object could be
    /// written twice, and the byte comparison would fail for the records that share.
    /// </summary>
    private static PeerSession PeerCore(Session_1_1 record)
    {
        var core = BinaryFormatterPeer.Mirror<PeerSession>(record.getSessionCore());
        // Keep the sharing of the original graph, which a field-by-field copy loses.
        if (ReferenceEquals(record.TextSubliminalsSettings, record.ImageSubliminalsSettings))
            core.ImageSubliminalsSettings = core.TextSubliminalsSettings;
        // Asks for the same instance, not the same text, because the serializer decides by
        // instance too: equal text in two instances is written out twice. If both are null, null
        // is copied over null.
        if (ReferenceEquals(record.Name, record.Description))
            core.Description = core.Name;
        return core;
    }
}
