/*
 * Checks cjson features against literal expected results, with no reference process. Each test
 * builds a short Lua chunk, runs it through LuaScript and compares either the value from Eval or
 * Run or the message from ErrorOf or RawErrorOf. JSON text is put into the chunk through
 * CjsonDecodeTests.LuaQuote, so quotes and line breaks reach the decoder unchanged. Options are
 * switched on inside the chunks and stay set for the rest of that Lua state.
 */
namespace Orvix.Lua.Tests.Cjson;

/// <summary>
/// What the 2.1.0.11 line documents and Debian's 2.1.0 cannot show: comments, indentation, integer decoding,
/// JavaScript spellings of invalid numbers and the wider precision range, each with its real text.
/// </summary>
public sealed class CjsonDocumentedExamplesTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test case, so an option set by one row cannot reach the
    /// next.
    /// </summary>
    private readonly LuaScript lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// In the precision row, d is encoded before the precision call and keeps 14 digits. The
    /// operands of the concatenation are evaluated from left to right, so the last encode already
    /// sees 16.
    /// </summary>
    [Theory]
    [InlineData("return cjson._NAME .. ' ' .. cjson._VERSION", "cjson 2.1.0.11")]
    [InlineData("return require('cjson.safe')._VERSION .. ' ' .. cjson.new()._VERSION", "2.1.0.11 2.1.0.11")]
    [InlineData("return math.type(cjson.decode('31')) .. ' ' .. math.type(cjson.decode('0x1F'))", "integer float")]
    [InlineData("local d = cjson.encode(2/3) return cjson.encode_number_precision(16) .. ' ' .. d .. ' ' .. cjson.encode(2/3)", "16 0.66666666666667 0.6666666666666666")]
    [InlineData("cjson.encode_invalid_numbers(true) return cjson.encode({1/0, -1/0, 0/0})", "[Infinity,-Infinity,NaN]")]
    [InlineData("return tostring(cjson.encode_invalid_numbers('null')) .. ' ' .. cjson.encode({0/0})", "null [null]")]
    public void Version_numbers_and_invalid_numbers(string code, string expected) =>
        Assert.Equal(expected, lua.Eval("local cjson = require 'cjson' " + code));

    [Fact]
    public void Refusing_invalid_numbers_names_them()
    {
        Assert.Equal("Cannot serialise number: must not be NaN or Infinity", lua.ErrorOf("require('cjson').encode({0/0})"));
        Assert.Equal("bad argument #1 to 'encode_number_precision' (expected integer between 1 and 16)",
            lua.ErrorOf("require('cjson').encode_number_precision(17)"));
    }

    [Theory]
    [InlineData("[1, /* two */ 2]", "1,2")]
    [InlineData("// head\n[3]", "3")]
    [InlineData("[4] // tail", "4")]
    [InlineData("[5, // to the end of the line\r\n 6]", "5,6")]
    [InlineData("/* a */ /* b */ // c\n [7]", "7")]
    [InlineData("[\"/* not */ // a comment\"]", "/* not */ // a comment")]
    [InlineData("{ /*k*/ \"a\" /*c*/ : /*v*/ 8 /*e*/ }", "a=8")]
    [InlineData("[12/*x*/]", "12")]
    public void Comments_stand_where_whitespace_may(string json, string expected) =>
        Assert.Equal(expected, lua.Eval("""
            local cjson = require 'cjson'
            cjson.decode_allow_comment(true)
            local t, parts = cjson.decode(...), {}
            for k, v in pairs(t) do parts[#parts + 1] = type(k) == 'string' and (k .. '=' .. v) or tostring(v) end
            table.sort(parts)
            return table.concat(parts, ',')
            """.Replace("...", CjsonDecodeTests.LuaQuote(json), StringComparison.Ordinal)));

    [Theory]
    [InlineData("{\"a\":1} /* x", "Expected the end but found unclosed multi-line comment at character 13")]
    [InlineData("/* never closed", "Expected value but found unclosed multi-line comment at character 16")]
    [InlineData("[1/*x*/2]", "Expected comma or array end but found T_NUMBER at character 8")]
    [InlineData("[1 / 2]", "Expected comma or array end but found invalid token at character 4")]
    [InlineData("/", "Expected value but found invalid token at character 1")]
    [InlineData("[1 /* a */ // b", "Expected comma or array end but found T_END at character 16")]
    public void Comment_errors_carry_the_real_texts(string json, string message)
    {
        // Comments are switched on for the shared module only. The check after this one uses
        // new(), whose copy still refuses them in the same Lua state.
        Assert.Equal(message, lua.ErrorOf("local c = require('cjson') c.decode_allow_comment(true) c.decode(" + CjsonDecodeTests.LuaQuote(json) + ")"));
        // Off (the default), a comment is an invalid token where it starts.
        Assert.StartsWith("Expected ", lua.ErrorOf("require('cjson').new().decode('[1 /* a */]')"), StringComparison.Ordinal);
    }

    /// <summary>
    /// The indent is repeated once per nesting level and may be any text, as the "--" row shows. An
    /// empty indent gives the compact form, without the space after the colon. Empty tables stay on
    /// one line, a bare number is unaffected, and punctuation inside strings causes no line break.
    /// </summary>
    [Theory]
    [InlineData("  ", "{a = 1}", "{\n  \"a\": 1\n}")]
    [InlineData("  ", "{1, {2, 3}, {}}", "[\n  1,\n  [\n    2,\n    3\n  ],\n  {}\n]")]
    [InlineData("\t", "{a = {b = 'x:y,{'}}", "{\n\t\"a\": {\n\t\t\"b\": \"x:y,{\"\n\t}\n}")]
    [InlineData("--", "{cjson.empty_array, 'q\"'}", "[\n--[],\n--\"q\\\"\"\n]")]
    [InlineData("", "{a = {1, 2}}", "{\"a\":[1,2]}")]
    [InlineData("    ", "7", "7")]
    public void Indent_prints_each_member_on_its_own_line(string indent, string value, string expected) =>
        Assert.Equal(expected, lua.Eval("local cjson = require 'cjson' cjson.encode_indent(" + CjsonDecodeTests.LuaQuote(indent) +
            ") return cjson.encode(" + value + ")"));

    [Fact]
    public void Settings_belong_to_their_instance_and_check_their_arguments()
    {
        // pcall comes last because Lua keeps all the results of only the last call in a return
        // list; here it adds both false and the message, making six values.
        object?[] r = lua.Run("""
            local cjson = require 'cjson'
            local a, b = cjson.new(), cjson.new()
            a.encode_indent(' ')
            a.decode_allow_comment(true)
            return a.encode({1}), b.encode({1}), a.encode_indent(), b.encode_indent(), pcall(b.decode, '/**/1')
            """);
        Assert.Equal(new object?[] { "[\n 1\n]", "[1]", " ", "", false, "Expected value but found invalid token at character 1" }, r);
        Assert.Equal("bad argument #1 to 'encode_indent' (string expected, got table)", lua.ErrorOf("require('cjson').encode_indent({})"));
        Assert.Equal("bad argument #2 to 'decode_allow_comment' (found too many arguments)", lua.ErrorOf("require('cjson').decode_allow_comment(true, 1)"));
        // Called straight from pcall, the function has no Lua call site to take its name from, so
        // the message carries the module-qualified name. Run strips nothing, so this also shows
        // that no position is put in front.
        Assert.Equal("bad argument #1 to 'cjson.encode_indent' (string expected, got boolean)",
            Assert.IsType<string>(lua.Run("return select(2, pcall(require('cjson').encode_indent, true))")[0]));
        // RawErrorOf is needed here because ErrorOf would cut off the "test:1: " that this check
        // is about.
        Assert.Equal("test:1: bad argument #1 to 'decode_allow_comment' (invalid option 'x')",
            lua.RawErrorOf("require('cjson').decode_allow_comment('x')"));
    }
}
