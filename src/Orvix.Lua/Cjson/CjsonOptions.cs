/*
 * Reads and changes the settings of one cjson instance on behalf of the Lua option functions.
 * Apply receives the settings userdata and a 1-based option number, checks the argument count and
 * passes the matching field by reference to Enum or Integer, or the whole struct to Indent. Each
 * helper stores a value if one was given and then pushes the current setting, so calling an option
 * without arguments is how a script queries it.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Cjson;

/// <summary>The option functions: each sets what it is given (nil leaves a setting alone) and returns the settings.</summary>
internal static unsafe class CjsonOptions
{
    // Order is the Lua side's option table: the trampoline passes the 1-based position.
    public static readonly string[] Names =
    [
        "encode_sparse_array", "encode_max_depth", "decode_max_depth", "encode_number_precision",
        "encode_keep_buffer", "encode_invalid_numbers", "decode_invalid_numbers", "encode_empty_table_as_object",
        "decode_array_with_array_mt", "encode_escape_forward_slash", "encode_skip_unsupported_value_types",
        "decode_allow_comment", "encode_indent",
    ];

    /// <summary>
    /// A name's position is the number stored in the setting, so the order of both lists is fixed
    /// by the values CjsonConfig documents.
    /// </summary>
    private static readonly string[] BoolOptions = ["off", "on"];
    private static readonly string[] InvalidNumberOptions = ["off", "on", "null"];

    /// <summary>Stack: config userdata, option number, then the caller's arguments.</summary>
    public static int Apply(IntPtr L)
    {
        var cfg = (CjsonConfig*)LuaNative.lua_touserdata(L, 1);
        int which = (int)LuaNative.lua_tointegerx(L, 2, null);
        if (cfg == null || which < 1 || which > Names.Length)
        {
            throw new LuaScriptError("cjson: bad option call");
        }
        // Skips the userdata and the option number, so argument 1 in messages and helpers is the
        // script caller's first argument.
        var args = new LuaArgs(L, Names[which - 1], 2);
        // Only encode_sparse_array takes three arguments. Too few is fine, as a missing one counts
        // as nil; with too many, the error names the first surplus position.
        int expected = which == 1 ? 3 : 1;
        if (args.Count > expected)
        {
            throw args.Error(expected + 1, "found too many arguments");
        }
        switch (which)
        {
            // Each helper pushes one result, so the order of these calls is the order in which Lua
            // receives them. The count of 3 matches the wrapper made for option 1.
            case 1:
                Enum(args, 1, ref cfg->SparseConvert, BoolOptions, 1);
                Integer(args, 2, ref cfg->SparseRatio, 0, int.MaxValue);
                Integer(args, 3, ref cfg->SparseSafe, 0, int.MaxValue);
                return 3;
            case 2: Integer(args, 1, ref cfg->EncodeMaxDepth, 1, int.MaxValue); return 1;
            case 3: Integer(args, 1, ref cfg->DecodeMaxDepth, 1, int.MaxValue); return 1;
            case 4: Integer(args, 1, ref cfg->NumberPrecision, 1, 16); return 1;
            case 5: Enum(args, 1, ref cfg->KeepBuffer, BoolOptions, 1); return 1;
            case 6: Enum(args, 1, ref cfg->EncodeInvalidNumbers, InvalidNumberOptions, 1); return 1;
            case 7: Enum(args, 1, ref cfg->DecodeInvalidNumbers, BoolOptions, 1); return 1;
            case 8: Enum(args, 1, ref cfg->EmptyTableAsObject, BoolOptions, 1); return 1;
            case 9: Enum(args, 1, ref cfg->DecodeArrayWithArrayMt, BoolOptions, 1); return 1;
            case 10: Enum(args, 1, ref cfg->EscapeForwardSlash, BoolOptions, 1); return 1;
            case 11: Enum(args, 1, ref cfg->SkipUnsupported, BoolOptions, 1); return 1;
            case 12: Enum(args, 1, ref cfg->AllowComment, BoolOptions, 1); return 1;
            // The range check above leaves just number 13 here, encode_indent.
            default: Indent(args, cfg); return 1;
        }
    }

    // A boolean stands for setting 0 or boolTrue; a string must name an option. Reports booleans back as booleans.
    private static void Enum(LuaArgs args, int arg, ref int setting, string[] options, int boolTrue)
    {
        // For encode_invalid_numbers, true or "on" stores 1 and is reported as true, while "null"
        // stores 2, which is neither 0 nor boolTrue, and is reported as the string "null".
        if (!args.IsNoneOrNil(arg))
        {
            setting = args.Type(arg) == LuaNative.LUA_TBOOLEAN
                ? (LuaNative.lua_toboolean(args.L, args.Index(arg)) != 0 ? boolTrue : 0)
                : args.CheckOption(arg, null, options);
        }
        if (setting == 0 || setting == boolTrue)
        {
            LuaNative.lua_pushboolean(args.L, setting);
        }
        else
        {
            LuaMarshal.PushString(args.L, options[setting]);
        }
    }

    // Any text indents ("" writes compact JSON); it lives in the settings userdata's user value.
    private static void Indent(LuaArgs args, CjsonConfig* cfg)
    {
        if (!args.IsNoneOrNil(1))
        {
            ReadOnlySpan<byte> text = args.CheckBytes(1);
            // lua_setiuservalue pops the value it stores, so a copy is pushed and the caller's
            // argument stays in place. The length kept in the struct is in bytes and must change
            // together with the text, since 0 there means compact output.
            LuaNative.lua_pushvalue(args.L, args.Index(1));
            LuaNative.lua_setiuservalue(args.L, 1, 1);
            cfg->IndentLength = text.Length;
        }
        // A userdata whose indent was never set holds nil, which is replaced so that the function
        // reports an empty string.
        if (LuaNative.lua_getiuservalue(args.L, 1, 1) != LuaNative.LUA_TSTRING)
        {
            LuaNative.Pop(args.L, 1);
            LuaMarshal.PushString(args.L, "");
        }
    }

    private static void Integer(LuaArgs args, int arg, ref int setting, int min, int max)
    {
        if (!args.IsNoneOrNil(arg))
        {
            long v = args.CheckInteger(arg);
            // The range is checked on the 64-bit value before the cast, so 4294967297 is rejected
            // instead of wrapping round to 1.
            if (v < min || v > max)
            {
                throw args.Error(arg, $"expected integer between {min} and {max}");
            }
            setting = (int)v;
        }
        LuaNative.lua_pushinteger(args.L, setting);
    }
}
