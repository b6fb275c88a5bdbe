using System.Formats.Nrbf;
using Sombrix.Platform.Nrbf;
using Sombrix.Platform.Storage;

namespace Sombrix.Sessions;

/// <summary>
/// Reads and writes core files (".zupcore") and finalized-session descriptors (".zupfinal").
/// A core file holds the core object as one MS-NRBF message and, in layout 1.1, the addendum as a
/// second message right after it; the alpha layout holds one early-form object.
/// </summary>
/// <remarks>
/// Stateless; callable from any thread. Every failure to read gives a
/// <see cref="SessionFileException"/> naming the file and the cause.
/// </remarks>
public static class CoreFile
{
    /// <summary>The library every stored class is written in. Readers match only its simple name.</summary>
    public const string LibraryName = "Assembly-CSharp, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>Reads the record of the core file at <paramref name="path"/> (layout 1.0 or 1.1).</summary>
    /// <exception cref="SessionFileException">The file is missing, unreadable or not a core file.</exception>
    public static Session_1_1 Read(string path) => WithFile(path, Read);

    /// <summary>
    /// Reads a record from the stream's position: the core object, then the addendum when its
    /// <c>formatVersion</c> is 1; otherwise a new addendum, and whatever follows is not read.
    /// </summary>
    /// <exception cref="SessionFileException">The data is not a core file.</exception>
    public static Session_1_1 Read(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var core = ReadCore(stream);
        var addendum = core.formatVersion == 1
            ? Decode(stream, "the addendum", SessionNrbf.AddendumClass, SessionNrbf.ReadAddendum)
            : new SessionAddendumV1();
        return new Session_1_1(core, addendum);
    }

    /// <summary>Reads only the first object, the core <see cref="Session"/>, of the file at <paramref name="path"/>.</summary>
    /// <exception cref="SessionFileException">The file is missing, unreadable or does not start with a core object.</exception>
    public static Session ReadCore(string path) => WithFile(path, ReadCore);

    /// <summary>Reads only the first object, the core <see cref="Session"/>, from the stream's position.</summary>
    /// <exception cref="SessionFileException">The data does not start with a core object.</exception>
    public static Session ReadCore(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Decode(stream, "the core record", SessionNrbf.SessionClass, SessionNrbf.ReadSession);
    }

    /// <summary>Reads an alpha-layout core file and converts it to the current layout (<c>formatVersion</c> 1).</summary>
    /// <exception cref="SessionFileException">The file is missing, unreadable or not an alpha core file.</exception>
    public static Session_1_1 ReadAlpha(string path) => WithFile(path, ReadAlpha);

    /// <summary>
    /// Reads one object stored under the class name "Session" as the early layout, with the two
    /// lengths inside, and converts it with <see cref="Session_1_1_Alpha1.getFixedSession"/>.
    /// </summary>
    /// <exception cref="SessionFileException">The data is not an alpha core object.</exception>
    public static Session_1_1 ReadAlpha(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Decode(stream, "the core record", SessionNrbf.SessionClass, SessionNrbf.ReadAlpha).getFixedSession();
    }

    /// <summary>
    /// Writes the record to <paramref name="path"/>: its core object, then its addendum, as two
    /// messages. The file is replaced only once the new one is complete.
    /// </summary>
    public static void Write(string path, Session_1_1 record)
    {
        ArgumentNullException.ThrowIfNull(record);
        AtomicFile.Write(path, stream => Write(stream, record));
    }

    /// <summary>Writes the record's core object, then its addendum, as two messages at the stream's position.</summary>
    public static void Write(Stream stream, Session_1_1 record)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(record);
        var buffered = stream is MemoryStream or BufferedStream ? stream : new BufferedStream(stream, 64 * 1024);
        NrbfWriter.WriteMessage(buffered, SessionNrbf.ToNrbf(record.getSessionCore()));
        NrbfWriter.WriteMessage(buffered, SessionNrbf.ToNrbf(record.getAddedndumV1()));
        buffered.Flush();
    }

    /// <summary>Reads the finalized-session descriptor at <paramref name="path"/>.</summary>
    /// <exception cref="SessionFileException">The file is missing, unreadable or not a descriptor.</exception>
    public static FinalSessionDescription ReadDescription(string path) => WithFile(path, ReadDescription);

    /// <summary>Reads one finalized-session descriptor from the stream's position.</summary>
    /// <exception cref="SessionFileException">The data is not a descriptor.</exception>
    public static FinalSessionDescription ReadDescription(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Decode(stream, "the descriptor", SessionNrbf.DescriptionClass, SessionNrbf.ReadDescription);
    }

    /// <summary>Writes a finalized-session descriptor as one message to <paramref name="path"/>.</summary>
    public static void WriteDescription(string path, FinalSessionDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        AtomicFile.Write(path, stream => WriteDescription(stream, description));
    }

    /// <summary>Writes a finalized-session descriptor as one message at the stream's position.</summary>
    public static void WriteDescription(Stream stream, FinalSessionDescription description)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(description);
        NrbfWriter.WriteMessage(stream, SessionNrbf.ToNrbf(description));
    }

    private static T Decode<T>(Stream stream, string what, string className, Func<ClassRecord, T> bind)
    {
        try
        {
            return bind(NrbfReader.ReadClass(stream, className, SessionNrbf.LibrarySimpleName));
        }
        catch (NrbfFormatException e)
        {
            throw new SessionFileException(NameOf(stream), $"{what}: {e.Message}", e);
        }
        catch (IOException e) when (e is not SessionFileException)
        {
            throw new SessionFileException(NameOf(stream), $"{what} could not be read ({e.Message})", e);
        }
    }

    private static T WithFile<T>(string path, Func<Stream, T> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 64 * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new SessionFileException(path, e is FileNotFoundException or DirectoryNotFoundException
                ? "the file does not exist"
                : "the file could not be opened (" + e.Message + ")", e);
        }
        using (stream)
            return read(stream);
    }

    private static string? NameOf(Stream stream) => stream is FileStream file ? file.Name : null;
}
