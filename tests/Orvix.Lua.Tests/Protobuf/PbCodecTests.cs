/*
 * Drives the pb and protoc Lua modules from end to end: a chunk compiles a schema from text with
 * protoc:load, encodes or decodes against it, and asserts on tables, hex dumps or error strings
 * inside Lua. The constructor prepares the Lua globals that the test chunks rely on, and xunit
 * builds a new instance for each test, so schemas, hooks and options set in one do not carry into
 * the next. Within a test, however, options stay set until changed, so the order of the steps
 * matters. Most failures surface as a Lua assert raised through Run; malformed input is compared
 * in C# instead.
 */
using Orvix.Lua.Tests.Cjson;

namespace Orvix.Lua.Tests.Protobuf;

public sealed class PbCodecTests : IDisposable
{
    private readonly LuaScript lua = new();

    /// <summary>
    /// These names are globals because later chunks run separately and could not see locals. The
    /// comparison in roundtrip goes both ways: the first loop checks the values of a against b, the
    /// second finds keys that only b has, so a field lost in decoding fails as well as one added.
    /// Pass expected when decoding rightly gives something other than the input, such as an alias
    /// name or a oneof's member name.
    /// </summary>
    public PbCodecTests() => lua.Run("""
        pb, protoc = require 'pb', require 'protoc'
        function roundtrip(name, data, expected)
          local got = pb.decode(name, pb.encode(name, data))
          local function same(a, b)
            if type(a) ~= 'table' or type(b) ~= 'table' then return a == b end
            for k, v in pairs(a) do if not same(v, b[k]) then return false end end
            for k in pairs(b) do if a[k] == nil then return false end end
            return true
          end
          assert(same(got, expected or data), name .. ' did not round-trip')
          return got
        end
        """);

    public void Dispose() => lua.Dispose();

    [Fact]
    public void Every_scalar_type_round_trips()
    {
        // The fractions are exact in binary, so even the 32-bit float compares equal, and btv
        // holds a zero byte to show that length, not a terminator, ends it. In the hex, i32v comes
        // first because fields go out by number: its tag is 5 << 3 = 28, and -1 is sign-extended
        // to 64 bits, taking ten bytes. s32v has tag 17 << 3 = 136, written 88 01, and zigzag
        // turns -1 into 1, a single byte.
        lua.Run("""
            assert(protoc:load [[
              message TestTypes {
                optional double dv = 1; optional float fv = 2; optional int64 i64v = 3; optional uint64 u64v = 4;
                optional int32 i32v = 5; optional uint32 u32v = 13; optional fixed64 f64v = 6; optional fixed32 f32v = 7;
                optional bool bv = 8; optional string sv = 9; optional bytes btv = 12; optional sfixed32 sf32v = 15;
                optional sfixed64 sf64v = 16; optional sint32 s32v = 17; optional sint64 s64v = 18;
              } ]])
            local v = roundtrip('TestTypes', { dv = 0.125, fv = 0.5, i64v = -12345678901234567, u64v = 12345678901234567,
              i32v = -2101112222, u32v = 2101112222, f64v = 12345678901234567, f32v = 1231231234, bv = true, sv = 'foo',
              btv = 'bar\0\255', sf32v = -123, sf64v = -456, s32v = -1234, s64v = -4321 })
            assert(math.type(v.i32v) == 'integer' and math.type(v.dv) == 'float')
            assert(pb.tohex(pb.encode('TestTypes', { s32v = -1, i32v = -1 })) == '28 FF FF FF FF FF FF FF FF FF 01 88 01 01')
            """);
    }

