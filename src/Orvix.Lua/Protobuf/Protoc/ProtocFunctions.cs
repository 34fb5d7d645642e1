using Orvix.Lua.Cjson;

namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>The C# half of "protoc": compile(self, source, name, resolver [, only_main]) returns descriptor bytes.</summary>
internal static unsafe class ProtocFunctions
{
    private const string DescriptorName = "google/protobuf/descriptor.proto";

    // Every pb state loads descriptor.proto at start; it imports nothing, so one compilation serves them all.
    private static readonly Lazy<byte[]> DescriptorSet = new(() =>
        new ProtoCompiler(_ => null, _ => null).Compile(BuiltinProtos.Files[DescriptorName], DescriptorName, includeImports: false));

    public static int Compile(IntPtr L)
    {
        var args = new LuaArgs(L, "compile", 1);
        args.CheckType(1, LuaApi.TTable);
        string source = args.CheckString(2);
        string name = args.OptString(3) ?? "<input>";
        args.CheckType(4, LuaApi.TFunction);
        bool onlyMain = args.Type(5) == LuaApi.TBoolean && LuaApi.lua_toboolean(L, args.Index(5)) != 0;
        LuaApi.PushString(L, "include_imports");
        LuaApi.lua_rawget(L, args.Index(1));
        bool include = !onlyMain && LuaApi.lua_toboolean(L, -1) != 0;
        LuaApi.Pop(L, 1);
        LuaApi.PushString(L, "proto3_optional");
        bool optional = LuaApi.lua_rawget(L, args.Index(1)) == LuaApi.TNil || LuaApi.lua_toboolean(L, -1) != 0;
        LuaApi.Pop(L, 1);
        if (name == DescriptorName && source == BuiltinProtos.Files[DescriptorName])
        {
            LuaApi.PushBytes(L, DescriptorSet.Value);
            return 1;
        }
        int resolver = args.Index(4);
        var compiler = new ProtoCompiler(
            dep => Import(L, resolver, dep),
            type => UnknownType(L, resolver, type),
            optional);
        LuaApi.PushBytes(L, compiler.Compile(source, name, include));
        return 1;
    }

    // The Lua resolver answers an import with its text, true (leave it out) or nil (not found).
    private static string? Import(IntPtr L, int resolver, string dep)
    {
        int top = Call(L, resolver, "import", dep);
        try
        {
            return LuaApi.lua_type(L, top + 1) switch
            {
                LuaApi.TString => LuaApi.ToManagedString(L, top + 1),
                LuaApi.TBoolean when LuaApi.lua_toboolean(L, top + 1) != 0 => null,
                _ => throw new LuaScriptError("module '" + dep + "' not found"),
            };
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private static (string, bool)? UnknownType(IntPtr L, int resolver, string type)
    {
        int top = Call(L, resolver, "type", type);
        try
        {
            if (LuaApi.lua_type(L, top + 1) != LuaApi.TString)
            {
                return null;
            }
            string name = LuaApi.ToManagedString(L, top + 1);
            bool isEnum = LuaApi.lua_type(L, top + 2) == LuaApi.TString && LuaApi.ToManagedString(L, top + 2) == "enum";
            return (name.StartsWith('.') ? name : "." + name, isEnum);
        }
        finally
        {
            LuaApi.lua_settop(L, top);
        }
    }

    private static int Call(IntPtr L, int fn, string kind, string name)
    {
        int top = LuaApi.lua_gettop(L);
        LuaApi.lua_checkstack(L, 4);
        LuaApi.lua_pushvalue(L, fn);
        LuaApi.PushString(L, kind);
        LuaApi.PushString(L, name);
        if (LuaApi.PCall(L, 2, 2) != 0)
        {
            string message = LuaApi.lua_type(L, -1) == LuaApi.TString ? LuaApi.ToManagedString(L, -1) : "error in protoc callback";
            LuaApi.lua_settop(L, top);
            throw new LuaScriptError(message);
        }
        return top;
    }
}
