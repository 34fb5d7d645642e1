/*
 * Compares what pb returns with exact expected values, going through one Lua state per test. Most
 * tests load a small schema with protoc:load, run a chunk and bring the results back to C# as an
 * object array, where Lua integers are long and nil is null; others evaluate one expression or
 * capture the text of an error. For 64-bit values the reference bytes are written by
 * CodedOutputStream and handed to Lua as a global. The schema must be loaded before the call under
 * test, since pb finds types by name.
 */
using Google.Protobuf;
using Orvix.Lua.Tests.Cjson;

namespace Orvix.Lua.Tests.Protobuf;

/// <summary>
/// Decoding as lua-protobuf shapes tables (oneof names, containers, defaults), 64-bit values in each of its
/// forms against Google.Protobuf's wire bytes, pb.conv, pb.typefmt and the library's error texts.
/// </summary>
public sealed class PbFidelityTests : IDisposable
{
    private readonly LuaScript lua = new();

    /// <summary>
    /// Set as globals, not locals, so that the chunks run later by the tests can reach both
    /// modules.
    /// </summary>
    public PbFidelityTests() => lua.Run("pb = require 'pb' protoc = require 'protoc'");

    public void Dispose() => lua.Dispose();

    [Fact]
    public void A_oneof_names_its_member_and_proto3_containers_are_tables()
    {
        // bar = 0 is still reported as the chosen member because a oneof member has presence even
        // at its zero value. With no member on the wire, body is nil, while the list and the map
        // are there as empty tables.
        lua.Run("""
            assert(protoc:load [[
              syntax = "proto3";
              message Msg {
                oneof body { string foo = 1; int32 bar = 2; }
                repeated int32 list = 3;
                map<string, int32> m = 4;
                optional int32 opt = 5;
              } ]])
            local data = pb.decode("Msg", pb.encode("Msg", { foo = "hi" }))
            assert(data.body == "foo" and data.foo == "hi" and data.bar == nil)
            assert(pb.decode("Msg", pb.encode("Msg", { bar = 0 })).body == "bar")
            assert(type(data.list) == "table" and next(data.list) == nil and type(data.m) == "table" and next(data.m) == nil)
            assert(data.opt == nil and data._opt == nil, "optional members get no default")
            assert(pb.decode("Msg", "").body == nil)
            """);
    }

    [Fact]
    public void Default_messages_nest_with_their_own_defaults()
    {
        // The options add up from step to step: arrays first, then nested messages, then scalar
        // values, so each assertion shows what one option brings. In Loop, next has the type being
        // expanded and stops as an empty table, while top is a different type and is filled down
        // to leaf.n = 7. The last line puts the three settings back.
        lua.Run("""
            assert(protoc:load [[
              syntax = "proto2";
              message Leaf { optional int32 n = 1 [default = 7]; repeated int32 r = 2; }
              message Mid { optional Leaf leaf = 1; optional string s = 2 [default = "x"]; }
              message Top { optional Mid mid = 1; repeated int32 r = 2; }
              message Loop { optional Loop next = 1; optional Top top = 2; }
            ]])
            -- proto2 without options: nothing is filled in
            assert(next(pb.decode("Top", "")) == nil)
            pb.option "decode_default_array"
            local t = pb.decode("Top", "")
            assert(type(t.r) == "table" and t.mid == nil)
            pb.option "decode_default_message"
            t = pb.decode("Top", "")
            assert(type(t.mid) == "table" and type(t.mid.leaf) == "table" and type(t.mid.leaf.r) == "table")
            assert(t.mid.s == nil and t.mid.leaf.n == nil, "scalars only with use_default_values")
            pb.option "use_default_values"
            t = pb.decode("Top", "")
            assert(t.mid.s == "x" and t.mid.leaf.n == 7)
            -- a present message keeps its data and still gets defaults for what it lacks
            t = pb.decode("Top", pb.encode("Top", { mid = { s = "y" } }))
            assert(t.mid.s == "y" and t.mid.leaf.n == 7)
            -- a type that contains itself ends with an empty table instead of expanding forever
            local l = pb.decode("Loop", "")
            assert(type(l.next) == "table" and next(l.next) == nil and l.top.mid.leaf.n == 7)
            pb.option "no_decode_default_message" pb.option "no_decode_default_array" pb.option "auto_default_values"
            """);
    }

