using System.Runtime.InteropServices;
using Orvix.Lua.Cjson;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// The "pb" family of modules (lua-protobuf's Lua interface: pb, pb.slice, pb.buffer, pb.conv, pb.io) and the
/// "protoc" .proto compiler, served by C#.
/// </summary>
public static class PbModule
{
    private static readonly (string Name, Func<IntPtr, int> Body)[] Entries =
    [
        ("load", PbFunctions.Load), ("loadfile", PbFunctions.LoadFile), ("encode", PbFunctions.Encode),
        ("decode", PbFunctions.Decode), ("clear", PbFunctions.Clear), ("option", PbFunctions.Option),
        ("state", PbFunctions.State), ("defaults", PbFunctions.Defaults),
        ("hook", L => PbFunctions.Hook(L, PbContext.DecodeHooks, "hook")),
        ("encode_hook", L => PbFunctions.Hook(L, PbContext.EncodeHooks, "encode_hook")),
        ("type", PbQueries.Type), ("types_next", PbQueries.TypesNext), ("type_name", PbQueries.TypeName),
        ("field", PbQueries.Field), ("field_at", PbQueries.FieldAt), ("typefmt", PbQueries.TypeFormat),
        ("enum", PbQueries.Enum), ("pack", PbBufferFunctions.Pack), ("unpack", L => PbSliceFunctions.UnpackFrom(L, "unpack")),
        ("tohex", PbSliceFunctions.ToHex), ("fromhex", PbSliceFunctions.FromHex), ("result", PbSliceFunctions.Result),
        ("slice_new", PbSliceFunctions.New), ("slice_reset", PbSliceFunctions.Reset), ("slice_delete", PbSliceFunctions.Delete),
        ("slice_len", PbSliceFunctions.Length), ("slice_level", PbSliceFunctions.Level), ("slice_enter", PbSliceFunctions.Enter),
        ("slice_leave", PbSliceFunctions.Leave), ("slice_unpack", PbSliceFunctions.Unpack),
        ("buffer_new", PbBufferFunctions.New), ("buffer_reset", PbBufferFunctions.Reset), ("buffer_delete", PbBufferFunctions.Delete),
        ("buffer_len", PbBufferFunctions.Length), ("buffer_pack", PbBufferFunctions.Pack),
        ("conv", PbConvIo.Convert), ("io_read", PbConvIo.Read), ("io_write", PbConvIo.Write), ("io_dump", PbConvIo.Dump),
        ("protoc_compile", Protoc.ProtocFunctions.Compile),
    ];

    // Rooted for the life of the process: native Lua keeps only their function pointers.
    private static readonly KeraLua.LuaFunction[] Delegates =
        Entries.Select(e => (KeraLua.LuaFunction)(L => NativeError.Guard(L, e.Body))).ToArray();

    private static readonly IntPtr[] Pointers = Delegates.Select(Marshal.GetFunctionPointerForDelegate).ToArray();

    /// <summary>Installs package.preload entries for "pb", its submodules and "protoc" in <paramref name="state"/>.</summary>
    public static void Register(KeraLua.Lua state)
    {
        ArgumentNullException.ThrowIfNull(state);
        Trampoline.Run(state, "pb", PbLuaSource.Text, L =>
        {
            PbContext.CreateMetatables(L);
            LuaHandles.Push(L, new PbContext(), PbContext.ContextMt, 2);
            LuaApi.lua_createtable(L, 0, 0);
            LuaApi.lua_setiuservalue(L, -2, PbContext.NameCache);
            LuaApi.lua_createtable(L, 0, Entries.Length);
            for (int i = 0; i < Entries.Length; i++)
            {
                LuaApi.PushString(L, Entries[i].Name);
                LuaApi.lua_pushcclosure(L, Pointers[i], 0);
                LuaApi.lua_rawset(L, -3);
            }
            foreach (IntPtr key in new[] { PbContext.StateMt, PbContext.SliceMt, PbContext.BufferMt })
            {
                LuaApi.lua_rawgetp(L, LuaApi.RegistryIndex, key);
            }
            LuaApi.lua_createtable(L, PbConvIo.ConvNames.Length, 0);
            for (int i = 0; i < PbConvIo.ConvNames.Length; i++)
            {
                LuaApi.PushString(L, PbConvIo.ConvNames[i]);
                LuaApi.lua_rawseti(L, -2, i + 1);
            }
            LuaApi.lua_createtable(L, 0, Protoc.BuiltinProtos.Files.Count);
            foreach ((string name, string text) in Protoc.BuiltinProtos.Files)
            {
                LuaApi.PushString(L, name);
                LuaApi.PushString(L, text);
                LuaApi.lua_rawset(L, -3);
            }
            return 7;
        });
    }
}
