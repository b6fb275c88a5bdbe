/*
 * Holds NrbfWriter to the exact bytes that BinaryFormatter produces, and reads its output back
 * through NrbfReader, NrbfDecoder and BinaryFormatter. Each Peer type has an NrbfClass description
 * with the same members in the same order, and the Names binder makes the formatter write the
 * class and library names used in those descriptions. A change to a Peer type, its description or
 * its name in the binder must therefore be made in all of them, or the byte comparison fails.
 */
#pragma warning disable SYSLIB0011, SYSLIB0050 // BinaryFormatter is the reference peer here, never the product
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Sombrix.Platform.Nrbf;

namespace Sombrix.Platform.Tests.Nrbf;

public sealed class NrbfWriterTests
{
    private const string Library = "Assembly-CSharp, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    [Serializable]
    public struct PeerFileSendingInfo
    {
        public string fileName;
        public long fileSize;
    }

    [Serializable]
    public struct PeerPoint
    {
        public int x;
        public int y;
    }

    /// <summary>
    /// Has a field for each primitive kind under test, plus a string, an array, a nested struct and
    /// a reference to its own type that allows a cycle.
    /// </summary>
    [Serializable]
    public class PeerAllKinds
    {
        public bool b; public byte u8; public char c; public double d; public short i16; public int i32; public long i64;
        public sbyte i8; public float f; public ushort u16; public uint u32; public ulong u64;
        public string? text; public int[]? ints; public PeerPoint point; public PeerAllKinds? next;
    }

    private static readonly NrbfClass s_fileSendingInfo = new("SessionTransmitter+FileSendingInfo", Library,
        [NrbfMember.String("fileName"), NrbfMember.Int64("fileSize")], isValueType: true);

    private static readonly NrbfClass s_point = new("Point", Library, [NrbfMember.Int32("x"), NrbfMember.Int32("y")], isValueType: true);

    /// <summary>
    /// Member order follows the fields of PeerAllKinds, and NrbfObject values are matched to it by
    /// position. The last member names its class by text, because the description cannot refer to
    /// itself while it is being built.
    /// </summary>
    private static readonly NrbfClass s_allKinds = new("AllKinds", Library,
    [
        NrbfMember.Boolean("b"), NrbfMember.Of("u8", NrbfPrimitive.Byte), NrbfMember.Of("c", NrbfPrimitive.Char),
        NrbfMember.Of("d", NrbfPrimitive.Double), NrbfMember.Of("i16", NrbfPrimitive.Int16), NrbfMember.Int32("i32"),
        NrbfMember.Int64("i64"), NrbfMember.Of("i8", NrbfPrimitive.SByte), NrbfMember.Single("f"),
        NrbfMember.Of("u16", NrbfPrimitive.UInt16), NrbfMember.Of("u32", NrbfPrimitive.UInt32), NrbfMember.Of("u64", NrbfPrimitive.UInt64),
        NrbfMember.String("text"), NrbfMember.ArrayOf("ints", NrbfPrimitive.Int32), NrbfMember.Class("point", s_point),
        NrbfMember.Class("next", "AllKinds", Library),
    ]);

