using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace Sombrix.Platform.Nrbf;

/// <summary>
/// Reads MS-NRBF messages with System.Formats.Nrbf, which never creates the types a message
/// names; every failure on bad bytes becomes one <see cref="NrbfFormatException"/>.
/// </summary>
/// <remarks>Stateless; callable from any thread.</remarks>
public static class NrbfReader
{
    /// <summary>
    /// Reads one message from the stream's position and leaves the stream just after its end, so
    /// messages stored back to back read with one call each.
    /// </summary>
    /// <exception cref="NrbfFormatException">The bytes are not one complete, well-formed message.</exception>
    /// <exception cref="IOException">The stream itself failed.</exception>
    public static SerializationRecord ReadMessage(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        try
        {
            return NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (EndOfStreamException e)
        {
            throw new NrbfFormatException("the data ends before the message is complete", e);
        }
        catch (IOException)
        {
            throw;
        }
        catch (Exception e) when (IsMalformed(e))
        {
            throw new NrbfFormatException("the data is not a valid serialized message (" + e.Message + ")", e);
        }
    }

    // The decoder reports malformed input through several exception types, some only when a
    // member is reached (references resolve lazily); to callers they are all one thing.
    private static bool IsMalformed(Exception e) =>
        e is SerializationException or NotSupportedException or FormatException or ArgumentException
            or InvalidOperationException or OverflowException or KeyNotFoundException or IndexOutOfRangeException
            or InvalidCastException;

    /// <summary>
    /// Reads one message whose root must be an object of <paramref name="className"/> in a library
    /// whose simple name is <paramref name="librarySimpleName"/> (version, culture and key are ignored).
    /// </summary>
    /// <exception cref="NrbfFormatException">The message is malformed or holds something else.</exception>
    public static ClassRecord ReadClass(Stream stream, string className, string librarySimpleName)
    {
        var record = ReadMessage(stream);
        if (record is not ClassRecord classRecord)
            throw new NrbfFormatException($"the message holds a {record.RecordType} where an object of '{className}' was expected");
        RequireClass(classRecord, className, librarySimpleName);
        return classRecord;
    }

    /// <summary>Whether the record is an object of the named class in a library of that simple name.</summary>
    public static bool IsClass(ClassRecord record, string className, string librarySimpleName)
    {
        ArgumentNullException.ThrowIfNull(record);
        return record.TypeName.FullName == className
            && string.Equals(record.TypeName.AssemblyName?.Name, librarySimpleName, StringComparison.Ordinal);
    }

    /// <summary>Throws unless the record is an object of the named class in a library of that simple name.</summary>
    /// <exception cref="NrbfFormatException">The record is of another class.</exception>
    public static void RequireClass(ClassRecord record, string className, string librarySimpleName)
    {
        if (!IsClass(record, className, librarySimpleName))
        {
            throw new NrbfFormatException(
                $"it holds an object of '{record.TypeName.FullName}' in '{record.TypeName.AssemblyName?.Name}' where '{className}' in '{librarySimpleName}' was expected");
        }
    }

    /// <summary>A string member's value (null when the stored value is null).</summary>
    /// <exception cref="NrbfFormatException">The stored value is not a string.</exception>
    public static string? GetString(ClassRecord record, string member) =>
        Raw(record, member) switch
        {
            null => null,
            string text => text,
            var other => throw WrongType(record, member, "a string", other),
        };

    /// <summary>A 32-bit signed integer member's value.</summary>
    public static int GetInt32(ClassRecord record, string member) =>
        Raw(record, member) is int value ? value : throw WrongType(record, member, "a 32-bit integer", Raw(record, member));

    /// <summary>A 64-bit signed integer member's value.</summary>
    public static long GetInt64(ClassRecord record, string member) =>
        Raw(record, member) is long value ? value : throw WrongType(record, member, "a 64-bit integer", Raw(record, member));

    /// <summary>A 32-bit float member's value.</summary>
    public static float GetSingle(ClassRecord record, string member) =>
        Raw(record, member) is float value ? value : throw WrongType(record, member, "a 32-bit float", Raw(record, member));

    /// <summary>A bool member's value.</summary>
    public static bool GetBoolean(ClassRecord record, string member) =>
        Raw(record, member) is bool value ? value : throw WrongType(record, member, "a bool", Raw(record, member));

    /// <summary>A byte array member's value (null when the stored value is null).</summary>
    public static byte[]? GetByteArray(ClassRecord record, string member)
    {
        switch (Raw(record, member))
        {
            case null:
                return null;
            case SZArrayRecord<byte> array:
                try
                {
                    return array.GetArray();
                }
                catch (Exception e) when (IsMalformed(e))
                {
                    throw new NrbfFormatException($"member '{member}' holds a damaged array ({e.Message})", e);
                }
            case var other:
                throw WrongType(record, member, "a byte array", other);
        }
    }

    /// <summary>An object member's record (null when the stored value is null).</summary>
    public static ClassRecord? GetClass(ClassRecord record, string member) =>
        Raw(record, member) switch
        {
            null => null,
            ClassRecord nested => nested,
            var other => throw WrongType(record, member, "an object", other),
        };

    private static object? Raw(ClassRecord record, string member)
    {
        ArgumentNullException.ThrowIfNull(record);
        try
        {
            return record.GetRawValue(member);
        }
        catch (KeyNotFoundException e)
        {
            throw new NrbfFormatException($"'{record.TypeName.FullName}' has no member '{member}'", e);
        }
        catch (Exception e) when (IsMalformed(e))
        {
            throw new NrbfFormatException($"member '{member}' of '{record.TypeName.FullName}' cannot be read ({e.Message})", e);
        }
    }

    private static NrbfFormatException WrongType(ClassRecord record, string member, string expected, object? actual) =>
        new($"member '{member}' of '{record.TypeName.FullName}' holds {Describe(actual)} where {expected} was expected");

    private static string Describe(object? value) => value switch
    {
        null => "null",
        SerializationRecord record => "a " + record.RecordType,
        _ => "a " + value.GetType().Name,
    };
}
