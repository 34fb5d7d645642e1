/*
 * Checks JSON decoding as a Lua script sees it: the Lua type and value a text gives, the exact
 * messages for malformed text, and the options for depth, invalid numbers and array metatables.
 * Most tests run a Lua chunk through LuaScript and leave the checking to asserts inside the chunk.
 * Short texts from C# are pasted into the chunk with LuaQuote, while the long list of numbers goes
 * in as a global and is read back over the Lua stack.
 */
namespace Orvix.Lua.Tests.Cjson;

public sealed class CjsonDecodeTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so options such as
    /// decode_max_depth(2) end with the test that set them.
    /// </summary>
    private readonly LuaScript lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Text without a fraction or exponent gives an integer as long as it fits 64 bits:
    /// 9223372036854775807 does, and one more gives a float. 1e2 is a float although it is whole,
    /// and so is hexadecimal text: 0x6.ffp1 is 6 + 255/256, doubled by the exponent to 13.9921875.
    /// </summary>
    [Theory]
    [InlineData("1", "integer 1")]
    [InlineData("-0", "integer 0")]
    [InlineData("9223372036854775807", "integer 9223372036854775807")]
    [InlineData("9223372036854775808", "float 9.2233720368548e+18")]
    [InlineData("1.0", "float 1.0")]
    [InlineData("1e2", "float 100.0")]
    [InlineData("-2.5E-1", "float -0.25")]
    [InlineData("\"x\"", "string x")]
    [InlineData("true", "boolean true")]
    [InlineData("null", "userdata null")]
    [InlineData("\"\\u00e9\\u4e2d\\ud83d\\ude00\"", "string é中😀")]
    [InlineData("\"a\\\"\\\\\\/\\b\\f\\n\\r\\tz\"", "string a\"\\/\b\f\n\r\tz")]
    [InlineData("  [1, 2]\r\n", "table 2")]
    [InlineData("0x1F", "float 31.0")]
    [InlineData("0x6.ffp1", "float 13.9921875")]
    [InlineData("+1", "integer 1")]
    [InlineData("NaN", "float nan")]
    [InlineData("-nan", "float -nan")]
    [InlineData("+Infinity", "float inf")]
    [InlineData("-Infinity", "float -inf")]
    [InlineData("012", "integer 12")]
    public void Decodes_scalars_with_lua_types(string json, string expected)
    {
        // The quoted text replaces the three dots in the chunk. cjson.null is tested first because
        // type would call it plain userdata, and math.type gives nil for anything but a number,
        // which lets type take over.
        object? got = lua.Eval("""
            local cjson = require 'cjson'
            local v = cjson.decode(...)
            if v == cjson.null then return 'userdata null' end
            if type(v) == 'table' then return 'table ' .. #v end
            return (math.type(v) or type(v)) .. ' ' .. tostring(v)
            """.Replace("...", LuaQuote(json), StringComparison.Ordinal));
        Assert.Equal(expected, got);
    }

    /// <summary>
    /// Positions count from 1 and point at the start of the offending token: in [1,] the closing
    /// bracket is character 4. When the text ends too early the position is one past its end, so
    /// the three characters [1, also report 4.
    /// </summary>
    [Theory]
    [InlineData("", "Expected value but found T_END at character 1")]
    [InlineData("[1,", "Expected value but found T_END at character 4")]
    [InlineData("[1,]", "Expected value but found T_ARR_END at character 4")]
    [InlineData("{1:2}", "Expected object key string but found T_NUMBER at character 2")]
    [InlineData("{\"a\" 1}", "Expected colon but found T_NUMBER at character 6")]
    [InlineData("{\"a\":1 \"b\"}", "Expected comma or object end but found T_STRING at character 8")]
    [InlineData("[1 2]", "Expected comma or array end but found T_NUMBER at character 4")]
    [InlineData("[1] x", "Expected the end but found invalid token at character 5")]
    [InlineData("\"abc", "Expected value but found unexpected end of string at character 5")]
    [InlineData("[\"\\q\"]", "Expected value but found invalid escape code at character 3")]
    [InlineData("\"\\ud800\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\udc00\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("\"\\u12g4\"", "Expected value but found invalid unicode escape code at character 2")]
    [InlineData("tru", "Expected value but found invalid token at character 1")]
    [InlineData("-", "Expected value but found invalid number at character 1")]
    [InlineData("+", "Expected value but found invalid number at character 1")]
    [InlineData("{\"a\":}", "Expected value but found T_OBJ_END at character 6")]
    [InlineData("\0\0", "JSON parser does not support UTF-16 or UTF-32")]
    public void Malformed_text_raises_lua_cjson_messages(string json, string message)
    {
        Assert.Equal(message, lua.ErrorOf("require('cjson').decode(" + LuaQuote(json) + ")"));
        // cjson.safe returns nil and the message where cjson raises it, and both must use the same
        // words.
        object?[] safe = lua.Run("return require('cjson.safe').decode(" + LuaQuote(json) + ")");
        Assert.Equal([null, message], safe);
    }

    [Fact]
    public void Structures_round_trip_and_null_is_the_sentinel()
    {
        lua.Run("""
            local cjson = require 'cjson'
            local v = cjson.decode('{"a":[1,2.5,"x",null,true,{"b":{}}],"1":"one","":0}')
            assert(v.a[1] == 1 and math.type(v.a[1]) == 'integer')
            assert(v.a[2] == 2.5 and v.a[3] == 'x' and v.a[4] == cjson.null and v.a[5] == true)
            assert(next(v.a[6].b) == nil)
            assert(v["1"] == "one" and v[1] == nil, 'object keys stay strings')
            assert(v[""] == 0)
            local again = cjson.decode(cjson.encode(v))
            assert(again.a[4] == cjson.null and again.a[6].b and again["1"] == "one")
            assert(cjson.decode('{"k":1,"k":2}').k == 2, 'the last duplicate key wins')
            assert(cjson.decode(123) == 123, 'numbers are accepted as text')
            assert(cjson.decode('"a\\u0000b"') == 'a\0b')
            """);
    }

    [Fact]
    public void Invalid_numbers_and_depth_follow_their_options()
    {
        // NaN is recognised by not being equal to itself. Turning invalid numbers off also rejects
        // hexadecimal text and leading zeros. With a depth limit of 2 the error points at the
        // bracket that opens level 3: in {"a":{"b":{}}} that is the third brace, character 11.
        lua.Run("""
            local cjson = require 'cjson'
            local v = cjson.decode('[NaN, nan, Infinity, -inf]')
            assert(v[1] ~= v[1] and v[2] ~= v[2] and v[3] == math.huge and v[4] == -math.huge)
            assert(cjson.decode_invalid_numbers(false) == false)
            local ok, err = pcall(cjson.decode, '0x10')
            assert(err == 'Expected value but found invalid number at character 1', err)
            ok, err = pcall(cjson.decode, '[1, 012]')
            assert(err == 'Expected value but found invalid number at character 5', err)
            ok, err = pcall(cjson.decode, 'NaN')
            assert(err == 'Expected value but found invalid token at character 1', err)
            assert(cjson.decode_max_depth(2) == 2)
            assert(#cjson.decode('[[1]]') == 1)
            ok, err = pcall(cjson.decode, '[[[1]]]')
            assert(err == 'Found too many nested data structures (3) at character 3', err)
            ok, err = pcall(cjson.decode, '{"a":{"b":{}}}')
            assert(err == 'Found too many nested data structures (3) at character 11', err)
            """);
    }

    [Fact]
    public void Deep_nesting_beyond_any_stack_is_an_error_not_a_crash()
    {
        // Both options are raised to the largest 32-bit integer, so they cannot be what stops two
        // million open brackets or a table that contains itself. Another limit has to raise the
        // error, because a native stack overflow would end the process and no pcall could catch
        // it.
        lua.Run("""
            local cjson = require 'cjson'
            cjson.decode_max_depth(2147483647)
            cjson.encode_max_depth(2147483647)
            local ok, err = pcall(cjson.decode, string.rep('[', 2000000))
            assert(not ok and err:find('nested'), err)
            local t = {} t[1] = t
            ok, err = pcall(cjson.encode, t)
            assert(not ok and err:find('excessive nesting'), err)
            """);
    }

    [Fact]
    public void Mutated_documents_decode_or_fail_cleanly()
    {
        // The fixed seed makes the 2,000 mutated texts repeatable. Each takes one to three
        // changes, and about one change in five removes a character where the others overwrite it.
        // The result may still be valid JSON, so success is accepted; a failure must bring one of
        // the decoder's own messages.
        lua.Run("""
            local cjson = require 'cjson'
            local src = '{"a":[1,2.5e3,-0,"x\\u00e9\\n",true,false,null,{"b":{}}],"c":"\\ud83d\\ude00"}'
            assert(cjson.decode(src))
            math.randomseed(9)
            local chars = '{}[]:,"\\u0123456789eE.+-abtnrfl '
            for i = 1, 2000 do
              local t = {}
              for c in src:gmatch('.') do t[#t + 1] = c end
              for k = 1, math.random(1, 3) do
                local at, r = math.random(1, #t), math.random(1, #chars)
                t[at] = math.random() < 0.2 and '' or chars:sub(r, r)
              end
              local ok, v = pcall(cjson.decode, table.concat(t))
              assert(ok or (type(v) == 'string' and (v:find('^Expected') or v:find('^Found') or v:find('UTF'))), tostring(v))
            end
            """);
    }

    [Fact]
    public void Decimal_text_reads_as_the_nearest_double()
    {
        // The seed is fixed, so a failing text turns up again on the next run. The list starts
        // with edge cases such as negative zero, the smallest subnormal and the largest finite
        // double.
        var rng = new Random(11);
        var texts = new List<string> { "0.1", "-0.0", "1e22", "1e-22", "123456789012345e-7", "0.30000000000000004", "4.9e-324", "1.7976931348623157e308" };
        for (int i = 0; i < 300; i++)
        {
            // R writes enough digits to read back the same double and G6 rounds to six, so
            // alternating them gives long and short texts over some sixty powers of ten.
            texts.Add((rng.NextDouble() * Math.Pow(10, rng.Next(-30, 30))).ToString(i % 2 == 0 ? "R" : "G6", System.Globalization.CultureInfo.InvariantCulture));
            // D3 pads the fraction to three digits, so 7 is written as .007 and not as .7.
            texts.Add(rng.Next(0, 1000000).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + rng.Next(0, 1000).ToString("D3", System.Globalization.CultureInfo.InvariantCulture));
        }
        string json = "[" + string.Join(",", texts) + "]";
        // Goes in as a global, which spares quoting the text into the source.
        lua.State.PushString(json);
        lua.State.SetGlobal("J");
        lua.Run("V = require('cjson').decode(J)");
        lua.State.GetGlobal("V");
        for (int i = 0; i < texts.Count; i++)
        {
            // Index -1 is the array only while nothing lies above it, so each element is popped
            // before the next turn. Lua arrays start at 1, hence i + 1.
            lua.State.RawGetInteger(-1, i + 1);
            double expected = double.Parse(texts[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
            // Compares the bits because == would take -0.0 for 0.0. The text serves as the failure
            // message.
            Assert.True(BitConverter.DoubleToInt64Bits(expected) == BitConverter.DoubleToInt64Bits(lua.State.ToNumber(-1)), texts[i]);
            lua.State.Pop(1);
        }
        lua.State.Pop(1);
    }

    [Fact]
    public void Decoding_in_a_tight_loop_leaves_the_collector_its_pace()
    {
        // Decoding pauses the collector; the debt must be paid back, or a loop that only decodes would grow forever.
        object? peak = lua.Eval("""
            local cjson = require 'cjson'
            local parts = {}
            for i = 1, 2000 do parts[i] = '{"id":' .. i .. ',"name":"card ' .. i .. '","tags":["a","b"]}' end
            local text = '[' .. table.concat(parts, ',') .. ']'
            collectgarbage()
            local peak = 0
            for i = 1, 300 do
              local t = cjson.decode(text)
              peak = math.max(peak, collectgarbage('count'))
            end
            return peak
            """);
        // collectgarbage('count') is in kilobytes, so the bound is 64 MB, for 300 decodes of a
        // 2,000-object array of which only the newest is in use.
        Assert.InRange(Assert.IsType<double>(peak), 0, 64 * 1024);
    }

    [Fact]
    public void Decoded_arrays_can_carry_array_mt()
    {
        // By default [] decodes to a table without a metatable, so nothing marks it as an array.
        // With the option on it carries cjson.array_mt, and the encoder writes [] for it again.
        lua.Run("""
            local cjson = require 'cjson'
            assert(getmetatable(cjson.decode('[]')) == nil)
            assert(cjson.decode_array_with_array_mt(true) == true)
            local v = cjson.decode('{"list":[],"obj":{}}')
            assert(getmetatable(v.list) == cjson.array_mt and getmetatable(v) == nil)
            assert(cjson.encode(v.list) == '[]')
            assert(cjson.encode(cjson.decode('[1,[]]')) == '[1,[]]')
            """);
    }

    /// <summary>
    /// Turns text into a Lua string literal for pasting into a chunk. It works on the UTF-8 bytes
    /// and not on chars, because Lua strings are made of bytes: é becomes \195\169.
    /// </summary>
    internal static string LuaQuote(string s)
    {
        var b = new System.Text.StringBuilder("\"");
        foreach (byte c in System.Text.Encoding.UTF8.GetBytes(s))
        {
            // Printable ASCII stays as it is except for the quote, written \34, and the backslash,
            // written \92, which would otherwise end the literal or start an escape.
            b.Append(c is >= 32 and < 127 and not (byte)'"' and not (byte)'\\' ? ((char)c).ToString() : "\\" + c.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        return b.Append('"').ToString();
    }
}
