namespace Sombrix.Platform.Audio;

/// <summary>
/// An audio file that cannot be read: missing or unreadable, of a type we do not decode, or
/// damaged. The message names the file and the cause.
/// </summary>
public sealed class AudioFileException : Exception
{
    public AudioFileException(string fileName, string cause, Exception? inner = null)
        : base($"{fileName}: {cause}", inner)
    {
        FileName = fileName;
        Cause = cause;
    }

    /// <summary>The file's name or path, as the caller gave it.</summary>
    public string FileName { get; }

    /// <summary>What is wrong with it, without the name.</summary>
    public string Cause { get; }
}