    /// <summary>
    /// Writes fields by hand, so no generated message class is needed. CodedOutputStream buffers,
    /// so without Flush the array could lack the last bytes.
    /// </summary>
    private static byte[] GoogleWire(Action<CodedOutputStream> write)
    {
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        write(o);
        o.Flush();
        return ms.ToArray();
    }

    [Fact]
    public void Sixty_four_bit_values_match_google_protobuf_in_every_form()
    {
        // The numbers sit where the forms could go wrong: all bits set, the lowest int64, an
        // unsigned value with the top bit set, and 2^40, which does not fit in 32 bits. The small
        // -3 and -1 check that such values stay plain. Fields are written in number order because
        // the re-encoded bytes are compared with these exactly.
        byte[] wire = GoogleWire(o =>
        {
            o.WriteTag(1, WireFormat.WireType.Varint); o.WriteUInt64(ulong.MaxValue);
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteInt64(long.MinValue);
            o.WriteTag(3, WireFormat.WireType.Fixed64); o.WriteFixed64(0x8000000000000001);
            o.WriteTag(4, WireFormat.WireType.Varint); o.WriteSInt64(-3);
            o.WriteTag(5, WireFormat.WireType.Fixed64); o.WriteSFixed64(1L << 40);
            o.WriteTag(6, WireFormat.WireType.Varint); o.WriteInt64(-1);
            o.WriteTag(7, WireFormat.WireType.Varint); o.WriteUInt64(1UL << 40); // an enum value beyond 32 bits
        });
        // The bytes go in as a Lua string through the stack and SetGlobal takes them off again, so
        // none have to be escaped into the chunk.
        lua.State.PushBuffer(wire);
        lua.State.SetGlobal("WIRE");
        object?[] r = lua.Run("""
            assert(protoc:load [[
              syntax = "proto3";
              enum E { Z = 0; }
              message W { uint64 u = 1; int64 i = 2; fixed64 f = 3; sint64 s = 4; sfixed64 sf = 5; int64 m1 = 6; E e = 7; }
            ]])
            local out = {}
            for _, mode in ipairs { "int64_as_number", "int64_as_string", "int64_as_hexstring" } do
              pb.option(mode)
              local w = pb.decode("W", WIRE)
              out[#out + 1] = table.concat({ tostring(w.u), tostring(w.i), tostring(w.f), tostring(w.s), tostring(w.sf), tostring(w.m1), tostring(w.e) }, " ")
            end
            pb.option "int64_as_number"
            -- every form is taken back on encode and gives Google's bytes
            local again = pb.encode("W", { u = "#18446744073709551615", i = "#-9223372036854775808", f = "#0x8000000000000001",
              s = -3, sf = "#1099511627776", m1 = -1, e = 1 << 40 })
            return out[1], out[2], out[3], pb.tohex(again), pb.tohex(WIRE)
            """);
        // The real library looks the name up by the value cut to 32 bits (2^40 would read as Z); a value that
        // does not fit stays a number.
        Assert.Equal("-1 -9223372036854775808 -9223372036854775807 -3 1099511627776 -1 1099511627776", r[0]);
        // The declared type decides the sign: f is unsigned, so 0x8000000000000001 prints as 2^63
        // + 1, while i keeps its minus. -3 and -1 carry no # because they are small.
        Assert.Equal("#18446744073709551615 #-9223372036854775808 #9223372036854775809 -3 #1099511627776 -1 #1099511627776", r[1]);
        Assert.Equal("#0xFFFFFFFFFFFFFFFF #-0x8000000000000000 #0x8000000000000001 -3 #0x10000000000 -1 #0x10000000000", r[2]);
        // r[3] is the message encoded again from the mixed forms and r[4] is the input, both
        // dumped by pb.tohex.
        Assert.Equal(r[4], r[3]);
        // Checking against .NET's own hex keeps a fault in pb.tohex from hiding in both strings.
        // pb.tohex puts spaces between bytes, so they are removed first.
        Assert.Equal(Convert.ToHexString(wire), ((string)r[3]!).Replace(" ", "", StringComparison.Ordinal));
    }

