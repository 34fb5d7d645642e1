/*
 * Exercises the low-level wire tools of the Lua pb library: buffers, slices, number conversions
 * and file access. The constructor requires the modules into Lua globals, and the tests then run
 * scripts whose own asserts do the checking, with a failed assert surfacing through lua.Run. Error
 * texts are instead compared in C# through lua.ErrorOf. Options set with pb.option stay in force
 * for the rest of a script, so scripts that change one set int64_as_number again before moving on.
 */
using Orvix.Lua.Tests.Cjson;

namespace Orvix.Lua.Tests.Protobuf;

/// <summary>pb.buffer, pb.slice, pb.conv, pb.io and the pack/unpack formats.</summary>
public sealed class PbWireToolsTests : IDisposable
{
    private readonly LuaScript lua = new();

    /// <summary>
    /// The names are globals because each test runs its script as a separate chunk. Using pbio
    /// instead of io keeps Lua's standard io table reachable.
    /// </summary>
    public PbWireToolsTests() =>
        lua.Run("pb, buffer, slice, conv, pbio = require 'pb', require 'pb.buffer', require 'pb.slice', require 'pb.conv', require 'pb.io'");

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Buffer b keeps growing through the first half, and tohex(-n) looks at its last n bytes, so
    /// each assert sees just the latest pack. Parentheses put a varint length in front of what they
    /// enclose: (vvv) gives 03 01 02 03, and a second pair adds 04 before that. A 200-byte group
    /// needs a two-byte length, \200\1, found at positions 1026 and 1027 after the 1025 bytes
    /// packed first.
    /// </summary>
    [Fact]
    public void Buffers_pack_every_format()
    {
        // The same 4294967295 shows how formats differ: 'i' sign-extends it as -1 into ten bytes,
        // 'u' writes five, 'x' writes four fixed bytes, and 'j' zigzags -1 into 01. Later, '#'
        // puts a length before bytes already in the buffer, so 05 becomes 01 05 with position 1,
        // while position 10 on an empty buffer raises an error.
        lua.Run("""
            assert(buffer.pack('vvv', 1, 2, 3) == '\1\2\3')
            assert(buffer.tohex(pb.pack('d', 4294967295)) == 'FF FF FF FF')
            assert(buffer.tohex(pb.pack('q', 9223372036854775807)) == 'FF FF FF FF FF FF FF 7F')
            assert(pb.pack('s', 'foo') == '\3foo' and pb.pack('cc', 'foo', 'bar') == 'foobar')
            assert(buffer():pack('vvv', 1, 2, 3):result() == '\1\2\3' and buffer('foo', 'bar'):result() == 'foobar')
            local b = buffer.new()
            b:pack('b', true);       assert(b:tohex(-1) == '01')
            b:pack('f', 0.125);      assert(b:tohex(-4) == '00 00 00 3E')
            b:pack('F', 0.125);      assert(b:tohex(-8) == '00 00 00 00 00 00 C0 3F')
            b:pack('i', 4294967295); assert(b:tohex(-10) == 'FF FF FF FF FF FF FF FF FF 01')
            b:pack('j', 4294967295); assert(b:tohex(-1) == '01')
            b:pack('u', 4294967295); assert(b:tohex(-5) == 'FF FF FF FF 0F')
            b:pack('x', 4294967295); assert(b:tohex(-4) == 'FF FF FF FF')
            b:pack('I', math.maxinteger); assert(b:tohex(-9) == 'FF FF FF FF FF FF FF FF 7F')
            b:pack('J', math.maxinteger); assert(b:tohex(-10) == 'FE FF FF FF FF FF FF FF FF 01')
            b:pack('Y', '#9223372036854775807'); assert(b:tohex(-8) == 'FF FF FF FF FF FF FF 7F')
            assert(#b ~= 0 and #b:reset() == 0 and tostring(b):match '^pb.Buffer: ')
            b = buffer.new()
            assert(b:pack('(vvv)', 1, 2, 3):tohex(-4) == '03 01 02 03')
            assert(b:pack('((vvv))', 1, 2, 3):tohex(-5) == '04 03 01 02 03')
            assert(buffer.new():pack('c', ('a'):rep(1025)):pack('(c)', ('b'):rep(200)):result():sub(1026, 1027) == '\200\1')
            b = buffer.new()
            local okHash, errHash = pcall(b.pack, b, '#', 10)
            assert(not okHash and errHash == 'encode bytes fail', errHash)
            assert(pb.encode('google.protobuf.FileDescriptorSet', {}, b) == b and #b == 0)
            b:pack('v', 5):pack('#', 1)
            assert(b:tohex() == '01 05')
            """);
    }