    [Fact]
    public void Packed_and_unpacked_repeated_fields_read_each_other()
    {
        // The first byte tells the two forms apart: field 1 with wire type 2 is 0A, one block with
        // a length, while wire type 0 is 08, a tag before every element. A decoder has to take
        // either form whatever the schema declares, which is why each message reads the other's
        // bytes. In Three, v packs without being told to, giving 0A, length 3 and the values; w
        // opts out and repeats its tag 10.
        lua.Run("""
            assert(protoc:load [[
              message Packed { repeated int64 v = 1 [packed = true]; }
              message Plain { repeated int64 v = 1; }
              message P3 { repeated int32 v = 1; repeated int32 w = 2 [packed = false]; } ]] and true)
            assert(protoc:load('syntax = "proto3"; message Three { repeated int32 v = 1; repeated int32 w = 2 [packed = false]; }'))
            local list = { 1, 2, 3, -1, 300 }
            local packed, plain = pb.encode('Packed', { v = list }), pb.encode('Plain', { v = list })
            assert(pb.tohex(packed):sub(1, 2) == '0A' and pb.tohex(plain):sub(1, 2) == '08')
            assert(#pb.decode('Plain', packed).v == 5 and pb.decode('Packed', plain).v[5] == 300)
            assert(pb.tohex(pb.encode('Three', { v = { 1, 2, 3 } })) == '0A 03 01 02 03', 'proto3 packs by default')
            assert(pb.tohex(pb.encode('Three', { w = { 1, 2 } })) == '10 01 10 02')
            assert(select(5, pb.field('Three', 'v')) == 'packed' and select(5, pb.field('Three', 'w')) == 'repeated')
            local ok, err = pcall(pb.encode, 'Packed', { v = true })
            assert(err == "bad argument #2 to 'pb.encode' (table expected at field 'v', got boolean)", err)
            """);
    }

    [Fact]
    public void Maps_and_oneofs()
    {
        // The expected table differs from the input because decoding adds choice = 'name', the
        // oneof's name mapped to the member that was set. Item -1 has id 0, a proto3 zero that is
        // not written, so it comes back through the default. A map field also creates an entry
        // type, found with or without the leading dot. In the damaged bytes, 10 and 4 open a
        // four-byte entry whose first byte 3 means field number 0, which is no valid tag.
        lua.Run("""
            assert(protoc:load [[
              syntax = "proto3";
              message Item { int32 id = 1; }
              message Bag {
                map<string, int32> counts = 1;
                map<int64, Item> items = 2;
                oneof choice { string name = 3; int32 value = 4; }
              } ]])
            local v = roundtrip('Bag', { counts = { one = 1, two = 2 }, items = { [7] = { id = 7 }, [-1] = { id = 0 } }, name = 'x' },
              { counts = { one = 1, two = 2 }, items = { [7] = { id = 7 }, [-1] = { id = 0 } }, name = 'x', value = nil, choice = 'name' })
            assert(pb.type '.Bag.CountsEntry' == '.Bag.CountsEntry' and select(3, pb.type 'Bag.CountsEntry') == 'map')
            assert(select(6, pb.field('Bag', 'name')) == 'choice' and select(6, pb.field('Bag', 'counts')) == nil)
            local ok, err = pcall(pb.encode, 'Bag', { counts = { [1] = 1 } })
            assert(err == "bad argument #2 to 'pb.encode' (string expected for type 'string', got number)", err)
            -- an entry whose tag cannot be read is dropped; the map stays
            assert(next(pb.decode('Bag', '\10\4\3\10\1\1').counts) == nil)
            -- a oneof member set to its zero value is still written: it has presence
            assert(pb.tohex(pb.encode('Bag', { value = 0 })) == '20 00')
            """);
    }

