namespace Sombrix.Platform.Nrbf;

/// <summary>The primitive types a member or a primitive array can hold, with their stored codes.</summary>
public enum NrbfPrimitive : byte
{
    Boolean = 1,
    Byte = 2,
    Char = 3,
    Double = 6,
    Int16 = 7,
    Int32 = 8,
    Int64 = 9,
    SByte = 10,
    Single = 11,
    UInt16 = 14,
    UInt32 = 15,
    UInt64 = 16,
}

/// <summary>How a member is stored: its binary type code.</summary>
public enum NrbfMemberKind : byte
{
    /// <summary>A primitive value written in place.</summary>
    Primitive = 0,

    /// <summary>A string (or null).</summary>
    String = 1,

    /// <summary>An object of a class of a named library (or null).</summary>
    Class = 4,

    /// <summary>A one-dimensional array of a primitive type (or null).</summary>
    PrimitiveArray = 7,
}

/// <summary>
/// One member of an <see cref="NrbfClass"/>: its stored name and type. Build them with the
/// static helpers (<see cref="String(string)"/>, <see cref="Int32(string)"/>, <see cref="Class(string, NrbfClass)"/>, ...).
/// </summary>
public readonly record struct NrbfMember
{
    private NrbfMember(string name, NrbfMemberKind kind, NrbfPrimitive primitive, string? className, string? library)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Kind = kind;
        Primitive = primitive;
        ClassName = className;
        Library = library;
    }

    /// <summary>The member's stored name.</summary>
    public string Name { get; }

    /// <summary>How the member is stored.</summary>
    public NrbfMemberKind Kind { get; }

    /// <summary>The primitive type of a <see cref="NrbfMemberKind.Primitive"/> or <see cref="NrbfMemberKind.PrimitiveArray"/> member.</summary>
    public NrbfPrimitive Primitive { get; }

    /// <summary>The class name of a <see cref="NrbfMemberKind.Class"/> member.</summary>
    public string? ClassName { get; }

    /// <summary>The full library name of a <see cref="NrbfMemberKind.Class"/> member.</summary>
    public string? Library { get; }

    /// <summary>A string member; its value is a <see cref="string"/> or null.</summary>
    public static NrbfMember String(string name) => new(name, NrbfMemberKind.String, 0, null, null);

    /// <summary>A primitive member; its value is the boxed .NET value of that primitive type.</summary>
    public static NrbfMember Of(string name, NrbfPrimitive primitive)
    {
        if (!Enum.IsDefined(primitive))
            throw new ArgumentOutOfRangeException(nameof(primitive));
        return new(name, NrbfMemberKind.Primitive, primitive, null, null);
    }

    /// <summary>A 32-bit signed integer member.</summary>
    public static NrbfMember Int32(string name) => Of(name, NrbfPrimitive.Int32);

    /// <summary>A 64-bit signed integer member.</summary>
    public static NrbfMember Int64(string name) => Of(name, NrbfPrimitive.Int64);

    /// <summary>A 32-bit float member.</summary>
    public static NrbfMember Single(string name) => Of(name, NrbfPrimitive.Single);

    /// <summary>A bool member.</summary>
    public static NrbfMember Boolean(string name) => Of(name, NrbfPrimitive.Boolean);

    /// <summary>A primitive array member; its value is a one-dimensional .NET array of that type, or null.</summary>
    public static NrbfMember ArrayOf(string name, NrbfPrimitive element)
    {
        if (!Enum.IsDefined(element))
            throw new ArgumentOutOfRangeException(nameof(element));
        return new(name, NrbfMemberKind.PrimitiveArray, element, null, null);
    }

    /// <summary>A byte array member.</summary>
    public static NrbfMember ByteArray(string name) => ArrayOf(name, NrbfPrimitive.Byte);

    /// <summary>A member holding an object of the given class; its value is an <see cref="NrbfObject"/> or null.</summary>
    public static NrbfMember Class(string name, NrbfClass type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Class(name, type.Name, type.Library);
    }

    /// <summary>A member holding an object of the class named so in the given library.</summary>
    public static NrbfMember Class(string name, string className, string library)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentException.ThrowIfNullOrEmpty(library);
        return new(name, NrbfMemberKind.Class, 0, className, library);
    }
}

/// <summary>
/// The stored shape of a class: its name, its library's full name and its members in stored
/// order. Objects written with the same <see cref="NrbfClass"/> instance share one member list
/// in a message.
/// </summary>
/// <remarks>Immutable; safe to share between threads.</remarks>
public sealed class NrbfClass
{
    private readonly NrbfMember[] _members;

    /// <summary>Describes a class.</summary>
    /// <param name="name">Stored class name, nested classes as "Outer+Inner".</param>
    /// <param name="library">Full library name, e.g. "Lib, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null".</param>
    /// <param name="members">The members in stored order.</param>
    /// <param name="isValueType">A value type: when it is a member of another object, it is written in place.</param>
    public NrbfClass(string name, string library, IEnumerable<NrbfMember> members, bool isValueType = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentException.ThrowIfNullOrEmpty(library);
        Name = name;
        Library = library;
        _members = members.ToArray();
        IsValueType = isValueType;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var member in _members)
        {
            if (!seen.Add(member.Name))
                throw new ArgumentException($"Member '{member.Name}' appears twice in '{name}'.", nameof(members));
        }
    }

    /// <summary>Stored class name.</summary>
    public string Name { get; }

    /// <summary>Full library name.</summary>
    public string Library { get; }

    /// <summary>Whether an object of this class nested in another is written in place.</summary>
    public bool IsValueType { get; }

    /// <summary>Members in stored order.</summary>
    public IReadOnlyList<NrbfMember> Members => _members;

    internal NrbfMember[] MemberArray => _members;
}

/// <summary>An object to write: its class and one value per member, in member order.</summary>
/// <remarks>
/// Values: null, <see cref="string"/>, the boxed primitive of the member's type, a primitive
/// array, or another <see cref="NrbfObject"/>. The same instance referred to twice is written once.
/// </remarks>
public sealed class NrbfObject
{
    private readonly object?[] _values;

    /// <summary>Pairs a class with its member values.</summary>
    public NrbfObject(NrbfClass type, params object?[] values)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length != type.MemberArray.Length)
            throw new ArgumentException($"'{type.Name}' has {type.MemberArray.Length} members, got {values.Length} values.", nameof(values));
        Type = type;
        _values = values;
    }

    /// <summary>The object's class.</summary>
    public NrbfClass Type { get; }

    /// <summary>The member values in member order.</summary>
    public IReadOnlyList<object?> Values => _values;

    internal object?[] ValueArray => _values;
}