    /// <summary>
    /// Messages are compared in full, so wording and offset are both pinned; offsets count from 1.
    /// Backslashes are doubled because these are ordinary C# strings and Lua has to receive the
    /// escape itself. The truncated inputs each promise more than they hold: '\3\1\2' announces
    /// three bytes and has two, and ten \255 bytes form a varint whose last byte still says that
    /// more follows.
    /// </summary>
    [Theory]
    [InlineData("pb.pack '('", "unmatch '(' in format")]
    [InlineData("pb.pack ')'", "unexpected ')' in format")]
    [InlineData("pb.pack('i', 'foo')", "integer format error: 'foo'")]
    [InlineData("pb.pack('i', true)", "number expected for type 'int32', got boolean")]
    [InlineData("pb.pack '!'", "invalid formater: '!'")]
    [InlineData("pb.unpack('\\1', '!')", "invalid formater: '!'")]
    [InlineData("pb.unpack(('\\255'):rep(10), 'v')", "invalid varint value at offset 1")]
    [InlineData("pb.unpack('\\3\\1\\2', 's')", "invalid bytes value at offset 1")]
    [InlineData("pb.unpack('\\1\\2\\3', 'd')", "invalid fixed32 value at offset 1")]
    [InlineData("pb.unpack('\\1\\2\\3', 'q')", "invalid fixed64 value at offset 1")]
    [InlineData("pb.unpack('\\3\\1\\2', 'c', 5)", "invalid sub string at offset 1")]
    [InlineData("pb.unpack(true, 'v')", "bad argument #1 to 'unpack' (string/buffer/slice expected, got boolean)")]
    [InlineData("slice'\\1':enter()", "bytes wireformat expected at offset 1")]
    [InlineData("local s = slice.new '\\1\\2\\3' s:enter() s:leave(3)", "level (3) exceed max level 2")]
    [InlineData("conv.encode_sint64(true)", "bad argument #1 to 'encode_sint64' (number/string expected, got boolean)")]
    [InlineData("conv.encode_sint64('@xyz')", "integer format error: '@xyz'")]
    public void Wire_tools_report_lua_protobuf_errors(string code, string message) => Assert.Equal(message, lua.ErrorOf(code));

    /// <summary>
    /// A slice is a cursor over bytes with a stack of levels, and level(n) returns position, first
    /// and last index. Entering '\3\1\2\3' consumes the length prefix, so level 2 covers 2 to 4
    /// while level 1 already stands at 5, past the block. That is why, after leave, '+s' with -4
    /// steps back to 1 and can read the string again.
    /// </summary>
    [Fact]
    public void Slices_read_views_and_levels()
    {
        // In unpack formats '@' yields the current position (3 after a two-byte varint) and '*'
        // jumps to a given one, so 'v*v' with 1 reads the same byte twice. A varint ends at the
        // first byte below 128: '\255\255\255\127' carries 28 bits, 0xFFFFFFF, and the \255 after
        // it is left unread.
        lua.Run("""
            local s = slice.new '\3\1\2\3'
            assert(#s == 4 and s:level() == 1 and s:level(1) == 1 and s:level(2) == nil)
            local p, i, j = s:level(-1)
            assert(p == 1 and i == 1 and j == 4)
            assert(s:enter() == s and s:level() == 2)
            p, i, j = s:level(-1)
            assert(p == 2 and i == 2 and j == 4)
            p, i, j = s:level(1)
            assert(p == 5 and i == 1 and j == 4)
            local a, b, c = s:unpack 'vvv'
            assert(a == 1 and b == 2 and c == 3 and s:unpack 'v' == nil)
            assert(s:leave() == s and s:unpack('+s', -4) == '\1\2\3')
            s = slice '\3\1\2\3'
            for n = 2, 20 do s:enter(1, 4) assert(s:level() == n) end
            assert(s:tohex() == '03 01 02 03' and s:result(-3) == '\1\2\3' and #s:reset() == 0 and #s:reset 'foo' == 3)
            local v, at = pb.unpack('\255\1', 'v@')
            assert(v == 255 and at == 3)
            local x, y = pb.unpack('\1', 'v*v', 1)
            assert(x == 1 and y == 1)
            assert(pb.unpack('\255\255\255\255', 'd') == 4294967295 and pb.unpack('\3foo', 's') == 'foo')
            local f1, f2 = pb.unpack('foobar', 'cc', 3, 3)
            assert(f1 == 'foo' and f2 == 'bar')
            assert(pb.unpack('\255\255\255\127\255', 'v') == 0xFFFFFFF)
            pb.option 'int64_as_string'
            assert(pb.unpack('\255\255\255\255\255\255\255\127', 'q') == '#9223372036854775807')
            pb.option 'int64_as_number'
            s:reset '\1\2\3'
            local same, level = s:leave()
            assert(same == s and level == 1 and tostring(s):match '^pb.Slice: ')
            assert(pb.fromhex(pb.tohex('\0\1\254\255')) == '\0\1\254\255' and pb.result('abcdef', 2, -2) == 'bcde')
            """);
    }

