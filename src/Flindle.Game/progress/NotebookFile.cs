using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Text;

namespace Flindle.Game;

/// <summary>The bytes of info.dat: one Notebook_Data object in the MS-NRBF format. We write
/// the records ourselves (the layout is small and fixed) and read through System.Formats.Nrbf,
/// which never loads or creates types named by the file.</summary>
internal static class NotebookFile
{
    /// <summary>Recorded in the library record. Readers go by the class name, so this stays
    /// fixed rather than following the assembly version.</summary>
    internal const string LibraryName = "Flindle.Game, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    /// <summary>A real file is a few hundred bytes; anything near this is not ours.</summary>
    internal const int MaxBytes = 1 << 20;

    const int RootId = 1;
    const int LibraryId = 2;

    // Record types.
    const byte SerializedStreamHeader = 0;
    const byte ClassWithMembersAndTypes = 5;
    const byte BinaryObjectString = 6;
    const byte ObjectNull = 10;
    const byte MessageEnd = 11;
    const byte BinaryLibrary = 12;

    // Binary type and primitive type codes.
    const byte BinaryTypePrimitive = 0;
    const byte BinaryTypeString = 1;
    const byte PrimitiveBoolean = 1;
    const byte PrimitiveInt32 = 8;

    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    static readonly PayloadOptions DecodeOptions = new()
    {
        // "Notebook_Data" plus a library name is a handful of nodes; a deep generic name is not ours.
        TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 8 },
        UndoTruncatedTypeNames = false,
    };

    public static byte[] Write(Notebook_Data data)
    {
        var members = Notebook_Data.Members;
        using var buffer = new MemoryStream(512);
        using (var w = new BinaryWriter(buffer, Utf8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(RootId);
            w.Write(-1); // header id
            w.Write(1);  // major version
            w.Write(0);  // minor version

            w.Write(BinaryLibrary);
            w.Write(LibraryId);
            WriteString(w, LibraryName);

            w.Write(ClassWithMembersAndTypes);
            w.Write(RootId);
            WriteString(w, Notebook_Data.ClassName);
            w.Write(members.Count);
            foreach (var m in members) WriteString(w, m.Name);
            foreach (var m in members) w.Write(m.Kind == Notebook_Data.Kind.Text ? BinaryTypeString : BinaryTypePrimitive);
            foreach (var m in members)
                if (m.Kind != Notebook_Data.Kind.Text)
                    w.Write(m.Kind == Notebook_Data.Kind.Int32 ? PrimitiveInt32 : PrimitiveBoolean);
            w.Write(LibraryId);

            // Ids 1 and 2 are taken by the object and its library; every string is a new object.
            var nextId = LibraryId + 1;
            foreach (var m in members)
            {
                var value = m.Get(data);
                switch (m.Kind)
                {
                    case Notebook_Data.Kind.Int32:
                        w.Write((int)value!);
                        break;
                    case Notebook_Data.Kind.Boolean:
                        w.Write((bool)value! ? (byte)1 : (byte)0);
                        break;
                    default:
                        if (value is not string text)
                        {
                            w.Write(ObjectNull);
                            break;
                        }
                        w.Write(BinaryObjectString);
                        w.Write(nextId++);
                        WriteString(w, text);
                        break;
                }
            }

            w.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    /// <summary>MS-NRBF LengthPrefixedString: UTF-8 byte count as a 7-bit varint, then the bytes.</summary>
    static void WriteString(BinaryWriter w, string text)
    {
        var bytes = Utf8.GetBytes(text);
        w.Write7BitEncodedInt(bytes.Length);
        w.Write(bytes);
    }

    /// <summary>Reads one Notebook_Data. Anything else, a stream cut short, or a member that is
    /// missing or of the wrong type throws <see cref="InvalidDataException"/> naming the fault.
    /// A text member may be a string object, a reference to one, or null.</summary>
    public static Notebook_Data Read(ReadOnlyMemory<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new InvalidDataException($"file is {bytes.Length} bytes, too large to be a save file");

        SerializationRecord root;
        try
        {
            using var stream = new MemoryStream(bytes.ToArray(), writable: false);
            root = NrbfDecoder.Decode(stream, DecodeOptions, leaveOpen: false);
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("file is cut short", e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder treats its input as hostile and says so through several exception types.
            throw new InvalidDataException($"not a readable NRBF stream ({e.GetType().Name}: {e.Message})", e);
        }

        if (root is not ClassRecord record)
            throw new InvalidDataException($"root object is a {root.RecordType} record, not {Notebook_Data.ClassName}");
        if (record.TypeName.FullName != Notebook_Data.ClassName)
            throw new InvalidDataException($"root object is of class '{record.TypeName.FullName}', not {Notebook_Data.ClassName}");

        var data = new Notebook_Data();
        foreach (var m in Notebook_Data.Members)
        {
            if (!record.HasMember(m.Name)) throw new InvalidDataException($"member {m.Name} is missing");
            object? value;
            try
            {
                // GetInt32 and GetBoolean read a null member as 0 and false; a number or flag
                // that is not there is a damaged file, so look at the raw value instead.
                value = m.Kind switch
                {
                    Notebook_Data.Kind.Int32 => record.GetRawValue(m.Name) as int?,
                    Notebook_Data.Kind.Boolean => record.GetRawValue(m.Name) as bool?,
                    _ => record.GetString(m.Name),
                };
            }
            catch (InvalidOperationException e)
            {
                throw new InvalidDataException($"member {m.Name} is not of type {m.Kind}", e);
            }
            if (value is null && m.Kind != Notebook_Data.Kind.Text)
                throw new InvalidDataException($"member {m.Name} is not of type {m.Kind}");
            m.Set(data, value);
        }
        return data;
    }
}
