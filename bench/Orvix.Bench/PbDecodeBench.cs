/*
 * Decodes the same bytes with two parsers: Setup takes a Lua state and the payload from
 * PbBenchPayload and defines the global Lua function that Pb then calls through
 * PbBenchPayload.Run.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf.Reflection;

namespace Orvix.Bench;

/// <summary>pb.decode of a FileDescriptorSet into Lua tables, against Google.Protobuf parsing its generated type.</summary>
[MemoryDiagnoser]
public class PbDecodeBench
{
    private Orvix.Lua.LuaEnv env = null!;
    private KeraLua.Lua lua = null!;
    private byte[] bytes = [];

    [GlobalSetup]
    public void Setup()
    {
        (env, lua, bytes) = PbBenchPayload.Create();
        // BYTES is the global Create left in this state, with the same content as the bytes field.
        lua.DoString("function run() local t = pb.decode('google.protobuf.FileDescriptorSet', BYTES) end");
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true)]
    public FileDescriptorSet GoogleProtobuf() => FileDescriptorSet.Parser.ParseFrom(bytes);

    [Benchmark]
    public void Pb() => PbBenchPayload.Run(lua);
}