    [Fact]
    public void Enums_decode_as_names_or_values()
    {
        // ONE and FIRST share the number 1, and a number can decode to only one name, here FIRST,
        // so the final 'ONE' comes back changed while the undeclared 23 stays a number. The option
        // goes back to enum_as_name before the alias round trip because that comparison expects
        // names. pb.field gives five values for a field outside a oneof; the default is nil but
        // still counts, so the label keeps its fifth place.
        lua.Run("""
            assert(protoc:load [[
              enum Color { Red = 0; Green = 1; Blue = 2; }
              message TestEnum { optional Color color = 1; }
              message TestAlias {
                enum AliasedEnum { option allow_alias = true; ZERO = 0; ONE = 1; TWO = 2; FIRST = 1; }
                repeated AliasedEnum e = 2;
              } ]])
            assert(pb.enum('Color', 0) == 'Red' and pb.enum('Color', 'Blue') == 2 and pb.enum('Color', 9) == nil)
            assert(pb.decode('TestEnum', pb.encode('TestEnum', { color = 'Green' })).color == 'Green')
            assert(pb.decode('TestEnum', pb.encode('TestEnum', { color = 123 })).color == 123, 'unknown numbers stay numbers')
            pb.option 'enum_as_value'
            assert(pb.decode('TestEnum', pb.encode('TestEnum', { color = 'Blue' })).color == 2)
            pb.option 'enum_as_name'
            roundtrip('TestAlias', { e = { 'ZERO', 'FIRST', 'TWO', 23, 'ONE' } }, { e = { 'ZERO', 'FIRST', 'TWO', 23, 'FIRST' } })
            local ok, err = pcall(pb.encode, 'TestEnum', { color = 'foo' })
            assert(err == "bad argument #2 to 'pb.encode' (can not encode unknown enum 'foo' at field 'color')", err)
            ok, err = pcall(pb.encode, 'TestEnum', { color = true })
            assert(err == "bad argument #2 to 'pb.encode' (number/string expected at field 'color', got boolean)", err)
            local names = {}
            for name, number in pb.fields 'Color' do names[#names + 1] = name .. '=' .. number end
            assert(table.concat(names, ',') == 'Red=0,Green=1,Blue=2')
            assert(select('#', pb.field('TestEnum', 'color')) == 5)
            local n, num, t, def, label = pb.field('TestEnum', 'color')
            assert(n == 'color' and num == 1 and t == '.Color' and def == nil and label == 'optional')
            """);
    }

    [Fact]
    public void Sixty_four_bit_values_follow_the_int64_option()
    {
        // The same bytes are decoded under each option, so only the presentation can differ. Lua
        // integers are signed, so the uint64 with all bits set reads as -1 until a string form
        // shows it as 18446744073709551615. Small values such as -5 stay plain numbers even in the
        // string modes, so callers must expect both kinds. The four forms in the loop are one
        // value, 0x1234567890ABCDEF, as an integer, with a # prefix in decimal and hex, and as a
        // bare decimal string.
        lua.Run("""
            assert(protoc:load [[ message L { optional int64 i = 1; optional uint64 u = 2; optional sfixed64 s = 3; optional int32 small = 4; } ]])
            local bytes = pb.encode('L', { i = math.mininteger, u = -1, s = '#-5', small = 7 })
            local v = pb.decode('L', bytes)
            assert(v.i == math.mininteger and v.u == -1 and v.s == -5 and v.small == 7)
            pb.option 'int64_as_string'
            v = pb.decode('L', bytes)
            assert(v.i == '#-9223372036854775808' and v.u == '#18446744073709551615' and v.s == -5 and v.small == 7, v.u)
            pb.option 'int64_as_hexstring'
            v = pb.decode('L', bytes)
            assert(v.u == '#0xFFFFFFFFFFFFFFFF' and v.i == '#-0x8000000000000000', v.i)
            pb.option 'int64_as_number'
            -- every form is accepted when encoding, whatever the option
            for _, form in ipairs { 1311768467294899695, '#1311768467294899695', '#0x1234567890ABCDEF', '1311768467294899695' } do
              assert(pb.decode('L', pb.encode('L', { i = form })).i == 0x1234567890ABCDEF)
            end
            local ok, err = pcall(pb.encode, 'L', { i = '#12x' })
            assert(err == "bad argument #2 to 'pb.encode' (number/'#number' expected for type 'int64', got string)", err)
            ok, err = pcall(pb.encode, 'L', { i = {} })
            assert(err == "bad argument #2 to 'pb.encode' (number/'#number' expected for type 'int64', got table)", err)
            """);
    }

