/*
 * Checks the cjson module as a whole: its starting options, its argument checks, how the safe
 * variant and new() copies behave, and a full decode and encode of a realistic document. Most
 * tests run Lua code through LuaScript and look at the returned values or at the caught error. The
 * round trip instead builds its input with System.Text.Json, passes it to Lua through a global and
 * lets System.Text.Json judge the output.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Orvix.Lua.Tests.Cjson;

public sealed class CjsonModuleTests : IDisposable
{
    private readonly LuaScript lua = new();

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Options_start_at_lua_cjson_defaults()
    {
        // encode_sparse_array returns three values, so they are unpacked first; in the middle of
        // the return list only the first would be kept.
        object?[] r = lua.Run("""
            local c = require 'cjson'
            local convert, ratio, safe = c.encode_sparse_array()
            return convert, ratio, safe, c.encode_max_depth(), c.decode_max_depth(), c.encode_number_precision(),
              c.encode_keep_buffer(), c.encode_invalid_numbers(), c.decode_invalid_numbers(),
              c.encode_empty_table_as_object(), c.decode_array_with_array_mt(), c.encode_escape_forward_slash(),
              c.encode_skip_unsupported_value_types(), c._NAME, type(c._VERSION), type(c.null), c.null == nil
            """);
        // The order must follow the return list above. Lua integers arrive as long, hence the L
        // suffixes. The last three show that c.null is a userdata and not nil, which is what lets
        // a table hold it.
        Assert.Equal([false, 2L, 10L, 1000L, 1000L, 14L, true, false, true, true, false, true, false, "cjson", "string", "userdata", false], r);
    }

    /// <summary>
    /// The number in each message is that of the argument at fault. With one extra argument it
    /// points at the extra one, so encode_max_depth(1, 2) names #2, and nil is accepted as "leave
    /// unchanged", so encode_sparse_array(nil, -1) also names #2. 1.5 is refused for not being an
    /// integer, although it lies within the range.
    /// </summary>
    [Theory]
    [InlineData("c.encode_max_depth(0)", "bad argument #1 to 'encode_max_depth' (expected integer between 1 and 2147483647)")]
    [InlineData("c.encode_number_precision(17)", "bad argument #1 to 'encode_number_precision' (expected integer between 1 and 16)")]
    [InlineData("c.encode_max_depth(1.5)", "bad argument #1 to 'encode_max_depth' (number has no integer representation)")]
    [InlineData("c.decode_max_depth('deep')", "bad argument #1 to 'decode_max_depth' (number expected, got string)")]
    [InlineData("c.encode_max_depth(1, 2)", "bad argument #2 to 'encode_max_depth' (found too many arguments)")]
    [InlineData("c.encode_sparse_array(true, 1, 1, 1)", "bad argument #4 to 'encode_sparse_array' (found too many arguments)")]
    [InlineData("c.encode_sparse_array(nil, -1)", "bad argument #2 to 'encode_sparse_array' (expected integer between 0 and 2147483647)")]
    [InlineData("c.encode_keep_buffer('yes')", "bad argument #1 to 'encode_keep_buffer' (invalid option 'yes')")]
    [InlineData("c.encode_invalid_numbers({})", "bad argument #1 to 'encode_invalid_numbers' (string expected, got table)")]
    [InlineData("c.decode()", "bad argument #1 to 'decode' (expected 1 argument)")]
    [InlineData("c.decode({})", "bad argument #1 to 'decode' (string expected, got table)")]
    [InlineData("c.decode(c.null)", "bad argument #1 to 'decode' (string expected, got light userdata)")]
    public void Bad_arguments_raise_auxiliary_library_messages(string code, string message) =>
        Assert.Equal(message, lua.ErrorOf("local c = require 'cjson' " + code));

    [Fact]
    public void Safe_module_returns_nil_and_message_and_new_copies_are_independent()
    {
        // In the safe module only encode and decode turn an error into nil plus a message; option
        // functions still raise. End of text is reported one past the last character, so '[' gives
        // 2. With depth 1 the copy refuses {{}}, which has two levels, while the shared module
        // still accepts it at 1000.
        lua.Run("""
            local cjson, safe = require 'cjson', require 'cjson.safe'
            assert(safe ~= cjson and safe.null == cjson.null and safe.array_mt == cjson.array_mt)
            local v, err = safe.encode(print)
            assert(v == nil and err == 'Cannot serialise function: type not supported', err)
            v, err = safe.decode('[')
            assert(v == nil and err == 'Expected value but found T_END at character 2', err)
            assert(safe.decode('[1]')[1] == 1 and safe.encode({1}) == '[1]')
            assert(not pcall(safe.encode_max_depth, 0), 'option functions still raise in the safe module')
            local copy = cjson.new()
            copy.encode_max_depth(1)
            assert(cjson.encode_max_depth() == 1000 and copy.encode_max_depth() == 1)
            assert(pcall(cjson.encode, {{}}) and not pcall(copy.encode, {{}}))
            local safecopy = safe.new()
            assert(safecopy.decode('x') == nil, 'new() of the safe module is safe')
            -- errors raised by the module travel through coroutines like any Lua error
            local co = coroutine.create(function() return cjson.decode('{') end)
            local ok, msg = coroutine.resume(co)
            assert(not ok and msg == 'Expected object key string but found T_END at character 2', msg)
            """);
    }

    [Fact]
    public void A_document_written_by_system_text_json_survives_a_lua_round_trip()
    {
        // long.MaxValue and long.MinValue cannot both pass through a double and come back exact,
        // so they show that integers stay integers. The null in the list must keep its place
        // between its neighbours. There is no empty array because Lua has one empty table for both
        // kinds, and by default it encodes as {}.
        var doc = new JsonObject
        {
            ["name"] = "牌局 \"quoted\" \\ / \u0001\t",
            ["ints"] = new JsonArray(0, -1, int.MaxValue, long.MaxValue, long.MinValue),
            ["floats"] = new JsonArray(0.5, -1.25e-10, 6.02214076e23),
            ["nested"] = new JsonObject { ["empty"] = new JsonObject(), ["list"] = new JsonArray(true, false, null, "x") },
            ["emoji"] = "😀",
        };
        string source = doc.ToJsonString();
        // Passing the text as a global avoids quoting it as Lua source. SetGlobal pops the string,
        // so the stack is level again before Eval runs.
        lua.State.PushString(source);
        lua.State.SetGlobal("SOURCE");
        string encoded = (string)lua.Eval("local c = require 'cjson' c.encode_number_precision(16) return c.encode(c.decode(SOURCE))")!;
        // DeepEquals ignores the order of object members, which a Lua table does not keep, but
        // still compares array items in order. The encoded text is the failure message.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(source), JsonNode.Parse(encoded)), encoded);
        using var parsed = JsonDocument.Parse(encoded);
        // Index 4 is long.MinValue. GetInt64 throws on a number that does not fit or is written
        // with an exponent, so this passes only if all the digits survived.
        Assert.Equal(long.MinValue, parsed.RootElement.GetProperty("ints")[4].GetInt64());
    }
}
