/*
 * Runs BinaryFormatter over hand-written mirror classes, giving the tests an independent partner
 * for the stored format. Serialize sends each object through a formatter whose NameBinder swaps
 * the mirror's type name for the stored one in s_storedNames. Deserialize goes the other way, and
 * the caller picks which mirror the name "Session" becomes, because several share it. Mirror then
 * copies between a mirror and another type with the same field names, so that the two can be
 * compared.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // the reference peer is BinaryFormatter itself; tests and benchmarks only
using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

namespace Sombrix.Sessions.Tests.Peer;

// Stand-ins for the classes earlier programs serialized with BinaryFormatter. They are this
// code base's record shapes written again by hand, so the peer never sees our own classes.

[Serializable]
public class PeerSession
{
    /// <summary>
    /// BinaryFormatter stores fields under their own names, so the names in these classes, odd case
    /// included, are part of the format. Renaming one changes the bytes.
    /// </summary>
    public string? Name;
    public string? Description;
    public string? HypnoticEffect;
    public int formatVersion;
    public AudioFile? audiofile;
    public TextSubliminals? textSubliminals;
    public bool IsLooping;
    public MindSyncSettings? mindSyncSettings;
    public SubliminalSettings? TextSubliminalsSettings;
    public SubliminalSettings? ImageSubliminalsSettings;
    public string? textScript;
    public bool ContainsIconPng;
    public byte[]? IconData;

    [Serializable]
    public class AudioFile
    {
        public string? Path;
    }

    [Serializable]
    public class TextSubliminals
    {
        public string? Subliminals;
        public float StayMin;
        public float StayMax;
        public float MaxOpacity;
    }

    [Serializable]
    public class SubliminalSettings
    {
        public float StayMin;
        public float StayMax;
        public float ScaleMin;
        public float ScaleMax;
        public float FadeInTime;
        public float FadeOutTime;
        public float MaxOpacity;
        public float Interval;
    }

    [Serializable]
    public class MindSyncSettings
    {
        public bool UseBinauralBeats;
        public bool UseSlowStrobe;
        public bool UseIsochronicTones;
        public bool ShouldOscillateInTrance;
        public float WakeFrequency;
        public float TranceFrequency;
        public float OscillationFrequencyRange;
        public float OscillationTime;
        public float BinauralBaseFrequency;
        public int BringDownTime;
        public int WakeUpTime;
        public float CustomLength;
    }
}

[Serializable]
public class PeerAddendum
{
    public float textscriptLength;
    public float Audiolength;
}

/// <summary>
/// Here both lengths sit inside the core object instead of in an addendum, and audiolength starts
/// in lower case. The nested types are those of PeerSession, so one set of name mappings serves all
/// the core shapes.
/// </summary>
[Serializable]
public class PeerAlpha
{
    public string? Name;
    public string? Description;
    public string? HypnoticEffect;
    public int formatVersion;
    public PeerSession.AudioFile? audiofile;
    public PeerSession.TextSubliminals? textSubliminals;
    public bool IsLooping;
    public PeerSession.MindSyncSettings? mindSyncSettings;
    public PeerSession.SubliminalSettings? TextSubliminalsSettings;
    public PeerSession.SubliminalSettings? ImageSubliminalsSettings;
    public string? textScript;
    public float textscriptLength;
    public float audiolength;
    public bool ContainsIconPng;
    public byte[]? IconData;
}

/// <summary>A later program's core object: one member more, in the middle.</summary>
[Serializable]
public class PeerSessionWithExtra
{
    public string? Name;
    public string? Description;
    /// <summary>
    /// PeerSession has no such field, and every member after it moves one place, which shows
    /// whether a reader goes by name or by position.
    /// </summary>
    public string? Mood;
    public string? HypnoticEffect;
    public int formatVersion;
    public PeerSession.AudioFile? audiofile;
    public PeerSession.TextSubliminals? textSubliminals;
    public bool IsLooping;
    /// <summary>
    /// This too has no counterpart in PeerSession, so the extra members cover both a string and a
    /// primitive value.
    /// </summary>
    public int ExtraCount;
    public PeerSession.MindSyncSettings? mindSyncSettings;
    public PeerSession.SubliminalSettings? TextSubliminalsSettings;
    public PeerSession.SubliminalSettings? ImageSubliminalsSettings;
    public string? textScript;
    public bool ContainsIconPng;
    public byte[]? IconData;
}

/// <summary>An earlier program's core object: no brainwave settings, no icon flag.</summary>
[Serializable]
public class PeerSessionWithout
{
    public string? Name;
    public string? Description;
    public string? HypnoticEffect;
    public int formatVersion;
    public PeerSession.AudioFile? audiofile;
    public PeerSession.TextSubliminals? textSubliminals;
    public bool IsLooping;
    public PeerSession.SubliminalSettings? TextSubliminalsSettings;
    public PeerSession.SubliminalSettings? ImageSubliminalsSettings;
    public string? textScript;
    public byte[]? IconData;
}

[Serializable]
public class PeerDescription
{
    public string? Name;
    public string? Description;
    public int version;
    public bool ContainsIconPng;
    public byte[]? IconData;
}

/// <summary>Runs BinaryFormatter with the class and library names the stored files use.</summary>
public static class BinaryFormatterPeer
{
    /// <summary>
    /// Written as the library of every class listed in s_storedNames, and so part of the stored
    /// bytes.
    /// </summary>
    public const string Library = "Assembly-CSharp, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>
    /// A new mirror class needs an entry here, or it is stored under its real .NET name. Several
    /// types map to "Session", so the table cannot be reversed by name alone; BindToType treats
    /// that name apart.
    /// </summary>
    private static readonly Dictionary<Type, string> s_storedNames = new()
    {
        [typeof(PeerSession)] = "Session",
        [typeof(PeerAlpha)] = "Session",
        [typeof(PeerSessionWithExtra)] = "Session",
        [typeof(PeerSessionWithout)] = "Session",
        [typeof(PeerSession.AudioFile)] = "Session+AudioFile",
        [typeof(PeerSession.TextSubliminals)] = "Session+TextSubliminals",
        [typeof(PeerSession.SubliminalSettings)] = "Session+SubliminalSettings",
        [typeof(PeerSession.MindSyncSettings)] = "Session+MindSyncSettings",
        [typeof(PeerAddendum)] = "SessionAddendumV1",
        [typeof(PeerDescription)] = "FinalSessionDescription",
    };

    /// <summary>Serializes one object as one message, the way earlier programs wrote their files.</summary>
    public static void Serialize(Stream stream, object root) => Formatter(typeof(PeerSession)).Serialize(stream, root);

    /// <summary>
    /// Writes the roots back to back, each as a complete message with nothing between them, so a
    /// core followed by an addendum gives the two-message layout. A call with a Stream and one
    /// object binds to the overload above, not to this one.
    /// </summary>
    public static byte[] Serialize(params object[] roots)
    {
        using var stream = new MemoryStream();
        foreach (var root in roots)
            Serialize(stream, root);
        return stream.ToArray();
    }

    /// <summary>Deserializes one object; the stored name "Session" becomes <paramref name="sessionType"/>.</summary>
    public static object Deserialize(Stream stream, Type? sessionType = null) =>
        Formatter(sessionType ?? typeof(PeerSession)).Deserialize(stream);

    /// <summary>
    /// sessionType matters only for reading. BindToName ignores it, which is why Serialize can pass
    /// PeerSession whatever the root is.
    /// </summary>
    private static BinaryFormatter Formatter(Type sessionType) => new() { Binder = new NameBinder(sessionType) };

    private sealed class NameBinder(Type sessionType) : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            if (s_storedNames.TryGetValue(serializedType, out var name))
            {
                assemblyName = Library;
                typeName = name;
            }
            else
            {
                // Null for both names makes the formatter write the type's own names.
                assemblyName = null;
                typeName = null;
            }
        }

        /// <summary>
        /// For names in the table the library is ignored. With sessionType PeerAlpha, "Session"
        /// gives PeerAlpha, while "Session+AudioFile" is found in the loop.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName)
        {
            if (typeName == "Session")
                return sessionType;
            foreach (var (type, name) in s_storedNames)
            {
                // Skipping "Session" keeps the loop from returning whichever of the types sharing
                // that name comes first.
                if (name == typeName && name != "Session")
                    return type;
            }
            // Type.GetType returns null rather than throwing when it cannot find the type.
            return Type.GetType($"{typeName}, {assemblyName}");
        }
    }

    /// <summary>Copies public fields by name into a new <typeparamref name="T"/>, nested objects into their mirror types.</summary>
    public static T Mirror<T>(object source) => (T)Copy(source, typeof(T))!;

    /// <summary>
    /// Walks the fields of the target type, not of the source: a source field without a match is
    /// dropped, and a target field without one keeps its zero value. Byte arrays are passed on by
    /// reference. Objects already copied are not remembered, so one settings object used in two
    /// fields becomes two copies, and a cyclic source would never end.
    /// </summary>
    private static object? Copy(object? source, Type targetType)
    {
        if (source is null)
            return null;
        if (targetType.IsPrimitive || targetType == typeof(string) || targetType == typeof(byte[]))
            return source;
        var target = RuntimeHelpersShim.Blank(targetType);
        foreach (var field in targetType.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var from = source.GetType().GetField(field.Name, BindingFlags.Public | BindingFlags.Instance);
            if (from is not null)
                field.SetValue(target, Copy(from.GetValue(source), field.FieldType));
        }
        return target;
    }

    private static class RuntimeHelpersShim
    {
        /// <summary>
        /// No constructor runs, so a field missing from the source shows as zero or null and is not
        /// hidden by a constructor default.
        /// </summary>
        public static object Blank(Type type) => System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(type);
    }
}
