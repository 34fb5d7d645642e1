/*
 * Builds what the shared Lua chunk of the pb modules needs from C#. RegisterFamily passes
 * LuaModuleFamily the chunk's source, the module names and an opener, which runs with a Lua state
 * and leaves eight values on its stack. In order these are the context handle, the table of C#
 * functions, the state, slice and buffer metatables, the list of conversion names, the built-in
 * .proto texts and the descriptor bytes. They are told apart by position alone, so a change to
 * their order or number must be matched in PbLuaSource and in the returned count.
 */
using Orvix.Lua.Interop;

namespace Orvix.Lua.Protobuf;

/// <summary>
/// The "pb" family of modules (lua-protobuf's Lua interface: pb, pb.slice, pb.buffer, pb.conv, pb.io) and the
/// "protoc" .proto compiler, served by C#.
/// </summary>
public static class PbModule
{
    /// <summary>
    /// The keys under which the Lua chunk finds the C# bodies, so renaming one breaks the lookup on
    /// the Lua side. Lambdas wrap the functions that need more than the Lua state, such as Hook,
    /// which serves both hook tables.
    /// </summary>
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
        ("protoc_compile", Protoc.ProtocFunctions.Compile), ("unsafe_address", PbConvIo.Address),
    ];

    /// <summary>The modules of the family, every one answered by the same chunk.</summary>
    internal static readonly string[] Names = ["pb", "pb.slice", "pb.buffer", "pb.conv", "pb.io", "protoc", "pb.unsafe"];

    /// <summary>Installs package.preload entries for "pb", its submodules and "protoc" in <paramref name="state"/>;
    /// the family opens (and loads descriptor.proto's types) on the first require of any of them.</summary>
    public static void Register(KeraLua.Lua state) => RegisterFamily(state);

    internal static LuaModuleFamily RegisterFamily(KeraLua.Lua state) =>
        LuaModuleFamily.Register(state, "pb", PbLuaSource.Text, static L =>
        {
            // Has to run first: the handle below is pushed with ContextMt, and the registry reads
            // further down would push nil for metatables not yet created.
            PbContext.CreateMetatables(L);
            LuaHandles.Push(L, new PbContext(), PbContext.ContextMt, 2);
            LuaNative.lua_createtable(L, 0, 0);
            // Pops the new table and stores it as a user value of the context handle, so the name
            // cache lives as long as the handle and the stack is back to the handle alone.
            LuaNative.lua_setiuservalue(L, -2, PbContext.NameCache);
            LuaNative.lua_createtable(L, 0, Entries.Length);
            for (int i = 0; i < Entries.Length; i++)
            {
                LuaMarshal.PushString(L, Entries[i].Name);
                LuaCallables.PushRaw(L, Entries[i].Body);
                // Pops the name and the function, leaving the table on top for the next round.
                LuaNative.lua_rawset(L, -3);
            }
            foreach (IntPtr key in new[] { PbContext.StateMt, PbContext.SliceMt, PbContext.BufferMt })
            {
                LuaNative.lua_rawgetp(L, LuaNative.LUA_REGISTRYINDEX, key);
            }
            LuaNative.lua_createtable(L, PbConvIo.ConvNames.Length, 0);
            for (int i = 0; i < PbConvIo.ConvNames.Length; i++)
            {
                LuaMarshal.PushString(L, PbConvIo.ConvNames[i]);
                // Lua arrays start at 1, so ConvNames[0] lands at index 1.
                LuaNative.lua_rawseti(L, -2, i + 1);
            }
            LuaNative.lua_createtable(L, 0, Protoc.BuiltinProtos.Files.Count);
            foreach ((string name, string text) in Protoc.BuiltinProtos.Files)
            {
                LuaMarshal.PushString(L, name);
                LuaMarshal.PushString(L, text);
                LuaNative.lua_rawset(L, -3);
            }
            LuaMarshal.PushBytes(L, Protoc.DescriptorSetData.Bytes);
            // Must equal the number of values left above: handle, functions, three metatables,
            // conversion names, protos and descriptor bytes.
            return 8;
        }, Names);
}
