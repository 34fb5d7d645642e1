/*
 * Times writing an already parsed document back to JSON, from a JsonNode on one side and a Lua
 * table on the other. Setup parses the same text once for each, which keeps parsing out of the
 * measured calls.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Orvix.Lua.Cjson;

namespace Orvix.Bench;

/// <summary>cjson.encode of a 1 MB document held as Lua tables, against System.Text.Json writing its DOM.</summary>
[MemoryDiagnoser]
public class CjsonEncodeBench
{
    private JsonNode node = null!;
    private KeraLua.Lua lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        string text = CjsonBenchDocument.Create();
        node = JsonNode.Parse(text)!;
        lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        CjsonModule.Register(lua);
        lua.PushString(text);
        lua.SetGlobal("TEXT");
        // The function run captures the local doc as an upvalue, so the table decoded here stays
        // alive and each call only encodes it.
        lua.DoString("local cjson = require 'cjson' local doc = cjson.decode(TEXT) function run() local s = cjson.encode(doc) end");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true)]
    public byte[] SystemTextJson() => JsonSerializer.SerializeToUtf8Bytes(node);

    [Benchmark]
    public void Cjson()
    {
        lua.GetGlobal("run");
        if (lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
    }
}