    [Fact]
    public void Boxed_value_type_record_matches_the_peer_byte_for_byte_and_decodes()
    {
        var ours = NrbfWriter.Serialize(new NrbfObject(s_fileSendingInfo, "Calm", 123_456_789_012L));

        // Peer takes an object, so the struct is boxed and becomes the root record of the message.
        var peer = Peer(new PeerFileSendingInfo { fileName = "Calm", fileSize = 123_456_789_012L });
        Assert.Equal(peer, ours);
        var decoded = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(ours));
        Assert.Equal("SessionTransmitter+FileSendingInfo", decoded.TypeName.FullName);
        Assert.Equal("Calm", decoded.GetString("fileName"));
        Assert.Equal(123_456_789_012L, decoded.GetInt64("fileSize"));
    }

    [Fact]
    public void Every_primitive_kind_inline_values_arrays_and_a_cycle_match_the_peer()
    {
        // Values sit at or near the ends of their ranges, where a wrong width or sign would show.
        // The letters é and ß lie outside ASCII and take two bytes each in UTF-8, so a length
        // counted in characters would be wrong.
        var peerObject = new PeerAllKinds
        {
            b = true, u8 = 200, c = 'é', d = Math.PI, i16 = -12345, i32 = int.MinValue, i64 = long.MaxValue, i8 = -100,
            f = 1.5e-7f, u16 = 65000, u32 = uint.MaxValue, u64 = ulong.MaxValue, text = "ßtring", ints = [1, -2, 3],
            point = new PeerPoint { x = 4, y = -5 },
        };
        peerObject.next = peerObject;
        // The casts matter: a bare 200 would be boxed as an int, and the writer refuses a value
        // whose type is not exactly that of its member.
        var ours = new NrbfObject(s_allKinds, true, (byte)200, 'é', Math.PI, (short)-12345, int.MinValue, long.MaxValue,
            (sbyte)-100, 1.5e-7f, (ushort)65000, uint.MaxValue, ulong.MaxValue, "ßtring", new[] { 1, -2, 3 },
            new NrbfObject(s_point, 4, -5), null);
        // The object cannot be passed to its own constructor, so the last value, next, starts as
        // null and is pointed back at the object here.
        ours.ValueArray[^1] = ours;

        var bytes = NrbfWriter.Serialize(ours);

        Assert.Equal(Peer(peerObject), bytes);
        var back = (PeerAllKinds)Formatter().Deserialize(new MemoryStream(bytes));
        // Same rather than Equal: the cycle must come back as a reference to the one root object,
        // not as a copy of it.
        Assert.Same(back, back.next);
        Assert.Equal(-5, back.point.y);
        var decoded = (ClassRecord)NrbfDecoder.Decode(new MemoryStream(bytes));
        Assert.Equal(-5, decoded.GetClassRecord("point")!.GetInt32("y"));
        Assert.Equal('é', decoded.GetChar("c"));
    }

    [Fact]
    public void Messages_back_to_back_read_one_at_a_time()
    {
        using var stream = new MemoryStream();
        NrbfWriter.WriteMessage(stream, new NrbfObject(s_fileSendingInfo, "a", 1L));
        NrbfWriter.WriteMessage(stream, new NrbfObject(s_fileSendingInfo, null, 2L));
        // Both messages now lie end to end. Reading the first must stop exactly at its end, or the
        // second would start in the wrong place.
        stream.Position = 0;

        var first = NrbfReader.ReadClass(stream, "SessionTransmitter+FileSendingInfo", "Assembly-CSharp");
        var second = NrbfReader.ReadClass(stream, "SessionTransmitter+FileSendingInfo", "Assembly-CSharp");

        Assert.Equal("a", NrbfReader.GetString(first, "fileName"));
        Assert.Null(NrbfReader.GetString(second, "fileName"));
        Assert.Equal(2L, NrbfReader.GetInt64(second, "fileSize"));
        Assert.Throws<NrbfFormatException>(() => NrbfReader.ReadMessage(stream)); // end of data
    }

    /// <summary>
    /// Covers a number for a string, an int for a long and null for a value type. Null for a string
    /// is allowed, as the back-to-back test shows.
    /// </summary>
    public static TheoryData<string, object?> Mismatches => new()
    {
        { "fileName", 5 },
        { "fileSize", 5 },   // an int is not a long
        { "fileSize", null },
    };

    [Theory]
    [MemberData(nameof(Mismatches))]
    public void A_value_that_does_not_fit_its_member_is_refused_before_anything_is_written(string member, object? value)
    {
        var values = new object?[] { "name", 1L };
        // Only one of two fitting values is replaced, so the exception has to name that member and
        // not the other.
        values[member == "fileName" ? 0 : 1] = value;
        using var stream = new MemoryStream();

        var e = Assert.Throws<ArgumentException>(() => NrbfWriter.WriteMessage(stream, new NrbfObject(s_fileSendingInfo, values)));

        Assert.Contains(member, e.Message);
    }

    [Fact]
    public void Reader_refuses_another_class_and_a_member_of_the_wrong_type()
    {
        var bytes = NrbfWriter.Serialize(new NrbfObject(s_fileSendingInfo, "a", 1L));

        var wrongClass = Assert.Throws<NrbfFormatException>(() => NrbfReader.ReadClass(new MemoryStream(bytes), "Other", "Assembly-CSharp"));
        // The message must name the class that was found in the data, since the caller already
        // knows which one it asked for.
        Assert.Contains("SessionTransmitter+FileSendingInfo", wrongClass.Message);
        // The class name is right here and only the library differs. The library is compared by
        // its simple name, although the data holds the full one with version and culture.
        Assert.Throws<NrbfFormatException>(() => NrbfReader.ReadClass(new MemoryStream(bytes), "SessionTransmitter+FileSendingInfo", "mscorlib"));
        var record = NrbfReader.ReadClass(new MemoryStream(bytes), "SessionTransmitter+FileSendingInfo", "Assembly-CSharp");
        // A long is not narrowed to an int, even though the stored value 1 would fit.
        Assert.Throws<NrbfFormatException>(() => NrbfReader.GetInt32(record, "fileSize"));
        Assert.Throws<NrbfFormatException>(() => NrbfReader.GetString(record, "fileSize"));
        Assert.Throws<NrbfFormatException>(() => NrbfReader.GetString(record, "absent"));
    }

    private static byte[] Peer(object root)
    {
        using var stream = new MemoryStream();
        Formatter().Serialize(stream, root);
        return stream.ToArray();
    }

    private static BinaryFormatter Formatter() => new() { Binder = new Names() };

    /// <summary>
    /// Translates between the Peer types and the names in the descriptions, in both directions, so
    /// the formatter can write those names and find the Peer types again when it reads them.
    /// </summary>
    private sealed class Names : SerializationBinder
    {
        private static readonly Dictionary<Type, string> s_names = new()
        {
            [typeof(PeerFileSendingInfo)] = "SessionTransmitter+FileSendingInfo",
            [typeof(PeerPoint)] = "Point",
            [typeof(PeerAllKinds)] = "AllKinds",
        };

        public override void BindToName(Type serializedType, out string? assemblyName, out string? typeName)
        {
            // For an unlisted type both names come out null, and BinaryFormatter then writes the
            // type's own names.
            var known = s_names.TryGetValue(serializedType, out typeName);
            assemblyName = known ? Library : null;
        }

        /// <summary>
        /// With no match, FirstOrDefault gives an empty pair whose Key is null, which leaves the
        /// lookup to the formatter. The assembly name is ignored.
        /// </summary>
        public override Type? BindToType(string assemblyName, string typeName) =>
            s_names.FirstOrDefault(p => p.Value == typeName).Key;
    }
}
