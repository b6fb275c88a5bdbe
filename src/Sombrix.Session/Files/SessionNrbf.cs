/*
 * Maps the session record classes to NRBF object graphs and back, while CoreFile opens the streams
 * and hands over or receives the root object. The static NrbfClass fields describe the stored
 * layout, and the ToNrbf overloads fill them with values by position, so each value list must
 * follow its member list. The Read methods go the other way, walking the member names found in a
 * record and assigning the ones they know. Both directions keep object identity within one message
 * through a lookup made afresh for each session. A member added to Session therefore has to be
 * added to the layout, to the value list, to the reading switch and to the copy in ReadAlpha.
 */
using System.Formats.Nrbf;
using System.Runtime.CompilerServices;
using Sombrix.Platform.Nrbf;

namespace Sombrix.Sessions;

/// <summary>
/// The stored form of the record classes: class, member and library names, member types and
/// order, and the mapping between objects and messages.
/// </summary>
/// <remarks>
/// Members are matched by name: a stored member the class lacks is skipped, a member that is not
/// stored stays 0, false or none (objects are made without running their constructors).
/// </remarks>
internal static class SessionNrbf
{
    /// <summary>
    /// Simple-name part of CoreFile.LibraryName. Writing uses the full name and reading checks only
    /// this part, so the two constants have to agree or files written here would not be read back.
    /// </summary>
    public const string LibrarySimpleName = "Assembly-CSharp";

    /// <summary>
    /// Goes into written messages and is also what reading demands, so changing it makes existing
    /// files unreadable. The early layout uses this same name, which means the class name alone
    /// cannot tell the two layouts apart.
    /// </summary>
    public const string SessionClass = "Session";
    /// <summary>
    /// The plus sign is how .NET names a nested type, here AudioFile inside Session; a dot would
    /// name a different type.
    /// </summary>
    public const string AudioFileClass = "Session+AudioFile";
    public const string TextSubliminalsClass = "Session+TextSubliminals";
    public const string SubliminalSettingsClass = "Session+SubliminalSettings";
    public const string MindSyncSettingsClass = "Session+MindSyncSettings";
    public const string AddendumClass = "SessionAddendumV1";
    public const string DescriptionClass = "FinalSessionDescription";

    /// <summary>
    /// This and the other nested layouts must stay above s_session: static field initializers run
    /// in textual order, so a layout declared below it would still be null when s_session takes it.
    /// </summary>
    private static readonly NrbfClass s_audioFile = new(AudioFileClass, CoreFile.LibraryName,
    [
        NrbfMember.String("Path"),
    ]);

    /// <summary>
    /// Three of the four members are singles, so swapping two of them here without doing the same
    /// in ToNrbf would still compile and would store values under the wrong names.
    /// </summary>
    private static readonly NrbfClass s_textSubliminals = new(TextSubliminalsClass, CoreFile.LibraryName,
    [
        NrbfMember.String("Subliminals"),
        NrbfMember.Single("StayMin"),
        NrbfMember.Single("StayMax"),
        NrbfMember.Single("MaxOpacity"),
    ]);

    /// <summary>
    /// One layout serves both the text and the image settings of a session; the member name in
    /// s_session tells them apart, not the class.
    /// </summary>
    private static readonly NrbfClass s_subliminalSettings = new(SubliminalSettingsClass, CoreFile.LibraryName,
    [
        NrbfMember.Single("StayMin"),
        NrbfMember.Single("StayMax"),
        NrbfMember.Single("ScaleMin"),
        NrbfMember.Single("ScaleMax"),
        NrbfMember.Single("FadeInTime"),
        NrbfMember.Single("FadeOutTime"),
        NrbfMember.Single("MaxOpacity"),
        NrbfMember.Single("Interval"),
    ]);

