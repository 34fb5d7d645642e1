/*
 * Holds the switches that pb.option flips and the rule that turns the default-value mode into a
 * concrete one for a type. Set maps an option name to one field assignment, and readers consult
 * the fields directly, except that Auto has to go through EffectiveDefaults to get a meaning.
 */
namespace Orvix.Lua.Protobuf;

internal enum Int64Mode
{
    /// <summary>
    /// Number comes first, so it is the zero value and the mode of a fresh PbOptions.
    /// </summary>
    Number, String, HexString,
}

internal enum DefaultMode
{
    /// <summary>
    /// Auto is the zero value and so the starting mode; it is a request to choose by syntax, not a
    /// behaviour of its own.
    /// </summary>
    Auto, None, Copy, Metatable,
}

/// <summary>What pb.option sets; one set per Lua state, shared by every pb.State it swaps in.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue;
    public Int64Mode Int64;
    public DefaultMode Defaults;
    public bool Hooks;
    public bool EncodeHooks;
    public bool EncodeDefaults;
    public bool DecodeDefaultArray;
    public bool DecodeDefaultMessage;
    public bool EncodeOrder;

    /// <summary>Applies option <paramref name="name"/>; false when there is no such option.</summary>
    public bool Set(string name)
    {
        // The match is exact and case-sensitive. An unknown name reaches the default branch before
        // any field is written, so a false result means the options are unchanged.
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = Int64Mode.Number; break;
            case "int64_as_string": Int64 = Int64Mode.String; break;
            case "int64_as_hexstring": Int64 = Int64Mode.HexString; break;
            case "auto_default_values": Defaults = DefaultMode.Auto; break;
            case "no_default_values": Defaults = DefaultMode.None; break;
            case "use_default_values": Defaults = DefaultMode.Copy; break;
            case "use_default_metatable": Defaults = DefaultMode.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            default: return false;
        }
        return true;
    }

    /// <summary>
    /// Only Auto looks at the type: a proto3 type gets Copy and any other gets None. After
    /// "use_default_metatable" both kinds get Metatable, since an explicit choice overrides the
    /// syntax.
    /// </summary>
    public DefaultMode EffectiveDefaults(PbType t) =>
        Defaults == DefaultMode.Auto ? (t.IsProto3 ? DefaultMode.Copy : DefaultMode.None) : Defaults;
}
