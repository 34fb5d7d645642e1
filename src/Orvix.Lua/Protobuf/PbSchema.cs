namespace Orvix.Lua.Protobuf;

/// <summary>Field types as numbered by descriptor.proto's FieldDescriptorProto.Type.</summary>
internal enum PbKind
{
    None = 0, Double = 1, Float = 2, Int64 = 3, UInt64 = 4, Int32 = 5, Fixed64 = 6, Fixed32 = 7, Bool = 8,
    String = 9, Group = 10, Message = 11, Bytes = 12, UInt32 = 13, Enum = 14, SFixed32 = 15, SFixed64 = 16,
    SInt32 = 17, SInt64 = 18,
}

internal enum PbTypeKind
{
    Message, Enum, Map,
}

/// <summary>One type database ("pb.State"): every loaded message and enum by full name (".pkg.Name").</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbType> Types { get; } = new(StringComparer.Ordinal);

    // Bumped whenever types come or go, so that fields' cached type references know to look again.
    public int Generation { get; private set; } = 1;

    private string[]? sorted;
    private int sortedGeneration;

    public void Changed() => Generation++;

    public string[] SortedNames()
    {
        if (sorted == null || sortedGeneration != Generation)
        {
            sorted = Types.Keys.Order(StringComparer.Ordinal).ToArray();
            sortedGeneration = Generation;
        }
        return sorted;
    }

    /// <summary>The type named by the UTF-8 <paramref name="name"/> (with or without its leading dot), or null.</summary>
    public PbType? Find(ReadOnlySpan<byte> name)
    {
        if (name.Length > 256)
        {
            return Find(System.Text.Encoding.UTF8.GetString(name));
        }
        // As the text would read (bad bytes as U+FFFD), behind a dot unless it starts with one.
        Span<char> chars = stackalloc char[name.Length + 1];
        int length = System.Text.Encoding.UTF8.GetChars(name, chars[1..]);
        chars[0] = '.';
        ReadOnlySpan<char> full = length == 0 || chars[1] == '.' ? chars.Slice(1, length) : chars[..(length + 1)];
        return Types.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(full, out PbType? type) ? type : null;
    }

    public PbType? Find(string name)
    {
        if (name.Length > 0 && name[0] != '.')
        {
            name = "." + name;
        }
        return Types.GetValueOrDefault(name);
    }

    /// <summary>The type named <paramref name="name"/>, made empty if it is not there yet (types refer ahead).</summary>
    public PbType Obtain(string name, PbTypeKind kind)
    {
        if (!Types.TryGetValue(name, out PbType? t))
        {
            t = new PbType(name, kind);
            Types.Add(name, t);
            Changed();
        }
        return t;
    }

    public PbType? Resolve(PbField f)
    {
        if (f.ResolvedGeneration != Generation)
        {
            f.Resolved = f.TypeName == null ? null : Types.GetValueOrDefault(f.TypeName);
            f.ResolvedGeneration = Generation;
        }
        return f.Resolved;
    }
}

internal sealed class PbType(string name, PbTypeKind kind)
{
    private static int nextId;

    /// <summary>Process-wide number of this type.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>The slot of its enum-name table in its Lua state's name cache; 0 until first built.</summary>
    public int CacheSlot { get; set; }

    /// <summary>The <see cref="Version"/> its enum-name table was built from.</summary>
    public int CacheVersion { get; set; } = -1;

    /// <summary>Field positions by the address of their interned names in the type's Lua state, for encoding.</summary>
    public IntPtr[]? NameIndex { get; set; }

    public int NameIndexVersion { get; set; }

    /// <summary>Bumped whenever a field or value is added or removed, so caches built from it can tell.</summary>
    public int Version { get; private set; }

    public string Name { get; } = name;
    public string BaseName { get; } = name[(name.LastIndexOf('.') + 1)..];
    public PbTypeKind Kind { get; set; } = kind;
    public bool IsProto3 { get; set; }

    /// <summary>Fields (or enum values) in field-number order.</summary>
    public List<PbField> Fields { get; } = [];
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
    public Dictionary<int, PbField> ByNumber { get; } = [];
    public List<string> Oneofs { get; } = [];

    /// <summary>How many fields the last decoded message of this type had: the size its next table is made at.</summary>
    public int SizeHint { get; set; }

    /// <summary>How many bytes the length of the last encoded message of this type took (1 to 5).</summary>
    public int LengthBytesHint { get; set; } = 1;

    private byte[]? utf8;

    public byte[] Utf8 => utf8 ??= System.Text.Encoding.UTF8.GetBytes(Name);

