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

    /// <summary>True, with an error logged for <paramref name="sender"/>, when a payload is too long to send.</summary>
    internal static bool IsTooLong(int length, string sender)
    {
        if (length <= MaxMessageSize)
            return false;
        Logging.Log.Error(sender + ": message of " + length + " bytes not sent, the largest is " + MaxMessageSize);
        return true;
    }
}