    /// <summary>
    /// 32-bit conversions keep the low 32 bits: 2^40 has none set and gives 0, 0x1FFFFFFFF has all
    /// of them set and gives -1 when signed. Zigzag interleaves the signs, so -1 maps to 1 and 3
    /// maps back to -2. 1069547520 is 0x3FC00000, the bit pattern of 1.5 as a 32-bit float.
    /// Comparing through tostring also tells integer results from floats.
    /// </summary>
    [Theory]
    [InlineData("conv.encode_uint32(-1)", "4294967295")]
    [InlineData("conv.encode_int32(-1)", "-1")]
    [InlineData("conv.decode_uint32(-1)", "4294967295")]
    [InlineData("conv.decode_int32(0xFFFFFFFF)", "-1")]
    [InlineData("conv.encode_uint32(2^40)", "0")]
    [InlineData("conv.encode_int32(0x1FFFFFFFF)", "-1")]
    [InlineData("conv.encode_sint32(-1)", "1")]
    [InlineData("conv.decode_sint32(1)", "-1")]
    [InlineData("conv.encode_sint64(-1)", "1")]
    [InlineData("conv.decode_sint64(3)", "-2")]
    [InlineData("conv.encode_float(1.5)", "1069547520")]
    [InlineData("conv.decode_float(1069547520)", "1.5")]
    [InlineData("conv.decode_double(conv.encode_double(-0.25))", "-0.25")]
    [InlineData("conv.encode_uint32('#0xFFFFFFFF')", "4294967295")]
    public void Conv_gives_the_real_results_for_negative_and_out_of_range_input(string call, string expected) =>
        Assert.Equal(expected, lua.Eval("local conv = require 'pb.conv' return tostring(" + call + ")"));

    /// <summary>
    /// One function answers in both directions. A type name gives its format letter and wire type,
    /// so int32 is i with 0; a letter gives the type name and its number in descriptor.proto, so i
    /// is int32 with 5. A wire type name also gives a letter, yet that letter need not map back:
    /// 32bit gives d, and d gives ! with -1.
    /// </summary>
    [Theory]
    [InlineData("int32", "i 0")]
    [InlineData("string", "t 2")]
    [InlineData("bytes", "s 2")]
    [InlineData("double", "F 1")]
    [InlineData("sfixed32", "y 5")]
    [InlineData("i", "int32 5")]
    [InlineData("v", "enum 14")]
    [InlineData("S", "message 11")]
    [InlineData("d", "! -1")]
    [InlineData("varint", "v 0")]
    [InlineData("32bit", "d 5")]
    [InlineData("Known", "message 2")]
    [InlineData("bogus", "! 11")]
    public void Typefmt_maps_names_formats_and_wire_types(string arg, string expected)
    {
        // Loaded first so that "Known" resolves to a message; otherwise it would be an unknown
        // name like "bogus".
        lua.Run("assert(protoc:load 'message Known { optional int32 x = 1; }')");
        Assert.Equal(expected, lua.Eval("local a, b = pb.typefmt('" + arg + "') return a .. ' ' .. b"));
    }