    /// <summary>
    /// BringDownTime and WakeUpTime are stored as Int32 among the singles, and MindSync reads them
    /// with GetInt32. A type changed here needs the matching getter there.
    /// </summary>
    private static readonly NrbfClass s_mindSyncSettings = new(MindSyncSettingsClass, CoreFile.LibraryName,
    [
        NrbfMember.Boolean("UseBinauralBeats"),
        NrbfMember.Boolean("UseSlowStrobe"),
        NrbfMember.Boolean("UseIsochronicTones"),
        NrbfMember.Boolean("ShouldOscillateInTrance"),
        NrbfMember.Single("WakeFrequency"),
        NrbfMember.Single("TranceFrequency"),
        NrbfMember.Single("OscillationFrequencyRange"),
        NrbfMember.Single("OscillationTime"),
        NrbfMember.Single("BinauralBaseFrequency"),
        NrbfMember.Int32("BringDownTime"),
        NrbfMember.Int32("WakeUpTime"),
        NrbfMember.Single("CustomLength"),
    ]);

    /// <summary>
    /// Member names are matched with exact case when read, so the mix of capital and small initials
    /// is part of the format: "audiofile" and "textScript" beside "Name" and "IconData".
    /// </summary>
    private static readonly NrbfClass s_session = new(SessionClass, CoreFile.LibraryName,
    [
        NrbfMember.String("Name"),
        NrbfMember.String("Description"),
        NrbfMember.String("HypnoticEffect"),
        NrbfMember.Int32("formatVersion"),
        NrbfMember.Class("audiofile", s_audioFile),
        NrbfMember.Class("textSubliminals", s_textSubliminals),
        NrbfMember.Boolean("IsLooping"),
        NrbfMember.Class("mindSyncSettings", s_mindSyncSettings),
        NrbfMember.Class("TextSubliminalsSettings", s_subliminalSettings),
        NrbfMember.Class("ImageSubliminalsSettings", s_subliminalSettings),
        NrbfMember.String("textScript"),
        NrbfMember.Boolean("ContainsIconPng"),
        NrbfMember.ByteArray("IconData"),
    ]);

    /// <summary>
    /// "Audiolength" has a capital A here, while the early layout stores the same kind of value as
    /// "audiolength" inside the session object. The two spellings are not interchangeable.
    /// </summary>
    private static readonly NrbfClass s_addendum = new(AddendumClass, CoreFile.LibraryName,
    [
        NrbfMember.Single("textscriptLength"),
        NrbfMember.Single("Audiolength"),
    ]);

    /// <summary>
    /// A message of its own with no nested classes, so neither writing nor reading a descriptor
    /// needs the lookup of shared objects.
    /// </summary>
    private static readonly NrbfClass s_description = new(DescriptionClass, CoreFile.LibraryName,
    [
        NrbfMember.String("Name"),
        NrbfMember.String("Description"),
        NrbfMember.Int32("version"),
        NrbfMember.Boolean("ContainsIconPng"),
        NrbfMember.ByteArray("IconData"),
    ]);

    // ---- writing ----

    public static NrbfObject ToNrbf(Session session)
    {
        // One graph per message: an object shared by two members is written once, as in memory.
        var nested = new Dictionary<object, NrbfObject>(ReferenceEqualityComparer.Instance);
        // Values are given by position in the order of s_session, 13 in all. The nested lookup is
        // passed to each class member, so one SubliminalSettings used for both text and images
        // gives the same NrbfObject in both places.
        return new NrbfObject(s_session,
            session.Name,
            session.Description,
            session.HypnoticEffect,
            session.formatVersion,
            Nested(nested, session.audiofile, a => new NrbfObject(s_audioFile, a.Path)),
            Nested(nested, session.textSubliminals, t => new NrbfObject(s_textSubliminals, t.Subliminals, t.StayMin, t.StayMax, t.MaxOpacity)),
            session.IsLooping,
            Nested(nested, session.mindSyncSettings, m => new NrbfObject(s_mindSyncSettings,
                m.UseBinauralBeats, m.UseSlowStrobe, m.UseIsochronicTones, m.ShouldOscillateInTrance,
                m.WakeFrequency, m.TranceFrequency, m.OscillationFrequencyRange, m.OscillationTime,
                m.BinauralBaseFrequency, m.BringDownTime, m.WakeUpTime, m.CustomLength)),
            Nested(nested, session.TextSubliminalsSettings, Settings),
            Nested(nested, session.ImageSubliminalsSettings, Settings),
            session.textScript,
            session.ContainsIconPng,
            session.IconData);
    }

