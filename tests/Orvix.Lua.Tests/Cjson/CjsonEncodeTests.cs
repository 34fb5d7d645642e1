/*
 * Checks the text and the errors that cjson.encode gives for Lua values, first with default
 * options and then with changed ones. The theories paste a Lua expression or statement into a
 * chunk and compare the result of Eval or ErrorOf. The option tests instead keep their assertions
 * in Lua, where a failed assert surfaces through LuaScript.Run as a test failure. Within such a
 * script the settings add up, so the order of its lines matters.
 */
namespace Orvix.Lua.Tests.Cjson;

public sealed class CjsonEncodeTests : IDisposable
{
    /// <summary>
    /// A new state per test case keeps changed limits and options, such as the depth of 2 set in
    /// one error row, away from the other rows.
    /// </summary>
    private readonly LuaScript lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Floats are written with 14 significant digits, so 2^53 becomes 9.007199254741e+15, while
    /// integers such as math.maxinteger keep every digit. A table whose keys are all positive
    /// integers becomes an array with null in the gaps; Lua turns the key 2.0 into 2, but 0 or 1.5
    /// makes it an object. empty_array_mt matters only for an empty table, whereas array_mt forces
    /// an array and drops x=3.
    /// </summary>
    [Theory]
    [InlineData("nil", "null")]
    [InlineData("true", "true")]
    [InlineData("false", "false")]
    [InlineData("42", "42")]
    [InlineData("-7", "-7")]
    [InlineData("math.maxinteger", "9223372036854775807")]
    [InlineData("1.5", "1.5")]
    [InlineData("1.0", "1")]
    [InlineData("-0.0", "-0")]
    [InlineData("1/3", "0.33333333333333")]
    [InlineData("1e20", "1e+20")]
    [InlineData("1e-7", "1e-07")]
    [InlineData("2^53", "9.007199254741e+15")]
    [InlineData("'a\"b\\\\c/d'", "\"a\\\"b\\\\c\\/d\"")]
    [InlineData("'\\b\\f\\n\\r\\t\\1\\31\\127'", "\"\\b\\f\\n\\r\\t\\u0001\\u001f\\u007f\"")]
    [InlineData("'中文 ok'", "\"中文 ok\"")]
    [InlineData("cjson.null", "null")]
    [InlineData("cjson.empty_array", "[]")]
    [InlineData("{}", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{[1]=1, [2]=2, [4]=4}", "[1,2,null,4]")]
    [InlineData("{[10]=1}", "[null,null,null,null,null,null,null,null,null,1]")]
    [InlineData("{[2.0]='x'}", "[null,\"x\"]")]
    [InlineData("{a={b={true}}}", "{\"a\":{\"b\":[true]}}")]
    [InlineData("{[1.5]=1}", "{\"1.5\":1}")]
    [InlineData("{[0]=1}", "{\"0\":1}")]
    [InlineData("setmetatable({}, cjson.empty_array_mt)", "[]")]
    [InlineData("setmetatable({a=1}, cjson.empty_array_mt)", "{\"a\":1}")]
    [InlineData("setmetatable({1, 2, x=3}, cjson.array_mt)", "[1,2]")]
    [InlineData("setmetatable({}, cjson.array_mt)", "[]")]
    [InlineData("{cjson.empty_array, {}}", "[[],{}]")]
    [InlineData("(function() local t = {} for i = 5, 1, -1 do t[i] = i * 10 end return t end)()", "[10,20,30,40,50]")]
    [InlineData("{1, 2, {3, {4}}, [5] = 5}", "[1,2,[3,[4]],null,5]")]
    public void Encodes_values_as_lua_cjson_does(string value, string json) =>
        Assert.Equal(json, lua.Eval("local cjson = require 'cjson' return cjson.encode(" + value + ")"));

    [Fact]
    public void Objects_with_mixed_keys_encode_every_pair()
    {
        // The order in which pairs are written is not fixed, so the text is parsed instead of
        // compared. The integer keys turn into the names "1" and "2", which makes three members
        // with x.
        string json = (string)lua.Eval("return require('cjson').encode({1, 2, x = 'y'})")!;
        var parsed = System.Text.Json.Nodes.JsonNode.Parse(json)!.AsObject();
        Assert.Equal(3, parsed.Count);
        Assert.Equal("y", (string)parsed["x"]!);
        Assert.Equal(2, (int)parsed["2"]!);
    }

    /// <summary>
    /// An array is excessively sparse when its highest index exceeds both the safe limit of 10 and
    /// twice its number of items: {[11]=1} fails, while {[10]=1} passes above. With {print, [100] =
    /// 1} the sparse error wins over the unsupported function, so that check runs before the items
    /// are encoded. For the table that contains itself, the depth limit is what ends the recursion,
    /// at level 1001.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode({[11]=1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode({print, [100] = 1})", "Cannot serialise table: excessively sparse array")]
    [InlineData("cjson.encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("cjson.encode({f = coroutine.create(print)})", "Cannot serialise thread: type not supported")]
    [InlineData("cjson.encode(io.stdout)", "Cannot serialise userdata: type not supported")]
    [InlineData("cjson.encode({[true] = 1})", "Cannot serialise boolean: table key must be a number or string")]
    [InlineData("cjson.encode(0/0)", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("cjson.encode({math.huge})", "Cannot serialise number: must not be NaN or Infinity")]
    [InlineData("cjson.encode()", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("cjson.encode(1, 2)", "bad argument #1 to 'encode' (expected 1 argument)")]
    [InlineData("local t = {} t.t = t cjson.encode(t)", "Cannot serialise, excessive nesting (1001)")]
    [InlineData("cjson.encode_max_depth(2) cjson.encode({{{}}})", "Cannot serialise, excessive nesting (3)")]
    public void Encode_errors_carry_lua_cjson_texts(string code, string message) =>
        Assert.Equal(message, lua.ErrorOf("local cjson = require 'cjson' " + code));

    [Fact]
    public void Sparse_array_settings_decide_between_array_error_and_object()
    {
        // Each call changes only the arguments it gives: encode_sparse_array(true) still returns
        // ratio 2 and limit 10, and the nil further down leaves convert at false. That is why
        // index 21 raises an error there instead of becoming an object: it exceeds both 1 * 2 and
        // the new limit of 20. {1, nil, 3} stays an array because its highest index 3 is not above
        // 2 * 2.
        lua.Run("""
            local cjson = require 'cjson'
            assert(select('#', cjson.encode_sparse_array()) == 3)
            local convert, ratio, safe = cjson.encode_sparse_array(true)
            assert(convert == true and ratio == 2 and safe == 10)
            assert(cjson.encode({[1000] = 99}) == '{"1000":99}')
            -- ratio 0 never calls an array excessively sparse
            cjson.encode_sparse_array(false, 0)
            assert(cjson.encode({[12] = 1}) == '[' .. string.rep('null,', 11) .. '1]')
            -- a higher safe limit keeps small sparse arrays as arrays
            cjson.encode_sparse_array(nil, 2, 20)
            assert(cjson.encode({[15] = 1}):sub(1, 1) == '[')
            assert(not pcall(cjson.encode, {[21] = 1}))
            -- half-full arrays are not excessively sparse at ratio 2
            assert(cjson.encode({1, nil, 3}) == '[1,null,3]')
            """);
    }

    [Fact]
    public void Number_and_escape_options_change_the_text()
    {
        // Setters return the value now in force, and 'on' and 'off' stand for true and false.
        // Precision 3 shortens pi but leaves the integer 12345 alone. The final two encodes run
        // after encode_keep_buffer(false), so a short and a 100000-character result both go
        // through that mode.
        lua.Run("""
            local cjson = require 'cjson'
            assert(cjson.encode_number_precision(3) == 3)
            assert(cjson.encode(math.pi) == '3.14')
            assert(cjson.encode(12345) == '12345', 'integers keep every digit')
            assert(cjson.encode_number_precision(16) == 16)
            assert(cjson.encode(0.1) == '0.1')
            assert(cjson.encode_invalid_numbers(true) == true)
            assert(cjson.encode({0/0, math.huge, -math.huge}) == '[NaN,Infinity,-Infinity]')
            assert(cjson.encode_invalid_numbers('null') == 'null')
            assert(cjson.encode(0/0) == 'null')
            assert(cjson.encode_invalid_numbers('off') == false)
            assert(cjson.encode_escape_forward_slash(false) == false)
            assert(cjson.encode('a/b') == '"a/b"')
            assert(cjson.encode_empty_table_as_object(false) == false)
            assert(cjson.encode({}) == '[]')
            assert(cjson.encode({a = {}}) == '{"a":[]}')
            assert(cjson.encode_empty_table_as_object('on') == true)
            assert(cjson.encode_keep_buffer(false) == false)
            assert(cjson.encode({1, 'x'}) == '[1,"x"]')
            assert(cjson.encode(string.rep('z', 100000)) == '"' .. string.rep('z', 100000) .. '"')
            """);
    }

    [Fact]
    public void Unsupported_values_can_be_skipped()
    {
        // A skipped array item leaves no null behind, so later items move up: {1, print, 2} gives
        // [1,2]. In an object the key goes with its value. The first call passes no argument and
        // so only reads the setting.
        lua.Run("""
            local cjson = require 'cjson'
            assert(cjson.encode_skip_unsupported_value_types() == false)
            cjson.encode_skip_unsupported_value_types(true)
            assert(cjson.encode({1, print, 2}) == '[1,2]')
            assert(cjson.encode({f = print}) == '{}')
            """);
    }
}
