/*
 * Serialises one message from two in-memory forms: Setup parses the payload into a generated
 * object for the baseline and defines the Lua function that Pb calls to encode the SET table.
 */
using BenchmarkDotNet.Attributes;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Orvix.Bench;

/// <summary>pb.encode of a FileDescriptorSet held as Lua tables, against Google.Protobuf writing its generated type.</summary>
[MemoryDiagnoser]
public class PbEncodeBench
{
    private Orvix.Lua.LuaEnv env = null!;
    private KeraLua.Lua lua = null!;
    private FileDescriptorSet set = null!;

    [GlobalSetup]
    public void Setup()
    {
        (env, lua, byte[] bytes) = PbBenchPayload.Create();
        // Create decoded SET from these same bytes, so both sides write the same message.
        set = FileDescriptorSet.Parser.ParseFrom(bytes);
        lua.DoString("function run() local s = pb.encode('google.protobuf.FileDescriptorSet', SET) end");
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] GoogleProtobuf() => set.ToByteArray();

    [Benchmark]
    public void Pb() => PbBenchPayload.Run(lua);
}
