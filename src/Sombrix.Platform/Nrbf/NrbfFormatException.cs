namespace Sombrix.Platform.Nrbf;

/// <summary>
/// The bytes given to <see cref="NrbfReader"/> are not a well-formed message of the shape the
/// caller asked for: truncated, garbage, an unexpected class, or a member of the wrong type.
/// </summary>
public sealed class NrbfFormatException : Exception
{
    /// <summary>Creates the exception with a cause in plain words.</summary>
    public NrbfFormatException(string message, Exception? innerException = null)
        : base(message, innerException)
    {
    }
}
