using KeraLua;
using Orvix.Lua.Protobuf;

namespace Orvix.Bench;

/// <summary>
/// The payload of the pb benchmarks: descriptor.proto compiled by "protoc" into a FileDescriptorSet, a nested
/// message of some 10 KB (repeated messages, enums, strings, options) that Google.Protobuf has a type for.
/// </summary>
internal static class PbBenchPayload
{
    public static (KeraLua.Lua Lua, byte[] Bytes) Create()
    {
        var lua = new KeraLua.Lua { Encoding = System.Text.Encoding.Latin1 };
        lua.OpenLibs();
        PbModule.Register(lua);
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
        return (lua, bytes);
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