    /// <summary>
    /// The failing calls are written directly in the chunk, and encode is then named without the
    /// pb. prefix that it has in errors caught through pcall(pb.encode, ...). Offsets count from 1
    /// and point past the tag: in 8 1 16 1 the first field takes two bytes and the tag 16 is the
    /// third, so the mismatch is at 4. 41 is field 5 with wire type 1, which a packed int32 field
    /// cannot take.
    /// </summary>
    [Theory]
    [InlineData("pb.encode('Nope', {})", "bad argument #1 to 'encode' (type 'Nope' does not exists)")]
    [InlineData("pb.decode('Nope', '')", "bad argument #1 to 'decode' (type 'Nope' does not exists)")]
    [InlineData("pb.defaults('Nope')", "bad argument #1 to 'defaults' (type not found)")]
    [InlineData("pb.hook('Nope')", "bad argument #1 to 'hook' (type not found)")]
    [InlineData("pb.encode('T', { i = 'abc' })", "bad argument #2 to 'encode' (number/'#number' expected for type 'int32', got string)")]
    [InlineData("pb.encode('T', { d = 'abc' })", "bad argument #2 to 'encode' (number expected for type 'double', got string)")]
    [InlineData("pb.encode('T', { s = {} })", "bad argument #2 to 'encode' (string expected for type 'string', got table)")]
    [InlineData("pb.encode('T', { t = 1 })", "bad argument #2 to 'encode' (table expected at field 't', got number)")]
    [InlineData("pb.decode('T', '\\8\\1\\16\\1')", "type mismatch for field 's' at offset 4, bytes expected for type string, got varint")]
    [InlineData("pb.decode('T', '\\32\\1')", "type mismatch for field 't' at offset 2, bytes expected for type message, got varint")]
    [InlineData("pb.decode('T', '\\41\\1\\2\\3\\4\\5\\6\\7\\8')", "type mismatch for packed repeated field 'r' at offset 2, varint expected for type int32, got 64bit")]
    [InlineData("pb.decode('T', '\\18\\9ab')", "unfinished bytes (len 9 at offset 3)")]
    public void Errors_carry_the_real_texts(string code, string message)
    {
        lua.Run("""
            assert(protoc:load [[
              message T { optional int32 i = 1; optional string s = 2; optional double d = 3; optional T t = 4;
                          repeated int32 r = 5 [packed = true]; } ]])
            """);
        Assert.Equal(message, lua.ErrorOf(code));
    }

    [Fact]
    public void Unknown_types_answer_nothing_where_lua_protobuf_does()
    {
        // select('#') counts the values returned, so 0 means no value at all, which is different
        // from one nil. The loop shows that pb.fields gives an iterator that ends at once, not an
        // error.
        object?[] r = lua.Run("""
            local n = 0
            for _ in pb.fields 'Nope' do n = n + 1 end
            return select('#', pb.field('Nope', 'x')), select('#', pb.enum('Nope', 1)), select('#', pb.type('Nope')), n
            """);
        Assert.Equal(new object?[] { 0L, 0L, 0L, 0L }, r);
    }