    [Fact]
    public void Default_values_follow_syntax_and_options()
    {
        // The options build on one another, so the steps cannot be reordered freely. The defaults
        // table has itself as __index, which lets it serve directly as a metatable: with
        // use_default_metatable the decoded table stays empty, so rawget finds nil while a normal
        // read gives 777. Turning defaults off empties D3, then arrays and messages are switched
        // back on separately. On the encoding side a plain zero vanishes unless asked for, but o
        // is declared optional and is written as tag 8 << 3 = 40 and 00.
        lua.Run("""
            assert(protoc:load [[
              enum C2 { RED = 0; GREEN = 1; }
              message D2 {
                optional int32 foo = 1;
                optional int32 defaulted_int = 10 [ default = 777 ];
                optional bool defaulted_bool = 11 [ default = true ];
                optional string defaulted_str = 12 [ default = "foo" ];
                optional float defaulted_num = 13 [ default = 0.125 ];
                optional C2 color = 14 [ default = GREEN ];
              } ]])
            assert(protoc:load [[
              syntax = "proto3";
              enum C3 { ZERO = 0; ONE = 1; }
              message Nest { int32 x = 1; }
              message D3 { int32 i = 1; string s = 2; bool b = 3; double d = 4; C3 c = 5; Nest n = 6; repeated int32 r = 7;
                           optional int32 o = 8; oneof u { int32 k = 9; } } ]])
            local d = pb.defaults 'D2'
            assert(d.defaulted_int == 777 and d.defaulted_bool == true and d.defaulted_str == 'foo' and d.defaulted_num == 0.125)
            assert(d.color == 'GREEN' and d.foo == nil and d.__index == d)
            -- auto: proto2 messages get no defaults, proto3 messages get their zero values
            assert(next(pb.decode('D2', '')) == nil)
            local v = pb.decode('D3', '')
            assert(v.i == 0 and v.s == '' and v.b == false and v.d == 0.0 and v.c == 'ZERO')
            assert(v.n == nil and v.o == nil and v.k == nil, 'messages, optional and oneof fields stay absent')
            assert(type(v.r) == 'table' and next(v.r) == nil, 'proto3 arrays decode as empty tables')
            pb.option 'use_default_metatable'
            v = pb.decode('D2', '')
            assert(rawget(v, 'defaulted_int') == nil and v.defaulted_int == 777 and getmetatable(v) == pb.defaults 'D2')
            pb.option 'no_default_values'
            assert(next(pb.decode('D3', '')) == nil)
            pb.option 'decode_default_array'
            pb.option 'decode_default_message'
            v = pb.decode('D3', '')
            assert(type(v.r) == 'table' and #v.r == 0 and type(v.n) == 'table')
            pb.option 'auto_default_values'
            -- proto3 zero values are not written unless asked
            assert(pb.encode('D3', { i = 0, s = '', b = false, c = 'ZERO' }) == '')
            pb.option 'encode_default_values'
            assert(pb.tohex(pb.encode('D3', { i = 0 })) == '08 00')
            pb.option 'no_encode_default_values'
            assert(pb.tohex(pb.encode('D3', { o = 0 })) == '40 00', 'proto3 optional has presence')
            """);
    }

    [Fact]
    public void An_encode_hook_that_grows_the_map_being_encoded_cannot_break_the_encoder()
    {
        // The hook runs while the encoder is walking t.m and adds 50 keys per call, up to 1000
        // over the 20 values, enough to make Lua rehash the table. Adding keys during a next
        // traversal is undefined in Lua, so the encoder cannot depend on the live table keeping
        // its layout. tostring(v) makes the keys differ from one value to another. The hook
        // returns nothing, so the value itself is encoded.
        lua.Run("""
            assert(protoc:load [[ message V { optional int32 x = 1; } message M { map<string, V> m = 1; } ]])
            local t = { m = {} }
            for i = 1, 20 do t.m['k' .. i] = { x = i } end
            pb.encode_hook('V', function(v) for i = 1, 50 do t.m['new' .. i .. tostring(v)] = { x = 0 } end end)
            pb.option 'enable_enchooks'
            local ok, bytes = pcall(pb.encode, 'M', t)
            pb.option 'disable_enchooks'
            assert(ok, bytes)
            local n = 0
            for _ in pairs(pb.decode('M', bytes).m) do n = n + 1 end
            assert(n == 20, 'the pairs present when encoding began are the ones written')
            """);
    }

