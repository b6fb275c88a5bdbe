/*
 * Holds the hand-written file header against BinaryFormatter, which plays the peer. HeaderBinder
 * makes the formatter write and read a private struct under the protocol's class name, so messages
 * can cross in both directions and be compared byte for byte. The remaining tests feed cut or
 * foreign messages to Deserialize and expect NrbfFormatException.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // the reference peer is BinaryFormatter itself; tests only
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Sombrix.Platform.Nrbf;
using static Sombrix.Transfer.SessionTransmitter;

namespace Sombrix.Transfer.Tests;

public sealed class FileSendingInfoTests
{
    /// <summary>
    /// Ends up inside the peer's message, so it has to match the library name that Serialize
    /// writes, or the byte comparison fails.
    /// </summary>
    private const string Library = "Assembly-CSharp, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    [Theory]
    [InlineData("Deep Relaxation", 52_428_800L)]
    [InlineData("", 0L)]
    [InlineData("ünïcödé ✓ 𝄞", long.MaxValue)]
    public void HeaderCrossesBothWaysWithTheReferencePeer(string name, long size)
    {
        var ours = new FileSendingInfo { fileName = name, fileSize = size }.Serialize();
        var read = (PeerFileSendingInfo)Peer().Deserialize(new MemoryStream(ours));
        Assert.Equal((name, size), (read.fileName, read.fileSize));

        var stream = new MemoryStream();
        Peer().Serialize(stream, new PeerFileSendingInfo { fileName = name, fileSize = size });
        var theirs = stream.ToArray();
        var back = FileSendingInfo.Deserialize(theirs);
        Assert.Equal((name, size), (back.fileName, back.fileSize));

        // Same records, same order: the peer's message and ours are the same bytes.
        Assert.Equal(theirs, ours);
    }

    /// <summary>
    /// A negative keep counts from the end: -1 keeps all but the last byte, while 0 leaves an empty
    /// array.
    /// </summary>
    [Theory]
    [InlineData(0)]    // nothing at all
    [InlineData(20)]   // cut inside the class record
    [InlineData(-1)]   // cut just before the message end
    public void TruncatedHeaderIsAFormatError(int keep)
    {
        var bytes = new FileSendingInfo { fileName = "a", fileSize = 5 }.Serialize();
        var cut = bytes[..(keep >= 0 ? keep : bytes.Length + keep)];
        Assert.Throws<NrbfFormatException>(() => FileSendingInfo.Deserialize(cut));
    }

    [Fact]
    public void OtherClassesAndTextsAreFormatErrors()
    {
        Assert.Throws<NrbfFormatException>(() => FileSendingInfo.Deserialize(WireText.Encode("ZUP_FILE_TRANSFERR_COMPLETE!")));

        // A well-formed message of another class.
        var stream = new MemoryStream();
        // Has the same fields as the real header but is written without the binder, so it carries
        // its own class name and that alone has to cause the refusal.
        new BinaryFormatter().Serialize(stream, new OtherHeader { fileName = "x", fileSize = 1 });
        Assert.Throws<NrbfFormatException>(() => FileSendingInfo.Deserialize(stream.ToArray()));
    }

    private static BinaryFormatter Peer() => new() { Binder = new HeaderBinder() };

    /// <summary>
    /// Field names and their order go into the message, so they have to stay as in FileSendingInfo.
    /// </summary>
    [Serializable]
    private struct PeerFileSendingInfo
    {
        public string fileName;
        public long fileSize;
    }

    [Serializable]
    private struct OtherHeader
    {
        public string fileName;
        public long fileSize;
    }

    /// <summary>
    /// BindToName acts on writing, BindToType on reading; the latter goes by the class name and
    /// ignores the library.
    /// </summary>
    private sealed class HeaderBinder : SerializationBinder
    {
        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            assemblyName = Library;
            typeName = FileSendingInfo.ClassName;
        }

        public override Type? BindToType(string assemblyName, string typeName) =>
            typeName == FileSendingInfo.ClassName ? typeof(PeerFileSendingInfo) : null;
    }
}