    [Fact]
    public void Io_reports_failures_as_luaL_fileresult_does()
    {
        string dir = Directory.CreateTempSubdirectory("pbio").FullName;
        try
        {
            string file = Path.Combine(dir, "out.bin");
            object?[] r = lua.Run($$"""
                local io = require 'pb.io'
                local ok = io.dump('{{file}}', 'a\0', 'b')
                local back = io.read('{{file}}')
                local n1, e1, c1 = io.read('{{dir}}/missing')
                local n2, e2, c2 = io.read('{{dir}}')
                return ok, #back, n1, e1, c1, n2, e2, c2
                """);
            // dump joins its arguments, and the zero byte survives, so 'a\0' and 'b' read back as
            // 3 bytes. Failures return nil, a message that starts with the path, and the system's
            // error number, here the Unix values 2 and 21, instead of raising.
            Assert.Equal(new object?[] { true, 3L, null, dir + "/missing: No such file or directory", 2L, null, dir + ": Is a directory", 21L }, r);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Unsafe_reads_only_what_touserdata_handed_out()
    {
        // The data is 08 05 followed by 08 09, the same field twice. Over all four bytes the later
        // value 9 wins; over the first two only 5 is seen, so the length passed in is respected.
        // One byte more than was handed out is refused, and so is io.stdout, a userdata from
        // elsewhere. The local data keeps the string alive while its address is in use.
        object?[] r = lua.Run("""
            assert(protoc:load 'message U { optional int32 x = 1; }')
            local u = require 'pb.unsafe'
            local data = pb.encode('U', { x = 5 }) .. '\8\9'
            local p, n = u.touserdata(data)
            local whole, part = u.decode('U', p, n).x, u.decode('U', p, 2).x
            local okLong, errLong = pcall(u.decode, 'U', p, n + 1)
            local okForeign, errForeign = pcall(u.slice, io.stdout, 1)
            return whole, part, #u.slice(p, n), okLong, errLong, okForeign, errForeign, u.use_state('local')
            """);
        Assert.Equal(new object?[] { 9L, 5L, 4L, false, "pb.unsafe: length outside the data at that address", false,
            "pb.unsafe: address was not handed out by pb.unsafe.touserdata, or its data is gone", true }, r);
    }

    [Fact]
    public void Enum_names_follow_a_reloaded_enum()
    {
        // A goes from 1 to 3 and B appears only in the second load. Anything remembered from the
        // first encodes, the old number for A or the failed lookup of B, must no longer count
        // after the reload.
        object?[] r = lua.Run("""
            assert(protoc:load 'enum E { A = 1; } message H { optional E e = 1; }')
            local first = pb.tohex(pb.encode('H', { e = 'A' }))
            local ok = pcall(pb.encode, 'H', { e = 'B' })
            assert(protoc:load 'enum E { A = 3; B = 2; } message H { optional E e = 1; }')
            return first, ok, pb.tohex(pb.encode('H', { e = 'A' })), pb.tohex(pb.encode('H', { e = 'B' }))
            """);
        Assert.Equal(new object?[] { "08 01", false, "08 03", "08 02" }, r);
    }

    [Fact]
    public void Encode_finds_fields_by_any_name_length_and_writes_them_in_number_order()
    {
        // Lua interns strings of up to 40 characters, so a 50-character key cannot be matched by
        // identity alone. The keys extra, 1 and true name no field and are passed over. The output
        // follows field numbers 1, 2, 3 although the message declares b first.
        object?[] r = lua.Run("""
            local long = string.rep("n", 50)
            assert(protoc:load("message Z { optional int32 b = 2; optional int32 " .. long .. " = 3; optional string a = 1; }"))
            local t = { [long] = 3, b = 2, a = "x", extra = 9, [1] = 5, [true] = 1 }
            local d = pb.decode("Z", pb.encode("Z", t))
            return pb.tohex(pb.encode("Z", t)), d[long], d.extra
            """);
        Assert.Equal(new object?[] { "0A 01 78 10 02 18 03", 3L, null }, r);
    }

    [Fact]
    public void Repeated_fields_and_maps_get_the_container_metatables_set_for_them()
    {
        // kinds() names the metatable of each container in the order a, m, b, with a dash for
        // none. '*map' and '*array' are special names that set the metatable for containers of
        // that kind, and nil removes it. Each step changes one setting, so each word in the result
        // shows the effect of that step alone.
        object?[] r = lua.Run("""
            assert(protoc:load 'message C { repeated int32 a = 1; map<string, int32> m = 2; repeated int32 b = 3; }')
            local bytes = pb.encode('C', { a = { 1, 2 }, m = { x = 1 }, b = { 3 } })
            local arr, map = { kind = 'array' }, { kind = 'map' }
            local function kinds()
              local t = pb.decode('C', bytes)
              local function k(x) local mt = getmetatable(x) return mt and mt.kind or '-' end
              return k(t.a) .. k(t.m) .. k(t.b)
            end
            local out = { kinds() }
            pb.defaults('*map', map)
            out[#out + 1] = kinds()
            pb.defaults('*array', arr)
            out[#out + 1] = kinds()
            pb.defaults('*map', nil)
            out[#out + 1] = kinds()
            -- With a decode hook Lua code runs inside the decode: the metatables are still applied.
            pb.option('enable_hooks')
            pb.hook('C', function(t) return t end)
            out[#out + 1] = kinds()
            pb.option('disable_hooks')
            pb.defaults('*array', nil)
            out[#out + 1] = kinds()
            return table.concat(out, ' ')
            """);
        Assert.Equal("--- -map- arraymaparray array-array array-array ---", r[0]);
    }

    [Fact]
    public void Enum_values_are_encoded_by_name_however_the_name_is_held()
    {
        // The names cover a literal, one built at run time, one of 61 characters that Lua does not
        // intern, and members of an enum with 80 values, along with a plain number. 'M81' is one
        // past the last declared, so it has to fail.
        object?[] r = lua.Run("""
            local long = 'V' .. string.rep('x', 60)
            local many = {}
            for i = 1, 80 do many[#many + 1] = 'M' .. i .. ' = ' .. i .. ';' end
            assert(protoc:load('enum S { A = 0; B = 7; ' .. long .. ' = 9; } enum Big { ' .. table.concat(many, ' ') .. ' }' ..
              ' message E { optional S s = 1; optional Big big = 2; repeated S list = 3; }'))
            local built = 'B' .. ''                     -- made at run time, interned to the same string
            local out = {}
            for _, v in ipairs({ { s = 'B' }, { s = built }, { s = long }, { s = 7 }, { big = 'M73' }, { big = 'M1' },
                                 { list = { 'A', 'B', long, 'B' } } }) do
              out[#out + 1] = pb.tohex(pb.encode('E', v))
            end
            local ok, err = pcall(pb.encode, 'E', { s = 'C' })
            local ok2, err2 = pcall(pb.encode, 'E', { big = 'M81' })
            return table.concat(out, ' | '), err, err2
            """);
        // The second byte of each pair is the enum's number: M73 is 73, or 49 in hex. The list is
        // not packed, so its tag 18 comes before every element.
        Assert.Equal("08 07 | 08 07 | 08 09 | 08 07 | 10 49 | 10 01 | 18 00 18 07 18 09 18 07", r[0]);
        Assert.Equal("bad argument #2 to 'pb.encode' (can not encode unknown enum 'C' at field 's')", r[1]);
        Assert.Equal("bad argument #2 to 'pb.encode' (can not encode unknown enum 'M81' at field 'big')", r[2]);
    }

    /// <summary>
    /// Traced for sizes 1, 200, 1: In(1) is 3 bytes and 5 with its own tag and length, In(200) is
    /// 203 and 206. Out holds the first one twice, so 5 + 5 + 206 + 5 = 221. The sizes 127 and 126
    /// test the boundary: each string length fits in one byte, but the messages around them are 129
    /// and 128 bytes long and need two.
    /// </summary>
    [Fact]
    public void Message_lengths_are_right_whatever_size_the_message_of_the_same_type_had_before()
    {
        // Lengths take one to three bytes here; each size follows every other, so a length written where the last
        // message of its type needed more or fewer bytes is checked both ways.
        object?[] r = lua.Run("""
            assert(protoc:load 'message In { optional string s = 1; } message Out { optional In i = 1; repeated In l = 2; }')
            local out = {}
            for _, sizes in ipairs({ { 1, 200, 1 }, { 20000, 5, 300 }, { 130, 127, 126 } }) do
              local list = {}
              for k, n in ipairs(sizes) do list[k] = { s = string.rep('a', n) } end
              local bytes = pb.encode('Out', { i = list[1], l = list })
              local back = pb.decode('Out', bytes)
              local same = #back.l == #sizes and #back.i.s == sizes[1]
              for k, n in ipairs(sizes) do same = same and #back.l[k].s == n end
              out[#out + 1] = tostring(same) .. ':' .. #bytes
            end
            return table.concat(out, ' '), pb.tohex(pb.encode('Out', { i = { s = 'x' } }))
            """);
        // In(n) is 1 + length bytes + n; Out holds In(first) and each In of the list, each with a tag and a length.
        Assert.Equal("true:221 true:40331 true:535", r[0]);
        // A tiny message after the large ones goes back to one-byte lengths: tag 0A, length 3,
        // then the string's own tag, length 1 and 'x'.
        Assert.Equal("0A 03 0A 01 78", r[1]);
    }
}
