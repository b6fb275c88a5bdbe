/*
 * Turns a graph of NrbfObject values into one MS-NRBF message. WriteMessage wraps the stream and
 * hands the root to a MessageWriter, which lives for that one message and holds the id counter,
 * the tables of what is already written and the queue of what is still to write. Members that
 * point to reference-type objects or to arrays emit just a reference and queue the target; Write
 * drains that queue before it ends the message. Strings and value-type objects are written inside
 * the record that holds them. Libraries, objects, strings and arrays share one id counter, so a
 * number names one thing per message.
 */
using System.Text;

namespace Sombrix.Platform.Nrbf;

/// <summary>
/// Writes object graphs as MS-NRBF messages with full type information: serialization header,
/// library records, class records with member names and types (later objects of a class refer
/// to the first one's member list), strings, nulls, primitive arrays and the message end.
/// </summary>
/// <remarks>Stateless; callable from any thread.</remarks>
public static class NrbfWriter
{
    /// <summary>Writes <paramref name="root"/> and everything it refers to as one complete message.</summary>
    /// <exception cref="ArgumentException">A value does not fit its member's type.</exception>
    public static void WriteMessage(Stream stream, NrbfObject root)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(root);
        // leaveOpen keeps the caller's stream usable afterwards, for example to append another
        // message.
        using var writer = new BinaryWriter(stream, Utf8, leaveOpen: true);
        new MessageWriter(writer).Write(root);
        writer.Flush();
    }

    /// <summary>The message of <paramref name="root"/> as a byte array.</summary>
    public static byte[] Serialize(NrbfObject root)
    {
        // A value that does not fit its member throws before ToArray, so the caller gets a whole
        // message or none. With WriteMessage, the records before the bad member have by then gone
        // to the stream.
        using var stream = new MemoryStream();
        WriteMessage(stream, root);
        return stream.ToArray();
    }

    /// <summary>
    /// Used for strings and for single chars, so a char takes one to three bytes: 'A' one, 'é' two.
    /// </summary>
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// The leading byte of each record. The numbers go into the stream, so changing one changes the
    /// format.
    /// </summary>
    private enum RecordType : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        BinaryLibrary = 12,
        ArraySinglePrimitive = 15,
    }

    /// <summary>The state of one message: ids handed out, libraries and member lists already written.</summary>
    private sealed class MessageWriter(BinaryWriter writer)
    {
        /// <summary>
        /// Compares by reference: two equal strings that are separate instances get separate ids,
        /// and both are written out.
        /// </summary>
        private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<string, int> _libraries = new(StringComparer.Ordinal);
        /// <summary>
        /// Maps a class to the id of the first object written with it; later objects name that id
        /// instead of repeating the member list. Two NrbfClass instances with equal content count
        /// as two classes.
        /// </summary>
        private readonly Dictionary<NrbfClass, int> _classMetadata = new(ReferenceEqualityComparer.Instance);
        private readonly Queue<(object Value, int Id)> _pending = new();
        /// <summary>
        /// Incremented before use, so the first id is 1 and 0 is not handed out.
        /// </summary>
        private int _lastId;

        /// <summary>
        /// Example: a root of class A with an int, a string and a member of class B, both classes
        /// in one library. The root gets id 1, the library 2, the string 3, and B's object 4, which
        /// is queued. The int is written in place without an id. The loop then writes object 4, and
        /// the end record follows.
        /// </summary>
        public void Write(NrbfObject root)
        {
            var rootId = IdOf(root, out _);
            writer.Write((byte)RecordType.SerializedStreamHeader);
            writer.Write(rootId);
            writer.Write(-1); // header id: unused by readers
            writer.Write(1);  // major version
            writer.Write(0);  // minor version
            WriteClass(root, rootId);
            // Writing a queued object can queue more, so the loop runs until none is left. A long
            // chain of references therefore uses the queue and not the call stack.
            while (_pending.TryDequeue(out var next))
            {
                if (next.Value is NrbfObject obj)
                    WriteClass(obj, next.Id);
                else
                    WritePrimitiveArray((Array)next.Value, next.Id);
            }
            writer.Write((byte)RecordType.MessageEnd);
        }

        private int IdOf(object value, out bool isNew)
        {
            if (_ids.TryGetValue(value, out var id))
            {
                isNew = false;
                return id;
            }
            id = ++_lastId;
            _ids.Add(value, id);
            isNew = true;
            return id;
        }

        /// <summary>
        /// Writes the library record on first use, so it must be called between records, not in the
        /// middle of one.
        /// </summary>
        private int LibraryId(string library)
        {
            if (_libraries.TryGetValue(library, out var id))
                return id;
            id = ++_lastId;
            _libraries.Add(library, id);
            writer.Write((byte)RecordType.BinaryLibrary);
            writer.Write(id);
            writer.Write(library);
            return id;
        }

        private void WriteClass(NrbfObject obj, int id)
        {
            var type = obj.Type;
            var members = type.MemberArray;
            if (_classMetadata.TryGetValue(type, out var metadataId))
            {
                writer.Write((byte)RecordType.ClassWithId);
                writer.Write(id);
                writer.Write(metadataId);
            }
            else
            {
                // Every library a record names must be defined before the record.
                var libraryId = LibraryId(type.Library);
                // Called for the records it writes; the ids are looked up again in _libraries when
                // the member types are written.
                foreach (var member in members)
                {
                    if (member.Kind == NrbfMemberKind.Class)
                        LibraryId(member.Library!);
                }
                // Registered before the member values are written, because value-type members call
                // WriteClass again from inside this object.
                _classMetadata.Add(type, id);
                writer.Write((byte)RecordType.ClassWithMembersAndTypes);
                writer.Write(id);
                writer.Write(type.Name);
                writer.Write(members.Length);
                foreach (var member in members)
                    writer.Write(member.Name);
                // The format wants all names, then all type codes, then the extra type details,
                // hence separate passes over the same members.
                foreach (var member in members)
                    writer.Write((byte)member.Kind);
                foreach (var member in members)
                {
                    // String members have no extra details, so they add nothing here.
                    switch (member.Kind)
                    {
                        case NrbfMemberKind.Primitive:
                        case NrbfMemberKind.PrimitiveArray:
                            writer.Write((byte)member.Primitive);
                            break;
                        case NrbfMemberKind.Class:
                            writer.Write(member.ClassName!);
                            writer.Write(_libraries[member.Library!]);
                            break;
                    }
                }
                writer.Write(libraryId);
            }

            // The NrbfObject constructor has checked that there is one value per member, so both
            // arrays can share the index.
            var values = obj.ValueArray;
            for (var i = 0; i < members.Length; i++)
                WriteMember(type, members[i], values[i]);
        }

        private void WriteMember(NrbfClass owner, in NrbfMember member, object? value)
        {
            switch (member.Kind)
            {
                // Primitive values carry no record byte, so there is no way to store null here and
                // it is refused.
                case NrbfMemberKind.Primitive:
                    if (value is null || !TryWritePrimitive(member.Primitive, value))
                        throw Mismatch(owner, member, value);
                    return;
                case NrbfMemberKind.String:
                    if (value is null)
                        writer.Write((byte)RecordType.ObjectNull);
                    else if (value is string text)
                        WriteString(text);
                    else
                        throw Mismatch(owner, member, value);
                    return;
                // The value's class is matched by name and library, not by instance, since those
                // are what the member stores.
                case NrbfMemberKind.Class:
                    if (value is null)
                    {
                        writer.Write((byte)RecordType.ObjectNull);
                    }
                    else if (value is NrbfObject nested && nested.Type.Name == member.ClassName && nested.Type.Library == member.Library)
                    {
                        // With _lastId at 4, the in-place object gets id -5 and 5 is used up. It
                        // bypasses IdOf, so an instance held by two members is written twice.
                        if (nested.Type.IsValueType)
                            WriteClass(nested, -++_lastId); // no identity: written in place, under a negative id as the peer does
                        else
                            WriteReference(nested);
                    }
                    else
                    {
                        throw Mismatch(owner, member, value);
                    }
                    return;
                // The rank and element type are checked here, before queueing, so
                // WritePrimitiveArray can rely on both.
                case NrbfMemberKind.PrimitiveArray:
                    if (value is null)
                        writer.Write((byte)RecordType.ObjectNull);
                    else if (value is Array array && array.Rank == 1 && ElementOf(array) == member.Primitive)
                        WriteReference(array);
                    else
                        throw Mismatch(owner, member, value);
                    return;
            }
        }

        /// <summary>
        /// Queues the target on first sight only, so an object shared by two members is written
        /// once and a cycle comes to an end. The reference may come before the record it names.
        /// </summary>
        private void WriteReference(object value)
        {
            var id = IdOf(value, out var isNew);
            if (isNew)
                _pending.Enqueue((value, id));
            writer.Write((byte)RecordType.MemberReference);
            writer.Write(id);
        }

        /// <summary>
        /// The first use of a string instance writes its text in place; later uses write just a
        /// reference to that id.
        /// </summary>
        private void WriteString(string text)
        {
            var id = IdOf(text, out var isNew);
            if (isNew)
            {
                writer.Write((byte)RecordType.BinaryObjectString);
                writer.Write(id);
                writer.Write(text);
            }
            else
            {
                writer.Write((byte)RecordType.MemberReference);
                writer.Write(id);
            }
        }

        private bool TryWritePrimitive(NrbfPrimitive primitive, object value)
        {
            // The boxed type must match exactly, with no widening: an int given for an Int64
            // member ends in false, and WriteMember turns that into an exception.
            switch (primitive, value)
            {
                case (NrbfPrimitive.Boolean, bool v): writer.Write(v); return true;
                case (NrbfPrimitive.Byte, byte v): writer.Write(v); return true;
                case (NrbfPrimitive.Char, char v): writer.Write(v); return true;
                case (NrbfPrimitive.Double, double v): writer.Write(v); return true;
                case (NrbfPrimitive.Int16, short v): writer.Write(v); return true;
                case (NrbfPrimitive.Int32, int v): writer.Write(v); return true;
                case (NrbfPrimitive.Int64, long v): writer.Write(v); return true;
                case (NrbfPrimitive.SByte, sbyte v): writer.Write(v); return true;
                case (NrbfPrimitive.Single, float v): writer.Write(v); return true;
                case (NrbfPrimitive.UInt16, ushort v): writer.Write(v); return true;
                case (NrbfPrimitive.UInt32, uint v): writer.Write(v); return true;
                case (NrbfPrimitive.UInt64, ulong v): writer.Write(v); return true;
                default: return false;
            }
        }

        private void WritePrimitiveArray(Array array, int id)
        {
            var element = ElementOf(array)!.Value;
            writer.Write((byte)RecordType.ArraySinglePrimitive);
            writer.Write(id);
            writer.Write(array.Length);
            writer.Write((byte)element);
            // Gives the same bytes as an element-by-element loop, in a single write.
            if (array is byte[] bytes)
            {
                writer.Write(bytes);
                return;
            }
            foreach (var item in array)
                TryWritePrimitive(element, item!);
        }

        /// <summary>
        /// Null stands for an unsupported array such as decimal[]; it equals no member type, so
        /// WriteMember refuses the value.
        /// </summary>
        private static NrbfPrimitive? ElementOf(Array array) => array switch
        {
            bool[] => NrbfPrimitive.Boolean,
            byte[] => NrbfPrimitive.Byte,
            char[] => NrbfPrimitive.Char,
            double[] => NrbfPrimitive.Double,
            short[] => NrbfPrimitive.Int16,
            int[] => NrbfPrimitive.Int32,
            long[] => NrbfPrimitive.Int64,
            sbyte[] => NrbfPrimitive.SByte,
            float[] => NrbfPrimitive.Single,
            ushort[] => NrbfPrimitive.UInt16,
            uint[] => NrbfPrimitive.UInt32,
            ulong[] => NrbfPrimitive.UInt64,
            _ => null,
        };

        private static ArgumentException Mismatch(NrbfClass owner, in NrbfMember member, object? value) =>
            new($"Member '{member.Name}' of '{owner.Name}' cannot hold {(value is null ? "null" : value.GetType().Name)}.");
    }
}