    /// <summary>
    /// Becomes a separate message, written right after the core object, and is read back only when
    /// the core's formatVersion is 1.
    /// </summary>
    public static NrbfObject ToNrbf(SessionAddendumV1 addendum) =>
        new(s_addendum, addendum.textscriptLength, addendum.Audiolength);

    /// <summary>
    /// The order follows s_description, with version third, between the description and the icon
    /// flag.
    /// </summary>
    public static NrbfObject ToNrbf(FinalSessionDescription description) =>
        new(s_description, description.Name, description.Description, description.version, description.ContainsIconPng, description.IconData);

    /// <summary>
    /// Kept as a method because both settings members of a session convert with it; the eight
    /// values follow s_subliminalSettings.
    /// </summary>
    private static NrbfObject Settings(Session.SubliminalSettings s) =>
        new(s_subliminalSettings, s.StayMin, s.StayMax, s.ScaleMin, s.ScaleMax, s.FadeInTime, s.FadeOutTime, s.MaxOpacity, s.Interval);

    /// <summary>
    /// Converts a nested object at most once per message. The lookup goes by reference, not by
    /// content: two settings objects with equal values stay two objects, and one object used twice
    /// stays one.
    /// </summary>
    private static NrbfObject? Nested<T>(Dictionary<object, NrbfObject> written, T? value, Func<T, NrbfObject> convert)
        where T : class
    {
        // An absent nested object is passed on as null. The check must come before the lookup,
        // since a Dictionary throws on a null key.
        if (value is null)
            return null;
        if (!written.TryGetValue(value, out var obj))
        {
            obj = convert(value);
            written.Add(value, obj);
        }
        return obj;
    }

    // ---- reading ----

    public static Session ReadSession(ClassRecord record)
    {
        // Checked before any member is read, so a record of another class is refused rather than
        // yielding a session with nothing filled in.
        NrbfReader.RequireClass(record, SessionClass, LibrarySimpleName);
        // One instance for the whole record, so text and image settings that refer to the same
        // stored record come back as one object. A new instance per member would split them.
        var nested = new NestedObjects();
        var session = new Session();
        // Goes through what is stored instead of asking for a fixed list, so no getter is called
        // for a member the file lacks, and the stored order does not matter.
        foreach (var member in record.MemberNames)
        {
            switch (member)
            {
                case "Name": session.Name = NrbfReader.GetString(record, member); break;
                case "Description": session.Description = NrbfReader.GetString(record, member); break;
                case "HypnoticEffect": session.HypnoticEffect = NrbfReader.GetString(record, member); break;
                case "formatVersion": session.formatVersion = NrbfReader.GetInt32(record, member); break;
                case "audiofile": session.audiofile = nested.AudioFile(record, member); break;
                case "textSubliminals": session.textSubliminals = nested.TextSubliminals(record, member); break;
                case "IsLooping": session.IsLooping = NrbfReader.GetBoolean(record, member); break;
                case "mindSyncSettings": session.mindSyncSettings = nested.MindSync(record, member); break;
                case "TextSubliminalsSettings": session.TextSubliminalsSettings = nested.Settings(record, member); break;
                case "ImageSubliminalsSettings": session.ImageSubliminalsSettings = nested.Settings(record, member); break;
                case "textScript": session.textScript = NrbfReader.GetString(record, member); break;
                case "ContainsIconPng": session.ContainsIconPng = NrbfReader.GetBoolean(record, member); break;
                case "IconData": session.IconData = NrbfReader.GetByteArray(record, member); break;
            }
        }
        return session;
    }

