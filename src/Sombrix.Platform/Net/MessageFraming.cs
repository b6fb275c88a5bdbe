namespace Sombrix.Platform.Net;

/// <summary>
/// The framing of the message-framed TCP connections: a 4-byte unsigned big-endian payload length,
/// then the payload.
/// </summary>
public static class MessageFraming
{
    /// <summary>Largest payload of one message, in both directions.</summary>
    public const int MaxMessageSize = 16384;

    /// <summary>Bytes of the length prefix.</summary>
    public const int HeaderSize = 4;

    /// <summary>A send that cannot hand its bytes to the network for this long ends the connection.</summary>
    public const int SendTimeoutMilliseconds = 5000;
}
