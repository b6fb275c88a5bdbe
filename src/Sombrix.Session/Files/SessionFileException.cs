namespace Sombrix.Sessions;

/// <summary>
/// A session file (core file, descriptor, archive or one of a finalized session's parts) cannot be
/// read or unpacked. The message names the file and the cause.
/// </summary>
public sealed class SessionFileException : IOException
{
    /// <summary>Creates the exception for <paramref name="filePath"/> (none for a stream without a name).</summary>
    public SessionFileException(string? filePath, string cause, Exception? innerException = null)
        : base($"Cannot read '{filePath ?? "(stream)"}': {cause}", innerException)
    {
        FilePath = filePath;
        Cause = cause;
    }

    /// <summary>The file that failed, or none for a stream without a name.</summary>
    public string? FilePath { get; }

    /// <summary>The cause in plain words, without the file name.</summary>
    public string Cause { get; }
}
