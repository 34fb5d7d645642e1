/*
 * Runs one Lua script twice, in an external lua5.4 process and in an in-process LuaScript state,
 * and requires equal text from both. The script gathers one line per call in a table and returns
 * them joined by newlines, so it prints nothing itself. RunReal sends the script through standard
 * input and hands back what the process wrote; the test then splits both texts and walks them
 * together. The host needs /usr/bin/lua5.4 with a cjson module it can require, or the test fails
 * instead of being skipped.
 */
using System.Diagnostics;

namespace Orvix.Lua.Tests.Cjson;

/// <summary>
/// The same script under Debian's lua5.4 with its lua-cjson (2.1.0) and under our module, outputs compared line
/// for line. The script keeps to what 2.1.0 and the 2.1.0.11 line agree on; where they differ (integers decode as
/// integers, "NaN"/"Infinity" on encode, precision up to 16) and for what 2.1.0 lacks (comments, indent), the
/// documented outputs are checked in <see cref="CjsonDocumentedExamplesTests"/>.
/// </summary>
public sealed class CjsonDifferentialTests
{
    /// <summary>
    /// try goes through pcall, so an error becomes a line of its own ("label | false | string
    /// message") and the script runs on. table.pack keeps the count in r.n, so nil results are
    /// shown too. show sorts keys by their text because pairs has no fixed order, and it marks the
    /// number subtype: decoding 0x1F gives "float 31", where an integer would give "int 31".
    /// </summary>
    private const string Script = """
        local cjson = require "cjson"
        local out = {}
        local function show(v)
          if type(v) == "number" then return (math.type(v) == "float" and string.format("float %.17g", v) or "int " .. v) end
          if v == cjson.null then return "null" end
          if type(v) ~= "table" then return type(v) .. " " .. tostring(v) end
          local keys = {}
          for k in pairs(v) do keys[#keys + 1] = k end
          table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
          local parts = {}
          for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. show(v[k]) end
          return "{" .. table.concat(parts, ",") .. "}"
        end
        local function try(label, f, ...)
          local r = table.pack(pcall(f, ...))
          local parts = { label, tostring(r[1]) }
          for i = 2, r.n do parts[#parts + 1] = show(r[i]) end
          out[#out + 1] = table.concat(parts, " | ")
        end
        local floats = { "0x6.ffp1", "0x1F", "-0x10", "0x.8", "0x1p-2", "Inf", "+Inf", "-Inf", "Infinity", "-Infinity",
          "+Infinity", "infinity", "inf", "NaN", "-NaN", "+NaN", "nan", "NAN", "nan(123)", "1.5", "1.", "-2.5e-3",
          "1e400", "[0x1F, Infinity, -inf]", "{\"a\": 0x10}", "0x", "0xg", "0x10p", "1.5e", ".5", "+", "-", "--1",
          "Infx", "nan1", "0x6.ffp1x", "[1,", "{\"a\" 1}", "tru", "\"abc", "[1] x" }
        for _, s in ipairs(floats) do try("decode " .. s, cjson.decode, s) end
        local strict = cjson.new()
        strict.decode_invalid_numbers(false)
        for _, s in ipairs { "0x1F", "Inf", "-Inf", "NaN", "-NaN", "+1", "01", "-01", "[1, Infinity]", "1.5", "-0.5" } do
          try("strict " .. s, strict.decode, s)
        end
        local null = cjson.new()
        null.encode_invalid_numbers("null")
        for _, v in ipairs { 1 / 0, -1 / 0, 0 / 0 } do try("null mode", null.encode, { v }) end
        try("precision x", cjson.encode_number_precision, "x")
        try("precision 1.5", cjson.encode_number_precision, 1.5)
        try("keep two", cjson.encode_keep_buffer, true, 2)
        try("keep x", cjson.encode_keep_buffer, "x")
        try("keep on", cjson.encode_keep_buffer, "on")
        try("max depth 0", cjson.encode_max_depth, 0)
        try("decode depth -1", cjson.decode_max_depth, -1)
        try("sparse four", cjson.encode_sparse_array, 1, 2, 3, 4)
        try("invalid x", cjson.encode_invalid_numbers, "x")
        try("decode invalid null", cjson.decode_invalid_numbers, "null")
        try("encode none", cjson.encode)
        try("encode two", cjson.encode, 1, 2)
        try("decode table", cjson.decode, {})
        try("instance", cjson.new().encode_max_depth, 0)
        try("direct", function() local x = cjson.decode("x") return x end)
        try("direct option", function() local x = cjson.encode_max_depth(0) return x end)
        try("method", function() local x = cjson:encode_max_depth(0) return x end)
        try("local name", function() local f = cjson.encode_keep_buffer local x = f("x") return x end)
        local safe = require "cjson.safe"
        try("safe bad type", safe.decode, {})
        try("safe count", safe.decode, 1, 2)
        try("safe text", safe.decode, "[")
        try("safe direct count", function() local x = safe.decode("x", 2) return x end)
        return table.concat(out, "\n")
        """;

    [Fact]
    public void Same_script_gives_the_same_output_as_debian_lua_cjson()
    {
        string expected = RunReal(Script);
        using var lua = new LuaScript();
        string actual = Assert.IsType<string>(lua.Run(Script)[0]);
        string[] e = expected.Split('\n'), a = actual.Split('\n');
        // Guards against two runs that agree only because both stopped early. A full run yields 77
        // lines: 41 decodes, 11 strict decodes, 3 in null mode and 22 on options, arguments and
        // cjson.safe.
        Assert.True(e.Length > 60, "the reference produced too little: " + expected);
        for (int i = 0; i < Math.Max(e.Length, a.Length); i++)
        {
            Assert.Equal(i < e.Length ? e[i] : "<none>", i < a.Length ? a[i] : "<none>");
        }
    }

    // The chunk is named "test" in-process; lua5.4 gets the same name so positions read alike.
    private static string RunReal(string script)
    {
        // The one-line chunk reads standard input to its end, compiles it and writes the result
        // with io.write, which adds no newline; a trailing one would split into an extra empty
        // line. A compile error trips the assert and ends the process with a non-zero exit code.
        var psi = new ProcessStartInfo("/usr/bin/lua5.4", ["-e", "local f = assert(load(io.read('a'), '=test')) io.write(f())"])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process p = Process.Start(psi) ?? throw new InvalidOperationException("lua5.4 did not start");
        p.StandardInput.Write(script);
        // io.read('a') returns only at end of input, so without this close the child would wait
        // for more and the read below would never finish.
        p.StandardInput.Close();
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        // ExitCode throws while the process is still running, so the wait has to come before the
        // check below.
        Assert.True(p.WaitForExit(60_000), "lua5.4 did not finish");
        Assert.True(p.ExitCode == 0, "lua5.4 failed: " + error);
        return output;
    }
}
