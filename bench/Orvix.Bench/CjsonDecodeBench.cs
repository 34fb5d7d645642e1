/*
 * Times Lua's cjson.decode and JsonNode.Parse on the same UTF-8 bytes. Setup leaves the input in
 * the Lua global TEXT and defines the global function run, which the Cjson case looks up and calls
 * on each invocation.
 */
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Orvix.Lua.Cjson;

namespace Orvix.Bench;

/// <summary>cjson.decode of a 1 MB document into Lua tables, against System.Text.Json building its DOM.</summary>
[MemoryDiagnoser]
public class CjsonDecodeBench
{
    private byte[] utf8 = [];
    private KeraLua.Lua lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        string text = CjsonBenchDocument.Create();
        utf8 = Encoding.UTF8.GetBytes(text);
        lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        lua.OpenLibs();
        CjsonModule.Register(lua);
        lua.PushBuffer(utf8);
        lua.SetGlobal("TEXT");
        lua.DoString("local cjson = require 'cjson' function run() local t = cjson.decode(TEXT) end");
    }

    [GlobalCleanup]
    public void Cleanup() => lua.Dispose();

    [Benchmark(Baseline = true)]
    public JsonNode? SystemTextJson() => JsonNode.Parse(utf8);

    [Benchmark]
    public void Cjson()
    {
        lua.GetGlobal("run");
        // No results are requested, so a successful call leaves the stack as it was; after a
        // failure the error message is on top, at -1.
        if (lua.PCall(0, 0, 0) != LuaStatus.OK)
        {
            throw new InvalidOperationException(lua.ToString(-1));
        }
    }
}