    [Fact]
    public void Hooks_run_when_enabled()
    {
        // A decode hook may change the table in place and return nothing, as In does (2 becomes
        // 20), or return a replacement, as E does. pb.hook hands back the hook that was set
        // before: nil the first time, the function when it is cleared. Encode hooks have their own
        // registration and switch; there the returned table is what gets written, so 2 arrives as
        // 3. An error raised in a hook comes out of pb.encode.
        lua.Run("""
            assert(protoc:load [[ enum E { A = 0; B = 1; } message In { optional int32 x = 1; optional E e = 2; } message Out { optional In inner = 1; } ]])
            local seen = 0
            assert(pb.hook('In', function(t) seen = seen + 1; t.x = t.x * 10 end) == nil)
            local bytes = pb.encode('Out', { inner = { x = 2, e = 'B' } })
            assert(pb.decode('Out', bytes).inner.x == 2 and seen == 0, 'hooks are off by default')
            pb.option 'enable_hooks'
            assert(pb.decode('Out', bytes).inner.x == 20 and seen == 1)
            pb.hook('E', function(v) return 'enum:' .. v end)
            assert(pb.decode('Out', bytes).inner.e == 'enum:B')
            assert(type(pb.hook('In', nil)) == 'function' and pb.hook 'In' == nil)
            pb.option 'disable_hooks'
            pb.encode_hook('In', function(t) return { x = t.x + 1 } end)
            pb.option 'enable_enchooks'
            assert(pb.decode('Out', pb.encode('Out', { inner = { x = 2 } })).inner.x == 3)
            pb.encode_hook('In', function() error('refused') end)
            local ok, err = pcall(pb.encode, 'Out', { inner = { x = 1 } })
            assert(not ok and err:find('refused'), err)
            pb.option 'disable_enchooks'
            """);
    }

    /// <summary>
    /// The doubled backslashes leave decimal escapes for Lua to turn into bytes. Each tag is field
    /// &lt;&lt; 3 | wire type: 8 is field 1 as a varint where a string needs 2, and 45 is field 5
    /// with wire type 5. Offsets count from 1 and point just past what was read, so a bad type
    /// after a one-byte tag is at 2. The nested case 34 3 10 5 a shows that they count from the
    /// start of the whole input: the missing data would begin at byte 5, not at byte 3 of the
    /// Phone.
    /// </summary>
    [Theory]
    [InlineData("\\8\\1", "type mismatch for field 'name' at offset 2, bytes expected for type string, got varint")]
    [InlineData("\\16\\255", "invalid varint value at offset 2")]
    [InlineData("\\10\\255", "invalid bytes length: 0 (at offset 2)")]
    [InlineData("\\10\\10", "unfinished bytes (len 10 at offset 3)")]
    [InlineData("\\34\\3\\10\\5a", "unfinished bytes (len 5 at offset 5)")]
    [InlineData("\\45\\1\\2", "type mismatch for field 'n' at offset 2, varint expected for type int32, got 32bit")]
    public void Malformed_wire_data_raises_errors_with_offsets(string data, string message)
    {
        lua.Run("assert(protoc:load 'message Phone { optional string name = 1; } message Person { optional string name = 1; optional int32 age = 2; optional string address = 3; repeated Phone contacts = 4; optional int32 n = 5; }')");
        Assert.Equal(message, lua.ErrorOf("pb.decode('Person', '" + data + "')"));
    }

    [Fact]
    public void Unknown_fields_are_skipped_and_unreadable_tails_stop_quietly()
    {
        // The first input has a ten-byte tag whose low three bits are 0, so one varint is skipped
        // and the name after it is still found. 0x71 announces a 64-bit value with nothing behind
        // it, and 0x33 opens a group whose content breaks off; both end the decode with an empty
        // table, not an error. The seed is fixed so that the random inputs repeat from run to run.
        lua.Run("""
            assert(protoc:load 'message Person { optional string name = 1; }')
            assert(pb.decode('Person', '\240\255\255\255\255\255\255\255\255\1\1\10\1x').name == 'x')
            assert(next(pb.decode('Person', '\x71')) == nil)
            assert(next(pb.decode('Person', '\x33\1\2\3\4\x34')) == nil)
            local ok, err = pcall(pb.decode, 'Nope', '')
            assert(err == "bad argument #1 to 'pb.decode' (type 'Nope' does not exists)", err)
            -- a huge random blob never crashes: either an error or a table
            math.randomseed(5)
            for i = 1, 200 do
              local t = {}
              for j = 1, math.random(1, 40) do t[j] = string.char(math.random(0, 255)) end
              local ok2, v = pcall(pb.decode, 'Person', table.concat(t))
              assert(ok2 and type(v) == 'table' or type(v) == 'string')
            end
            """);
    }

