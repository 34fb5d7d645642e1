/*
 * Bridges a Lua call to ProtoCompiler and pushes the resulting descriptor bytes as the single
 * result. Compile reads the arguments and two settings from the Lua table, then gives the compiler
 * two callbacks, Import and UnknownType. Both go through Call, which runs the Lua resolver in
 * protected mode and leaves two results on the stack for them to read and remove.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>The C# half of "protoc": compile(self, source, name, resolver [, only_main]) returns descriptor bytes.</summary>
internal static unsafe class ProtocFunctions
{
    private const string DescriptorName = "google/protobuf/descriptor.proto";


    public static int Compile(IntPtr L)
    {
        var args = new LuaArgs(L, "compile", 1);
        args.CheckType(1, LuaNative.LUA_TTABLE);
        string source = args.CheckString(2);
        string name = args.OptString(3) ?? "<input>";
        args.CheckType(4, LuaNative.LUA_TFUNCTION);
        // Only a real boolean counts here; another type is treated as false. When true, it
        // overrides include_imports.
        bool onlyMain = args.Type(5) == LuaNative.LUA_TBOOLEAN && LuaNative.lua_toboolean(L, args.Index(5)) != 0;
        LuaMarshal.PushString(L, "include_imports");
        LuaNative.lua_rawget(L, args.Index(1));
        bool include = !onlyMain && LuaNative.lua_toboolean(L, -1) != 0;
        LuaNative.Pop(L, 1);
        LuaMarshal.PushString(L, "proto3_optional");
        // An absent setting means enabled; only an explicit false turns it off. The value stays on
        // the stack until the Pop.
        bool optional = LuaNative.lua_rawget(L, args.Index(1)) == LuaNative.LUA_TNIL || LuaNative.lua_toboolean(L, -1) != 0;
        LuaNative.Pop(L, 1);
        if (name == DescriptorName && source == BuiltinProtos.Files[DescriptorName])
        {
            // Its compiled form is kept in the source (it imports nothing, so protoc's settings cannot change it).
            LuaMarshal.PushBytes(L, DescriptorSetData.Bytes);
            return 1;
        }
        // The callbacks reach the resolver through this stack index, so it must stay in place
        // until Compile returns. Each callback therefore restores the stack top it found.
        int resolver = args.Index(4);
        var compiler = new ProtoCompiler(
            dep => Import(L, resolver, dep),
            type => UnknownType(L, resolver, type),
            optional);
        LuaMarshal.PushBytes(L, compiler.Compile(source, name, include));
        return 1;
    }

    // The Lua resolver answers an import with its text, true (leave it out) or nil (not found).
    private static string? Import(IntPtr L, int resolver, string dep)
    {
        int top = Call(L, resolver, "import", dep);
        try
        {
            return LuaNative.lua_type(L, top + 1) switch
            {
                LuaNative.LUA_TSTRING => LuaMarshal.ToManagedString(L, top + 1),
                LuaNative.LUA_TBOOLEAN when LuaNative.lua_toboolean(L, top + 1) != 0 => null,
                _ => throw new LuaScriptError("module '" + dep + "' not found"),
            };
        }
        finally
        {
            // Runs on the throwing path too, so a missing module leaves no results behind.
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Asks the resolver for a type the compiler cannot find. A first result that is not a string
    /// means unknown and gives null; otherwise the name is made absolute, so "a.B" with "enum"
    /// gives (".a.B", true).
    /// </summary>
    private static (string, bool)? UnknownType(IntPtr L, int resolver, string type)
    {
        int top = Call(L, resolver, "type", type);
        try
        {
            if (LuaNative.lua_type(L, top + 1) != LuaNative.LUA_TSTRING)
            {
                return null;
            }
            string name = LuaMarshal.ToManagedString(L, top + 1);
            bool isEnum = LuaNative.lua_type(L, top + 2) == LuaNative.LUA_TSTRING && LuaMarshal.ToManagedString(L, top + 2) == "enum";
            return (name.StartsWith('.') ? name : "." + name, isEnum);
        }
        finally
        {
            LuaNative.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Returns the old top, with the results at top + 1 and top + 2. Lua fills missing results with
    /// nil, so both slots can be read. The caller must reset the stack to that top.
    /// </summary>
    private static int Call(IntPtr L, int fn, string kind, string name)
    {
        int top = LuaNative.lua_gettop(L);
        LuaNative.lua_checkstack(L, 4);
        LuaNative.lua_pushvalue(L, fn);
        LuaMarshal.PushString(L, kind);
        LuaMarshal.PushString(L, name);
        if (LuaNative.PCall(L, 2, 2) != 0)
        {
            // The message is read before settop discards it.
            string message = LuaNative.lua_type(L, -1) == LuaNative.LUA_TSTRING ? LuaMarshal.ToManagedString(L, -1) : "error in protoc callback";
            LuaNative.lua_settop(L, top);
            throw new LuaScriptError(message);
        }
        return top;
    }
}
