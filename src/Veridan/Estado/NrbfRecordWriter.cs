using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Veridan.Estado;

/// <summary>
/// Writes the records of a .NET Remoting Binary Format stream, little-endian, strings as UTF-8 with a 7-bit encoded
/// byte length. Knows the record layouts only; which records make up a graph is the caller's business.
/// </summary>
internal readonly struct NrbfRecordWriter
{
    // Record type enumeration.
    const byte SerializedStreamHeader = 0;
    const byte ClassWithId = 1;
    const byte SystemClassWithMembersAndTypes = 4;
    const byte ClassWithMembersAndTypes = 5;
    const byte BinaryObjectString = 6;
    const byte BinaryArray = 7;
    const byte MemberReference = 9;
    const byte ObjectNull = 10;
    const byte MessageEnd = 11;
    const byte BinaryLibrary = 12;
    const byte ObjectNullMultiple256 = 13;
    const byte ObjectNullMultiple = 14;
    const byte ArraySingleString = 17;

    const byte BinaryArrayTypeSingle = 0;

    readonly IBufferWriter<byte> _out;

    public NrbfRecordWriter(IBufferWriter<byte> output) => _out = output;

    public void Header(int rootId)
    {
        Byte(SerializedStreamHeader);
        Int32(rootId);
        Int32(-1); // header id: no headers
        Int32(1);  // major version
        Int32(0);  // minor version
    }

    public void Library(int libraryId, string name)
    {
        Byte(BinaryLibrary);
        Int32(libraryId);
        String(name);
    }

    /// <summary>Starts a class record; the member values follow through the value methods.</summary>
    public void ClassWithMembersAndTypesRecord(int objectId, string className, ReadOnlySpan<MemberType> members, int libraryId)
    {
        Byte(ClassWithMembersAndTypes);
        ClassInfoAndTypes(objectId, className, members);
        Int32(libraryId);
    }

    public void SystemClassWithMembersAndTypesRecord(int objectId, string className, ReadOnlySpan<MemberType> members)
    {
        Byte(SystemClassWithMembersAndTypes);
        ClassInfoAndTypes(objectId, className, members);
    }

    /// <summary>An object whose class layout was already given by the record of object <paramref name="metadataId"/>.</summary>
    public void ClassWithIdRecord(int objectId, int metadataId)
    {
        Byte(ClassWithId);
        Int32(objectId);
        Int32(metadataId);
    }

    public void StringRecord(int objectId, string value)
    {
        Byte(BinaryObjectString);
        Int32(objectId);
        String(value);
    }

    public void Reference(int objectId)
    {
        Byte(MemberReference);
        Int32(objectId);
    }

    public void Null() => Byte(ObjectNull);

    /// <summary>A run of null array slots in the shortest form.</summary>
    public void Nulls(int count)
    {
        if (count <= 0) return;
        if (count == 1)
        {
            Byte(ObjectNull);
        }
        else if (count < 256)
        {
            Byte(ObjectNullMultiple256);
            Byte((byte)count);
        }
        else
        {
            Byte(ObjectNullMultiple);
            Int32(count);
        }
    }

    public void StringArrayRecord(int objectId, int length)
    {
        Byte(ArraySingleString);
        Int32(objectId);
        Int32(length);
    }

    /// <summary>A single-dimension array of instances of a class from library <paramref name="libraryId"/>.</summary>
    public void ClassArrayRecord(int objectId, int length, string elementClassName, int libraryId)
    {
        Byte(BinaryArray);
        Int32(objectId);
        Byte(BinaryArrayTypeSingle);
        Int32(1); // rank
        Int32(length);
        Byte((byte)BinaryType.Class);
        String(elementClassName);
        Int32(libraryId);
    }

    public void End() => Byte(MessageEnd);

    public void BooleanValue(bool value) => Byte(value ? (byte)1 : (byte)0);

    public void Int32Value(int value) => Int32(value);

    void ClassInfoAndTypes(int objectId, string className, ReadOnlySpan<MemberType> members)
    {
        Int32(objectId);
        String(className);
        Int32(members.Length);
        foreach (var m in members) String(m.Name);
        foreach (var m in members) Byte((byte)m.Type);
        foreach (var m in members)
        {
            switch (m.Type)
            {
                case BinaryType.Primitive:
                case BinaryType.PrimitiveArray:
                    Byte((byte)m.Primitive);
                    break;
                case BinaryType.SystemClass:
                    String(m.ClassName!);
                    break;
                case BinaryType.Class:
                    String(m.ClassName!);
                    Int32(m.LibraryId);
                    break;
            }
        }
    }

    void Byte(byte b)
    {
        _out.GetSpan(1)[0] = b;
        _out.Advance(1);
    }

    void Int32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_out.GetSpan(4), value);
        _out.Advance(4);
    }

    void String(string value)
    {
        // Lone surrogates become U+FFFD rather than failing the save.
        int length = Encoding.UTF8.GetByteCount(value);
        var span = _out.GetSpan(5 + length);
        int n = 0;
        uint v = (uint)length;
        while (v >= 0x80)
        {
            span[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        span[n++] = (byte)v;
        n += Encoding.UTF8.GetBytes(value, span[n..]);
        _out.Advance(n);
    }

    internal enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        Class = 4,
        ObjectArray = 5,
        StringArray = 6,
        PrimitiveArray = 7,
    }

    internal enum PrimitiveType : byte
    {
        None = 0,
        Boolean = 1,
        Int32 = 8,
    }

    /// <summary>A member's name and its type information as a class record declares them.</summary>
    internal readonly record struct MemberType(string Name, BinaryType Type, PrimitiveType Primitive = PrimitiveType.None, string? ClassName = null, int LibraryId = 0);
}