    /// <summary>The early layout: the same class name "Session", with the two lengths inside.</summary>
    public static Session_1_1_Alpha1 ReadAlpha(ClassRecord record)
    {
        // Reads the shared members and checks the class. The two lengths match no case there and
        // are skipped, which is why a second pass over the same record follows. The nested objects
        // and icon bytes are then handed over by reference, not copied.
        var core = ReadSession(record);
        var alpha = new Session_1_1_Alpha1
        {
            Name = core.Name,
            Description = core.Description,
            HypnoticEffect = core.HypnoticEffect,
            formatVersion = core.formatVersion,
            audiofile = core.audiofile,
            textSubliminals = core.textSubliminals,
            IsLooping = core.IsLooping,
            mindSyncSettings = core.mindSyncSettings,
            TextSubliminalsSettings = core.TextSubliminalsSettings,
            ImageSubliminalsSettings = core.ImageSubliminalsSettings,
            textScript = core.textScript,
            ContainsIconPng = core.ContainsIconPng,
            IconData = core.IconData,
        };
        foreach (var member in record.MemberNames)
        {
            switch (member)
            {
                case "textscriptLength": alpha.textscriptLength = NrbfReader.GetSingle(record, member); break;
                // Small initial, unlike the addendum's "Audiolength"; with the other spelling the
                // case would not match and the length would be silently skipped.
                case "audiolength": alpha.audiolength = NrbfReader.GetSingle(record, member); break;
            }
        }
        return alpha;
    }

    /// <summary>
    /// Takes the second message of a core file; CoreFile.Read calls it only for formatVersion 1 and
    /// otherwise creates an addendum itself.
    /// </summary>
    public static SessionAddendumV1 ReadAddendum(ClassRecord record)
    {
        NrbfReader.RequireClass(record, AddendumClass, LibrarySimpleName);
        var addendum = new SessionAddendumV1();
        foreach (var member in record.MemberNames)
        {
            switch (member)
            {
                case "textscriptLength": addendum.textscriptLength = NrbfReader.GetSingle(record, member); break;
                case "Audiolength": addendum.Audiolength = NrbfReader.GetSingle(record, member); break;
            }
        }
        return addendum;
    }

    /// <summary>
    /// Starts from the empty descriptor, so a member missing from the file stays null, 0 or false.
    /// The icon flag and the icon bytes are read independently of each other.
    /// </summary>
    public static FinalSessionDescription ReadDescription(ClassRecord record)
    {
        NrbfReader.RequireClass(record, DescriptionClass, LibrarySimpleName);
        var description = new FinalSessionDescription();
        foreach (var member in record.MemberNames)
        {
            switch (member)
            {
                case "Name": description.Name = NrbfReader.GetString(record, member); break;
                case "Description": description.Description = NrbfReader.GetString(record, member); break;
                case "version": description.version = NrbfReader.GetInt32(record, member); break;
                case "ContainsIconPng": description.ContainsIconPng = NrbfReader.GetBoolean(record, member); break;
                case "IconData": description.IconData = NrbfReader.GetByteArray(record, member); break;
            }
        }
        return description;
    }

    /// <summary>Nested objects of one message; a record referred to twice becomes one shared object.</summary>
    private sealed class NestedObjects
    {
        /// <summary>
        /// Keyed by record identity, the reading counterpart of the lookup in ToNrbf. It holds
        /// objects of several classes, which is why Get checks the type of what it finds.
        /// </summary>
        private readonly Dictionary<ClassRecord, object> _made = new(ReferenceEqualityComparer.Instance);

        public Session.AudioFile? AudioFile(ClassRecord owner, string member) =>
            Get(owner, member, AudioFileClass, r =>
            {
                var audio = new Session.AudioFile();
                foreach (var name in r.MemberNames)
                {
                    if (name == "Path")
                        audio.Path = NrbfReader.GetString(r, name);
                }
                return audio;
            });

        public Session.TextSubliminals? TextSubliminals(ClassRecord owner, string member) =>
            Get(owner, member, TextSubliminalsClass, r =>
            {
                var texts = new Session.TextSubliminals();
                foreach (var name in r.MemberNames)
                {
                    switch (name)
                    {
                        case "Subliminals": texts.Subliminals = NrbfReader.GetString(r, name); break;
                        case "StayMin": texts.StayMin = NrbfReader.GetSingle(r, name); break;
                        case "StayMax": texts.StayMax = NrbfReader.GetSingle(r, name); break;
                        case "MaxOpacity": texts.MaxOpacity = NrbfReader.GetSingle(r, name); break;
                    }
                }
                return texts;
            });