    /// <summary>
    /// The 32-bit conversions use the low 32 bits alone: 0x12300000123 becomes 0x123, and
    /// 0x123FFFFFFFE becomes -2. Zigzag maps v to 2v when it is not negative and to -2v - 1
    /// otherwise, so 123 gives 246 and -123 gives 245.
    /// </summary>
    [Fact]
    public void Conversions_reinterpret_integers_and_floats()
    {
        // 123.125 has an exact float form, so the round trip can be tested with plain equality.
        // The text '---1' counts as -1, whose zigzag value is 1.
        lua.Run("""
            assert(conv.encode_uint32(-1) == 0xFFFFFFFF and conv.decode_uint32(0xFFFFFFFF) == 0xFFFFFFFF)
            assert(conv.encode_int32(0x12300000123) == 0x123 and conv.encode_int32(0xFFFFFFFF) == -1)
            assert(conv.decode_int32(0x123FFFFFFFE) == -2)
            local pairs32 = { [0] = 0, [-1] = 1, [1] = 2, [-2] = 3, [2] = 4, [-123] = 245, [123] = 246 }
            for v, z in pairs(pairs32) do
              assert(conv.encode_sint32(v) == z and conv.decode_sint32(z) == v)
              assert(conv.encode_sint64(v) == z and conv.decode_sint64(z) == v)
            end
            assert(conv.decode_sint32(0xFFFFFFFF) == -0x80000000 and conv.decode_sint32(0xFFFFFFFE) == 0x7FFFFFFF)
            assert(conv.decode_float(conv.encode_float(123.125)) == 123.125)
            assert(conv.decode_double(conv.encode_double(123.125)) == 123.125)
            pb.option 'int64_as_string'
            assert(conv.decode_sint64(conv.encode_sint64('#1311768467294899695')) == '#1311768467294899695')
            pb.option 'int64_as_hexstring'
            assert(conv.decode_sint64(conv.encode_sint64('#0x1234567890ABCDEF')) == '#0x1234567890ABCDEF')
            pb.option 'int64_as_number'
            assert(conv.encode_sint32('---1') == 1)
            """);
    }

    [Fact]
    public void Io_dumps_and_reads_binary_files()
    {
        // The random part of the name keeps parallel or repeated runs from meeting in the shared
        // temp directory.
        string path = Path.Combine(Path.GetTempPath(), "orvix-pbio-" + Guid.NewGuid().ToString("N") + ".bin");
        try
        {
            // Passing the path as a global avoids escaping it inside Lua source, where a Windows
            // backslash would start an escape.
            lua.State.PushString(path);
            lua.State.SetGlobal("PATH");
            // '\0023' is byte 2 followed by the character 3; a shorter '\23' would be read as one
            // byte. The number 3 given to dump is written as text, so the file ends in the digit's
            // character code.
            lua.Run("""
                assert(pbio.dump(PATH, '\0\1', buffer('\2'), 3))
                assert(pbio.read(PATH) == '\0\1\0023')
                local none, err = pbio.read(PATH .. '-missing')
                assert(none == nil and err:find('-missing', 1, true), err)
                """);
            Assert.Equal(new byte[] { 0, 1, 2, (byte)'3' }, File.ReadAllBytes(path));
        }
        finally
        {
            // File.Delete does not throw when the file is absent, so a failure before the dump
            // still reports its own error.
            File.Delete(path);
        }
    }
}
