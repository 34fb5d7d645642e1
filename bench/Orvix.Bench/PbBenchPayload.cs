using KeraLua;
using Orvix.Lua;

namespace Orvix.Bench;

/// <summary>
/// The payload of the pb benchmarks: descriptor.proto compiled by "protoc" into a FileDescriptorSet, a nested
/// message of some 10 KB (repeated messages, enums, strings, options) that Google.Protobuf has a type for. It runs
/// in a Lua environment made as the client makes its own (the same heap and modules), so what is measured is "pb"
/// as the game meets it; ORVIX_LUA_HEAP=system puts the state on the C library's allocator instead.
/// </summary>
internal static class PbBenchPayload
{
    public static (LuaEnv Env, KeraLua.Lua Lua, byte[] Bytes) Create()
    {
        var env = new LuaEnv();
        env.RegisterBuiltInModules();
        KeraLua.Lua lua = env.State;
        if (lua.DoString("""
            pb, protoc = require 'pb', require 'protoc'
            local p = protoc.new()
            p.include_imports = true
            BYTES = p:compile('import "google/protobuf/descriptor.proto";', 'bench.proto')
            SET = pb.decode('google.protobuf.FileDescriptorSet', BYTES)
            """))
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
        lua.GetGlobal("BYTES");
        byte[] bytes = lua.ToBuffer(-1);
        lua.Pop(1);
        return (env, lua, bytes);
    }

    public static void Run(KeraLua.Lua lua)
    {
        lua.GetGlobal("run");
        if (lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
    }
}
