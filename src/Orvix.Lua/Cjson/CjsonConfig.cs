using System.Runtime.InteropServices;
using Orvix.Lua.Interop;

namespace Orvix.Lua.Cjson;

/// <summary>
/// One cjson instance's settings, kept unmanaged inside a Lua userdata so that each cjson.new() copy owns its
/// own and nothing needs a finaliser. Defaults are lua-cjson's.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct CjsonConfig
{
    public int SparseConvert;
    public int SparseRatio;
    public int SparseSafe;
    public int EncodeMaxDepth;
    public int DecodeMaxDepth;
    public int NumberPrecision;
    public int KeepBuffer;
    public int EncodeInvalidNumbers; // 0 off, 1 on, 2 "null"
    public int DecodeInvalidNumbers;
    public int EmptyTableAsObject;
    public int DecodeArrayWithArrayMt;
    public int EscapeForwardSlash;
    public int SkipUnsupported;
    public int AllowComment;
    public int IndentLength; // 0: compact; the text itself is the userdata's user value

    public static CjsonConfig Defaults => new()
    {
        SparseConvert = 0,
        SparseRatio = 2,
        SparseSafe = 10,
        EncodeMaxDepth = 1000,
        DecodeMaxDepth = 1000,
        NumberPrecision = 14,
        KeepBuffer = 1,
        EncodeInvalidNumbers = 0,
        DecodeInvalidNumbers = 1,
        EmptyTableAsObject = 1,
        DecodeArrayWithArrayMt = 0,
        EscapeForwardSlash = 1,
        SkipUnsupported = 0,
        AllowComment = 0,
        IndentLength = 0,
    };
}