    [Fact]
    public void Types_fields_clear_and_states()
    {
        // pb.clear with a field name removes just that field, and without one the whole type.
        // pb.state(nil) hands over the current types and leaves an empty set, so even
        // FileDescriptorSet is gone until old is put back; protoc:load comes after that for this
        // reason. pb.load answers damaged input with false instead of raising. pb.pack takes its
        // values in field order, 7 to field 1 and 'x' to field 2, and decoding into an existing
        // table keeps the keys already there.
        lua.Run("""
            assert(protoc:load 'package game; message Card { optional int32 id = 1; optional string name = 2; }')
            assert(select(2, pb.type 'game.Card') == 'Card')
            local found = false
            for name, base, kind in pb.types() do found = found or (name == '.game.Card' and kind == 'message') end
            assert(found and pb.types()(nil, 'not-exists') == nil)
            assert(pb.typefmt 'int32' == 'i' and pb.typefmt 'sint64' == 'J' and pb.typefmt 'U' == 'uint64')
            pb.clear('game.Card', 'name')
            assert(pb.field('game.Card', 'name') == nil and pb.field('game.Card', 'id') == 'id')
            pb.clear 'game.Card'
            assert(pb.type 'game.Card' == nil)
            local old = pb.state(nil)
            assert(tostring(old):match '^pb.State: ' and pb.type '.google.protobuf.FileDescriptorSet' == nil)
            assert(pb.load('\16\255\255\1\10\2\18\3') == false and select(2, pb.load('\16\255\255\1\10\2\18\3')) == 8)
            pb.state(old)
            assert(pb.type '.google.protobuf.FileDescriptorSet')
            assert(protoc:load 'message Pair { optional int32 a = 1; optional string b = 2; }')
            local packed = pb.pack('Pair', 7, 'x')
            assert(pb.tohex(packed) == '08 07 12 01 78')
            local a, b = pb.unpack(packed, 'Pair')
            assert(a == 7 and b == 'x')
            local into = { keep = true }
            assert(pb.decode('Pair', packed, into) == into and into.keep and into.a == 7)
            local ok, err = pcall(pb.option, 'bogus')
            assert(err == "bad argument #1 to 'option' (invalid option 'bogus')", err)
            """);
    }

    [Fact]
    public void Encoding_and_decoding_a_message_again_and_again_makes_no_managed_garbage()
    {
        // loop is global so that the measured chunks can call it. The 50 trips here come before
        // measuring, so that one-time costs such as buffers growing to size are already paid and
        // do not count against either run.
        lua.Run("""
            assert(protoc:load 'package game; message Seat { optional int32 chips = 1; repeated int32 cards = 2; } message State { optional int32 hand = 1; repeated Seat seats = 2; optional string street = 3; }')
            local state = { hand = 7, street = 'river', seats = { { chips = 900, cards = { 14, 27 } }, { chips = 1100, cards = { 3, 40 } } } }
            function loop(n)
              for i = 1, n do
                local back = pb.decode('game.State', pb.encode('.game.State', state))
                assert(back.seats[2].cards[2] == 40 and back.street == 'river')
              end
            end
            loop(50)
            """);

        // Both runs compile a chunk of the same length; what they differ by is a thousand round trips.
        var before = GC.GetAllocatedBytesForCurrentThread();
        lua.Run("loop(1000)");
        var thousand = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        lua.Run("loop(2000)");
        var twoThousand = GC.GetAllocatedBytesForCurrentThread() - before;
        // The fixed cost of a Run call is the same on both sides, so equality means the extra
        // thousand trips allocated nothing. The counter covers this thread alone, which keeps
        // tests running in parallel out of the figures.
        Assert.Equal(thousand, twoThousand);
    }
}
