/*
 * Syntax tree of one .proto source: ProtoParser fills it, and ProtoOptions reads the options and
 * field definitions from it. Type names are kept as written in TypeText, Extendee, Input and
 * Output, while the Resolved properties beside them start as null and wait for a later lookup.
 * Options are held unencoded in the order written, since a custom option's type may not be known
 * yet. The objects stay mutable, so a reader of a Resolved property must run after that lookup.
 */
namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>
/// An option as written: its name ("packed", "(my.ext)", "(my.ext).sub.field") and constant, kept until it can be
/// resolved; an aggregate value ({ a: 1 b { c: 2 } }) keeps its tokens.
/// </summary>
internal sealed record OptionValue(string Name, ProtoToken Value, byte[]? Bytes, List<ProtoToken>? Aggregate = null);

/// <summary>A parsed .proto file, before type names are resolved.</summary>
internal sealed class ProtoFile
{
    public required string Name { get; init; }
    public string Package { get; set; } = "";
    public bool Proto3 { get; set; }
    public List<string> Imports { get; } = [];
    public List<MessageDef> Messages { get; } = [];
    public List<EnumDef> Enums { get; } = [];
    public List<FieldDef> Extensions { get; } = [];
    public List<ServiceDef> Services { get; } = [];
    public List<OptionValue> Options { get; } = [];
    /// <summary>
    /// Package "a.b" gives ".a.b"; no package gives an empty string, not a lone dot.
    /// </summary>
    public string Scope => Package.Length == 0 ? "" : "." + Package;
}

internal sealed class MessageDef
{
    public required string Name { get; init; }
    public List<FieldDef> Fields { get; } = [];
    public List<MessageDef> Nested { get; } = [];
    public List<EnumDef> Enums { get; } = [];
    public List<FieldDef> Extensions { get; } = [];
    public List<string> Oneofs { get; } = [];
    /// <summary>
    /// Runs parallel to Oneofs but may be shorter: the synthetic oneof of a proto3 optional field
    /// adds a name there and no list here, so check the count before indexing.
    /// </summary>
    public List<List<OptionValue>> OneofOptions { get; } = [];
    /// <summary>
    /// End is exclusive: "100 to 199" is held as (100, 200).
    /// </summary>
    public List<(int Start, int End)> ExtensionRanges { get; } = [];
    public List<(int Start, int End)> ReservedRanges { get; } = [];
    public List<string> ReservedNames { get; } = [];
    public bool MapEntry { get; init; }
    public List<OptionValue> Options { get; } = [];
}

internal sealed class FieldDef
{
    public required string Name { get; init; }
    public int Number { get; set; }
    /// <summary>
    /// 1 is optional, 2 required and 3 repeated.
    /// </summary>
    public int Label { get; set; } = 1;
    public required string TypeText { get; init; }
    public PbKind Kind { get; set; }
    public string? ResolvedType { get; set; }
    public string? DefaultText { get; set; }
    public bool? Packed { get; set; }
    public string? JsonName { get; set; }
    /// <summary>
    /// Index into the owner's Oneofs, or -1 outside a oneof.
    /// </summary>
    public int OneofIndex { get; set; } = -1;
    public bool Proto3Optional { get; set; }
    public string? Extendee { get; init; }
    public string? ResolvedExtendee { get; set; }
    public int Line { get; init; }
    public int Column { get; init; }
    public List<OptionValue> Options { get; } = [];
}

internal sealed class EnumDef
{
    public required string Name { get; init; }
    public List<(string Name, int Number, List<OptionValue> Options)> Values { get; } = [];
    public List<OptionValue> Options { get; } = [];
}

internal sealed class ServiceDef
{
    public required string Name { get; init; }
    public List<MethodDef> Methods { get; } = [];
    public List<OptionValue> Options { get; } = [];
}

internal sealed record MethodDef(string Name, string Input, string Output, bool ClientStreaming, bool ServerStreaming, int Line, int Column)
{
    public List<OptionValue> Options { get; } = [];
    public string? ResolvedInput { get; set; }
    public string? ResolvedOutput { get; set; }
}