    /// <summary>A field or enum value by its UTF-8 name, without making a string of it.</summary>
    public bool TryGetByName(ReadOnlySpan<byte> utf8, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out PbField? field)
    {
        if (utf8.Length > 256)
        {
            return ByName.TryGetValue(System.Text.Encoding.UTF8.GetString(utf8), out field);
        }
        Span<char> chars = stackalloc char[utf8.Length];
        int n = System.Text.Encoding.UTF8.GetChars(utf8, chars);
        return ByName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..n], out field);
    }

    private PbField?[]? smallNumbers;

    /// <summary>The field (or enum value) with this number: an array for the small numbers a message mostly
    /// has, the dictionary beyond them.</summary>
    public PbField? FieldAt(ulong number)
    {
        PbField?[] small = smallNumbers ??= BuildSmallNumbers();
        if (number < (ulong)small.Length)
        {
            return small[number];
        }
        return number <= int.MaxValue ? ByNumber.GetValueOrDefault((int)number) : null;
    }

    private PbField?[] BuildSmallNumbers()
    {
        var small = new PbField?[128];
        foreach ((int n, PbField f) in ByNumber)
        {
            if (n is >= 0 and < 128)
            {
                small[n] = f;
            }
        }
        return small;
    }

    public void Add(PbField f)
    {
        smallNumbers = null;
        Version++;
        if (ByName.Remove(f.Name, out PbField? old))
        {
            Fields.Remove(old);
            if (ReferenceEquals(ByNumber.GetValueOrDefault(old.Number), old))
            {
                ByNumber.Remove(old.Number);
            }
        }
        ByName[f.Name] = f;
        // Enum aliases: the last name given to a number is the one decoding reports.
        ByNumber[f.Number] = f;
        int at = Fields.FindLastIndex(x => x.Number <= f.Number);
        Fields.Insert(at + 1, f);
    }

    public bool Remove(string fieldName)
    {
        smallNumbers = null;
        Version++;
        if (!ByName.Remove(fieldName, out PbField? f))
        {
            return false;
        }
        Fields.Remove(f);
        if (ReferenceEquals(ByNumber.GetValueOrDefault(f.Number), f))
        {
            ByNumber.Remove(f.Number);
            PbField? alias = Fields.Find(x => x.Number == f.Number);
            if (alias != null)
            {
                ByNumber[f.Number] = alias;
            }
        }
        return true;
    }
}

/// <summary>A message field, or an enum value (Name and Number only).</summary>
internal sealed class PbField
{
    private static int nextId;

    /// <summary>Process-wide number of this field.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>The slot of its interned name in its Lua state's name cache; 0 until first named.</summary>
    public int NameSlot { get; set; }

    /// <summary>How many elements a repeated field had the last time it was decoded, to size its next table.</summary>
    public int CountHint { get; set; }

    public required string Name { get; init; }
    public required int Number { get; init; }
    public PbKind Kind { get; init; }
    public string? TypeName { get; init; }
    public string? DefaultText { get; init; }
    public bool Repeated { get; init; }
    public bool Packed { get; init; }
    public bool Required { get; init; }
    public int OneofIndex { get; init; } = -1;
    public string? OneofName { get; init; }
    // Explicit presence: proto2 singular fields, proto3 "optional", oneof members and messages.
    public bool HasPresence { get; init; }

    private byte[]? utf8;

    public byte[] Utf8 => utf8 ??= System.Text.Encoding.UTF8.GetBytes(Name);

    private byte[]? oneofUtf8;

    public byte[]? OneofUtf8 => OneofName == null ? null : oneofUtf8 ??= System.Text.Encoding.UTF8.GetBytes(OneofName);

    public PbType? Resolved { get; set; }
    public int ResolvedGeneration { get; set; }

    // Wire types by PbKind's value (the descriptor's type numbers, 0 for none), looked up rather than switched on.
    private static readonly byte[] Wires = [0, 1, 5, 0, 0, 0, 1, 5, 0, 2, 3, 2, 2, 0, 0, 5, 1, 0, 0];

    public static int WireType(PbKind k) => (uint)k < (uint)Wires.Length ? Wires[(int)k] : 0;

    public static bool IsPackable(PbKind k) => WireType(k) is 0 or 1 or 5 && k != PbKind.None;

    public static bool Is64(PbKind k) => k is PbKind.Int64 or PbKind.UInt64 or PbKind.SInt64 or PbKind.Fixed64 or PbKind.SFixed64;

    public static string KindName(PbKind k) => k switch
    {
        PbKind.Double => "double",
        PbKind.Float => "float",
        PbKind.Int64 => "int64",
        PbKind.UInt64 => "uint64",
        PbKind.Int32 => "int32",
        PbKind.Fixed64 => "fixed64",
        PbKind.Fixed32 => "fixed32",
        PbKind.Bool => "bool",
        PbKind.String => "string",
        PbKind.Group => "group",
        PbKind.Message => "message",
        PbKind.Bytes => "bytes",
        PbKind.UInt32 => "uint32",
        PbKind.Enum => "enum",
        PbKind.SFixed32 => "sfixed32",
        PbKind.SFixed64 => "sfixed64",
        PbKind.SInt32 => "sint32",
        PbKind.SInt64 => "sint64",
        _ => "<unknown>",
    };

    public static string WireName(int wire) => wire switch
    {
        0 => "varint",
        1 => "64bit",
        2 => "bytes",
        3 => "gstart",
        4 => "gend",
        5 => "32bit",
        _ => "<unknown>",
    };
}
