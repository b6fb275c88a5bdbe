using System.Buffers.Binary;

namespace Sombrix.Platform.Net;

/// <summary>What became of the bytes given to <see cref="MessageFrameDecoder.Feed"/>.</summary>
public enum FrameFeedResult
{
    /// <summary>Every whole message was handed on; a partial one waits for more bytes.</summary>
    NeedMore,

    /// <summary>A frame announced a payload longer than <see cref="MessageFraming.MaxMessageSize"/>; nothing more may be read.</summary>
    TooLong,

    /// <summary>The receiver of the messages refused one; nothing more may be read.</summary>
    Refused,
}

/// <summary>
/// Cuts a byte stream, in whatever pieces it arrives, into the messages of
/// <see cref="MessageFraming"/>. Each payload is handed on as a fresh array its receiver owns.
/// </summary>
/// <remarks>One reader at a time.</remarks>
public sealed class MessageFrameDecoder
{
    private readonly byte[] _header = new byte[MessageFraming.HeaderSize];
    private int _headerFilled;
    private byte[]? _payload;
    private int _payloadFilled;

    /// <summary>The payload length of the last frame that was refused as too long.</summary>
    public uint RefusedLength { get; private set; }

    /// <summary>True while the bytes given so far end inside a frame (a stream that stops here was cut off).</summary>
    public bool IsInsideFrame => _headerFilled > 0;

    /// <summary>Decodes <paramref name="bytes"/>, handing each whole payload to <paramref name="message"/> (false from it stops).</summary>
    public FrameFeedResult Feed(ReadOnlySpan<byte> bytes, Func<byte[], bool> message)
    {
        while (true)
        {
            if (_headerFilled < MessageFraming.HeaderSize)
            {
                var take = Math.Min(MessageFraming.HeaderSize - _headerFilled, bytes.Length);
                bytes[..take].CopyTo(_header.AsSpan(_headerFilled));
                _headerFilled += take;
                bytes = bytes[take..];
                if (_headerFilled < MessageFraming.HeaderSize)
                    return FrameFeedResult.NeedMore;
                var length = BinaryPrimitives.ReadUInt32BigEndian(_header);
                if (length > MessageFraming.MaxMessageSize)
                {
                    RefusedLength = length;
                    return FrameFeedResult.TooLong;
                }
                _payload = length == 0 ? [] : new byte[length];
                _payloadFilled = 0;
            }

            var payload = _payload!;
            var copy = Math.Min(payload.Length - _payloadFilled, bytes.Length);
            bytes[..copy].CopyTo(payload.AsSpan(_payloadFilled));
            _payloadFilled += copy;
            bytes = bytes[copy..];
            if (_payloadFilled < payload.Length)
                return FrameFeedResult.NeedMore;

            _headerFilled = 0;
            _payload = null;
            if (!message(payload))
                return FrameFeedResult.Refused;
            if (bytes.IsEmpty)
                return FrameFeedResult.NeedMore;
        }
    }
}