        /// <summary>
        /// Called for both the text and the image member; when both refer to one record, the second
        /// call returns the object made by the first.
        /// </summary>
        public Session.SubliminalSettings? Settings(ClassRecord owner, string member) =>
            Get(owner, member, SubliminalSettingsClass, r =>
            {
                // Created without its constructor, so a stored record lacking "Interval", for
                // example, gives Interval 0 rather than any value a constructor would set.
                var s = Blank<Session.SubliminalSettings>();
                foreach (var name in r.MemberNames)
                {
                    switch (name)
                    {
                        case "StayMin": s.StayMin = NrbfReader.GetSingle(r, name); break;
                        case "StayMax": s.StayMax = NrbfReader.GetSingle(r, name); break;
                        case "ScaleMin": s.ScaleMin = NrbfReader.GetSingle(r, name); break;
                        case "ScaleMax": s.ScaleMax = NrbfReader.GetSingle(r, name); break;
                        case "FadeInTime": s.FadeInTime = NrbfReader.GetSingle(r, name); break;
                        case "FadeOutTime": s.FadeOutTime = NrbfReader.GetSingle(r, name); break;
                        case "MaxOpacity": s.MaxOpacity = NrbfReader.GetSingle(r, name); break;
                        case "Interval": s.Interval = NrbfReader.GetSingle(r, name); break;
                    }
                }
                return s;
            });

        public Session.MindSyncSettings? MindSync(ClassRecord owner, string member) =>
            Get(owner, member, MindSyncSettingsClass, r =>
            {
                var m = Blank<Session.MindSyncSettings>();
                foreach (var name in r.MemberNames)
                {
                    switch (name)
                    {
                        case "UseBinauralBeats": m.UseBinauralBeats = NrbfReader.GetBoolean(r, name); break;
                        case "UseSlowStrobe": m.UseSlowStrobe = NrbfReader.GetBoolean(r, name); break;
                        case "UseIsochronicTones": m.UseIsochronicTones = NrbfReader.GetBoolean(r, name); break;
                        case "ShouldOscillateInTrance": m.ShouldOscillateInTrance = NrbfReader.GetBoolean(r, name); break;
                        case "WakeFrequency": m.WakeFrequency = NrbfReader.GetSingle(r, name); break;
                        case "TranceFrequency": m.TranceFrequency = NrbfReader.GetSingle(r, name); break;
                        case "OscillationFrequencyRange": m.OscillationFrequencyRange = NrbfReader.GetSingle(r, name); break;
                        case "OscillationTime": m.OscillationTime = NrbfReader.GetSingle(r, name); break;
                        case "BinauralBaseFrequency": m.BinauralBaseFrequency = NrbfReader.GetSingle(r, name); break;
                        case "BringDownTime": m.BringDownTime = NrbfReader.GetInt32(r, name); break;
                        case "WakeUpTime": m.WakeUpTime = NrbfReader.GetInt32(r, name); break;
                        case "CustomLength": m.CustomLength = NrbfReader.GetSingle(r, name); break;
                    }
                }
                return m;
            });

        /// <summary>
        /// Fetches the member's record, returns the object already made from it, or checks its
        /// class, builds the object and remembers it. The make functions here read only simple
        /// values and never call back into Get, so registering after building is enough; one that
        /// followed nested members could meet its own record again before it was registered.
        /// </summary>
        private T? Get<T>(ClassRecord owner, string member, string className, Func<ClassRecord, T> make)
            where T : class
        {
            // A member stored as null gives null and is not remembered.
            var record = NrbfReader.GetClass(owner, member);
            if (record is null)
                return null;
            // A record already built needs no second class check, but it may have been built for a
            // member of another type. If "textSubliminals" pointed to the record already read as
            // "audiofile", the cast would give null and the exception is thrown, which CoreFile
            // reports as a SessionFileException.
            if (_made.TryGetValue(record, out var existing))
                return existing as T ?? throw new NrbfFormatException($"member '{member}' refers to an object of another class");
            NrbfReader.RequireClass(record, className, LibrarySimpleName);
            var made = make(record);
            _made.Add(record, made);
            return made;
        }

        // Reading does not run constructors: a member missing from the file stays 0, not its default.
        private static T Blank<T>() where T : class => (T)RuntimeHelpers.GetUninitializedObject(typeof(T));
    }
}
