/*
 * Tests the Lua protoc module, which compiles .proto text into descriptor sets that pb can load.
 * The central theory runs each text in Sources through both the installed protoc binary and the
 * Lua compiler, then compares the descriptors as text and as bytes. Other tests load compiled
 * schemas into pb and encode with them, check error messages, feed in deeply nested or randomly
 * damaged input, and cover imports and unknown-type hooks. Each test instance owns a Lua state and
 * a temporary directory, where schema files for protoc or for the Lua import search are written.
 */
using System.Diagnostics;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Orvix.Lua.Tests.Cjson;

namespace Orvix.Lua.Tests.Protobuf;

public sealed class ProtocTests : IDisposable
{
    private readonly LuaScript lua = new();
    /// <summary>
    /// Created per instance, so files that one test writes are not found by another's import
    /// search.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("orvix-protoc-").FullName;

    public ProtocTests()
    {
        // Set before any script runs, because compiled descriptors are binary strings and Latin1
        // keeps their bytes unchanged in .NET text.
        lua.State.Encoding = System.Text.Encoding.Latin1;
        lua.Run("pb, protoc = require 'pb', require 'protoc'");
    }

    public void Dispose()
    {
        lua.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Each row is a file name and its text. The name serves as the path given to protoc and as the
    /// name given to the Lua compiler, so both descriptors record the same one. The rows import
    /// timestamp.proto and descriptor.proto, which the theory writes out for protoc; a row
    /// importing anything else needs that file written there too.
    /// </summary>
    public static TheoryData<string, string> Sources => new()
    {
        { "proto2.proto", """
            syntax = "proto2";
            package game.cards;
            enum Suit { SPADE = 1; HEART = 2; }
            message Card {
              required int32 id = 1;
              optional string name = 2 [default = "joker"];
              optional Suit suit = 3 [default = HEART];
              repeated int32 ranks = 4 [packed = true];
              optional double weight = 5 [default = -0.5];
              optional bytes blob = 6 [default = "a\001\n"];
              message Effect { optional sint64 power = 1 [default = -10]; repeated Effect chain = 2; }
              repeated Effect effects = 7;
              extensions 100 to max;
              reserved 50, 60 to 70;
              reserved "old";
            }
            extend Card { optional int32 bonus = 100; }
            """ },
        { "proto3.proto", """
            syntax = "proto3";
            package net;
            import "google/protobuf/timestamp.proto";
            message Envelope {
              map<string, int64> counters = 1;
              map<int32, Envelope> children = 2;
              oneof body { string text = 3; bytes raw = 4; Ping ping = 5; }
              optional int32 maybe = 6;
              repeated fixed32 ids = 7 [packed = false];
              google.protobuf.Timestamp at = 8;
              enum Kind { KIND_UNSPECIFIED = 0; KIND_A = 1; }
              Kind kind = 9;
              message Ping { uint64 seq = 1; }
            }
            service Relay { rpc Send (Envelope) returns (stream Envelope.Ping); }
            """ },
        { "options.proto", """
            syntax = "proto2";
            package opt;
            import "google/protobuf/descriptor.proto";
            option java_package = "com.example.opt";
            option optimize_for = CODE_SIZE;
            extend google.protobuf.EnumValueOptions { optional string label = 51000; }
            extend google.protobuf.FieldOptions { optional sint32 weight = 51001; optional Level level = 51002; }
            enum Level { LOW = 1; HIGH = 2; }
            enum Mode { option allow_alias = true; A = 1 [(label) = "first"]; B = 1 [(label) = "second", deprecated = true]; }
            message Item {
              option deprecated = true;
              optional int32 a = 1 [deprecated = true, (weight) = -3, (level) = HIGH];
              repeated int32 b = 2 [packed = true, (opt.weight) = 7];
            }
            """ },
        { "forms.proto", """
            syntax = "proto2";
            package t;
            import "google/protobuf/descriptor.proto";
            // used before they are declared
            message Late { optional Color c = 1; optional Later l = 2; }
            message Later { optional int32 n = 1; extensions 100 to 199; }
            enum Color { RED = 1; BLUE = 2; }
            message Opt { optional int32 a = 1; optional string b = 2; repeated int32 r = 3; optional Opt sub = 4; optional Color c = 5; }
            extend google.protobuf.MessageOptions { optional Opt mopt = 50001; optional int32 mint = 50002; }
            extend google.protobuf.FieldOptions { optional string fstr = 50003; }
            extend google.protobuf.OneofOptions { optional int32 oint = 50004; }
            extend google.protobuf.ServiceOptions { optional int32 sint = 50005; }
            extend google.protobuf.MethodOptions { optional int32 mtint = 50006; }
            extend Later { optional string tag = 100; repeated int32 nums = 101; }
            message WithOpts {
              option (mopt).a = 5;
              option (mopt).b = "x";
              option (mopt).sub.a = 7;
              option (mint) = 3;
              optional int32 f = 1 [(fstr) = "hi" " there", deprecated = true];
              oneof choice { option (oint) = 9; int32 x = 2; string y = 3; }
              extend Later { optional Late late = 102; }
            }
            message Agg {
              option (mopt) = { a: -1 b: "two" r: [1, 2] r: 3 sub { a: 3 sub < b: 'deep' > } c: BLUE };
            }
            service S { option (sint) = 1; rpc M(Opt) returns (Opt) { option (mtint) = 2; option deprecated = true; } }
            """ },
    };

    // What protoc needs of descriptor.proto to read the options above (Debian's protoc ships no .proto files).
    private const string MiniDescriptor = """
        syntax = "proto2"; package google.protobuf;
        message FileOptions { optional string java_package = 1; enum OptimizeMode { SPEED = 1; CODE_SIZE = 2; LITE_RUNTIME = 3; }
                              optional OptimizeMode optimize_for = 9; extensions 1000 to max; }
        message MessageOptions { optional bool deprecated = 3; extensions 1000 to max; }
        message FieldOptions { optional bool packed = 2; optional bool deprecated = 3; extensions 1000 to max; }
        message EnumOptions { optional bool allow_alias = 2; extensions 1000 to max; }
        message EnumValueOptions { optional bool deprecated = 1; extensions 1000 to max; }
        message OneofOptions { extensions 1000 to max; }
        message ServiceOptions { optional bool deprecated = 33; extensions 1000 to max; }
        message MethodOptions { optional bool deprecated = 33; extensions 1000 to max; }
        """;

    /// <summary>
    /// protoc's output is the expected value, so a new syntax case needs just another row in
    /// Sources and no hand-written descriptor.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sources))]
    public void Compiles_the_same_descriptors_as_googles_protoc(string name, string source)
    {
        // The path is fixed, so a machine with protoc elsewhere skips this theory. Assert.Skip
        // throws, and nothing below it runs in that case.
        if (!File.Exists("/usr/bin/protoc"))
        {
            Assert.Skip("protoc (protobuf-compiler) is not installed; scripts/deps.sh installs it");
        }
        File.WriteAllText(Path.Combine(dir, name), source);
        // Debian's protoc comes without the well-known .proto files; give it the same text our compiler has built in.
        Directory.CreateDirectory(Path.Combine(dir, "google", "protobuf"));
        File.WriteAllText(Path.Combine(dir, "google", "protobuf", "timestamp.proto"),
            "syntax = \"proto3\"; package google.protobuf; message Timestamp { int64 seconds = 1; int32 nanos = 2; }");
        // An option used in Sources must be declared in this text, or protoc rejects the source
        // before any comparison takes place.
        File.WriteAllText(Path.Combine(dir, "google", "protobuf", "descriptor.proto"), MiniDescriptor);
        string outPath = Path.Combine(dir, name + ".pb");
        // The -I directory resolves imports and also makes protoc record the file relative to it,
        // as "proto2.proto" and not as a temp path. Without that, the name in the descriptor would
        // differ from the one given to the Lua compiler. Arguments go as a list, so a space in the
        // path needs no quoting.
        var psi = new ProcessStartInfo("/usr/bin/protoc", ["-I", dir, "--descriptor_set_out=" + outPath, Path.Combine(dir, name)])
        {
            RedirectStandardError = true,
        };
        using (Process p = Process.Start(psi)!)
        {
            // ExitCode can be read only after the process has ended, so the wait is asserted
            // first; a protoc that hangs fails the test after 30 seconds.
            Assert.True(p.WaitForExit(30_000));
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        }
        // Imports are not included in the set unless protoc is asked for them, so exactly one file
        // is expected and Single throws on any other count.
        FileDescriptorProto expected = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(outPath)).File.Single();

        lua.State.PushString(source);
        lua.State.SetGlobal("SRC");
        // The source travels through a global because it contains quotes and line breaks. The name
        // is spliced into a quoted Lua string, so names in Sources must not contain an apostrophe.
        lua.Run("OUT = protoc.new():compile(SRC, '" + name + "')");
        lua.State.GetGlobal("OUT");
        byte[] ours = lua.State.ToBuffer(-1);
        lua.State.Pop(1);
        FileDescriptorProto actual = FileDescriptorSet.Parser.ParseFrom(ours).File.Single();
        // The text form is compared first because its differences are readable. Both sides were
        // parsed by the same library.
        Assert.Equal(expected.ToString(), actual.ToString());
        // Custom options are unknown fields to Google's descriptor types: only the bytes show them.
        Assert.Equal(Convert.ToHexString(expected.ToByteArray()), Convert.ToHexString(actual.ToByteArray()));
    }

    /// <summary>
    /// Covers the whole path from schema text to decoded values. Hand refers to Card before Card is
    /// declared, so names have to be resolved after the full text is read. The 'ace' card is
    /// encoded without a color and must decode as RED, the enum's zero value.
    /// </summary>
    [Fact]
    public void Loaded_text_schemas_encode_and_decode()
    {
        // Here load is called on the module itself and not on an instance from new(). The last
        // part uses parse, which returns the file descriptor as a Lua table whose fields can be
        // inspected directly.
        lua.Run("""
            assert(protoc:load [[
              syntax = "proto3";
              package demo;
              message Hand { repeated Card cards = 1; map<string, Card> named = 2; }
              message Card { int32 id = 1; Color color = 2; enum Color { RED = 0; BLACK = 1; } }
            ]])
            local hand = pb.decode('demo.Hand', pb.encode('demo.Hand', { cards = { { id = 1, color = 'BLACK' } }, named = { ace = { id = 14 } } }))
            assert(hand.cards[1].id == 1 and hand.cards[1].color == 'BLACK' and hand.named.ace.id == 14 and hand.named.ace.color == 'RED')
            local file = protoc.new():parse('message M { optional int32 x = 1; }', 'm.proto')
            assert(file.name == 'm.proto' and file.message_type[1].field[1].name == 'x' and file.message_type[1].field[1].type == 'TYPE_INT32')
            """);
    }

    /// <summary>
    /// The option text is stored under extension number 51000 of EnumValueOptions. Loading the
    /// compiled chunk first teaches pb that extension; the decode of the same chunk can then show
    /// it as options.name.
    /// </summary>
    [Fact]
    public void Custom_options_decode_through_their_extensions()
    {
        // The methods are passed to pcall as plain functions, so the instance has to be given
        // again as the first argument. Setting proto3_optional to false on one instance makes
        // 'optional' in a proto3 file an error there.
        lua.Run("""
            local chunk = protoc.new():compile([[
              syntax = "proto2";
              import "google/protobuf/descriptor.proto";
              extend google.protobuf.EnumValueOptions { optional string name = 51000; }
              enum MyEnum { First = 1 [(name) = "first"]; Second = 2 [(name) = "second"]; }
            ]], 'ext.proto')
            assert(pb.load(chunk))
            local set = pb.decode('google.protobuf.FileDescriptorSet', chunk)
            local values = set.file[1].enum_type[1].value
            assert(values[1].options.name == 'first' and values[2].options.name == 'second')
            local strict = protoc.new()
            strict.proto3_optional = false
            local okOpt, errOpt = pcall(strict.compile, strict, 'syntax = "proto3"; message P { optional int32 x = 1; }')
            assert(not okOpt and errOpt:find("proto3 disallow 'optional' label", 1, true), errOpt)
            local ok, err = pcall(protoc.compile, protoc.new(), 'message M { option no_such_option = 1; }')
            assert(not ok and err:find("option 'no_such_option' unknown", 1, true), err)
            """);
    }

    /// <summary>
    /// Positions are line and column, both counted from 1, and "&lt;input&gt;" stands in because
    /// compile gets no file name. In the first row the '}' is the 34th character. The column does
    /// not always mark the offending word: an unknown type is reported at the start of its field,
    /// 2:3, and an unfinished string at its opening quote. A missing import carries no position.
    /// </summary>
    [Theory]
    [InlineData("message A { optional int32 x = 1 }", "<input>:1:34: ';' expected, got '}'")]
    [InlineData("message A {\n  optional Missing m = 1;\n}", "<input>:2:3: unknown type 'Missing'")]
    [InlineData("syntax = \"proto3\";\nmessage A { required int32 x = 1; }", "<input>:2:13: required fields are not allowed in proto3")]
    [InlineData("message A { optional int32 x = 0; }", "<input>:1:32: field number out of range: 0")]
    [InlineData("message A { optional string s = 1 [default = \"open", "<input>:1:46: unfinished string")]
    [InlineData("import \"nowhere.proto\";", "module 'nowhere.proto' not found")]
    [InlineData("message A { map<float, int32> m = 1; }", "<input>:1:13: invalid map key type 'float'")]
    public void Malformed_text_raises_errors_with_positions(string source, string message)
    {
        // Sent as a global so that quotes and line breaks in the source need no Lua escaping.
        lua.State.PushString(source);
        lua.State.SetGlobal("SRC");
        Assert.Equal(message, lua.ErrorOf("protoc.new():compile(SRC)"));
    }

    /// <summary>
    /// The braces are balanced, so depth is the one thing wrong with the text. The compiler has to
    /// raise an ordinary error that pcall can catch; a real .NET stack overflow cannot be caught
    /// and would end the whole test process.
    /// </summary>
    [Fact]
    public void Hostile_nesting_is_an_error_not_a_crash()
    {
        lua.Run("""
            local deep = string.rep('message A { ', 100000) .. string.rep('}', 100000)
            local ok, err = pcall(protoc.compile, protoc.new(), deep)
            assert(not ok and err:find('nested too deeply'), err)
            """);
    }

    /// <summary>
    /// Damages a valid schema in 400 rounds and accepts two outcomes: a compiled string, which pb
    /// must then load, or an error whose value is a string. An error object of any other type fails
    /// the test.
    /// </summary>
    [Fact]
    public void Mutated_schema_text_never_crashes_the_compiler()
    {
        // The fixed seed makes the sequence of edits repeatable. Each round starts from a fresh
        // copy and makes one to four edits, about 30 percent deletions and the rest replacements.
        // A deletion stores '' in its slot and does not remove it, so the table keeps its length
        // and later random indexes stay valid.
        lua.Run("""
            local src = [[
              syntax = "proto3"; package f;
              message A { map<string, B> m = 1; oneof o { int32 x = 2; string y = 3; } repeated B list = 4 [packed = false]; }
              message B { enum E { Z = 0; ONE = 1; } E e = 1; optional double d = 2; }
              service S { rpc Call (A) returns (stream B); }
            ]]
            math.randomseed(3)
            local chars = '{}[]();=<>,." \n0123456789abcxyz_'
            for i = 1, 400 do
              local t = {}
              for c in src:gmatch('.') do t[#t + 1] = c end
              for k = 1, math.random(1, 4) do
                local at = math.random(1, #t)
                local r = math.random(1, #chars)
                t[at] = math.random() < 0.3 and '' or chars:sub(r, r)
              end
              local ok, out = pcall(protoc.compile, protoc.new(), table.concat(t))
              assert(ok and type(out) == 'string' or type(out) == 'string', tostring(out))
              if ok then assert(pb.load(out)) end
            end
            """);
    }

    [Fact]
    public void Hostile_descriptor_nesting_fails_the_load()
    {
        // DescriptorProto { name = "n", nested_type = { ... } } three hundred deep, inside one file of one set.
        byte[] message = [0x0A, 1, (byte)'n'];
        // Each pass wraps the previous message as nested_type (0x1A, field 3) behind a one-letter
        // name (0x0A, field 1). The length has to be recomputed every time: the first pass wraps 3
        // bytes into 8, 0A 01 6E 1A 03 0A 01 6E, and later lengths need more than one varint byte.
        for (int i = 0; i < 300; i++)
        {
            message = [0x0A, 1, (byte)'n', 0x1A, .. Varint(message.Length), .. message];
        }
        // 0x22 is field 4 of the file, message_type, and 0x0A on the next line is field 1 of the
        // set, file.
        byte[] file = [0x22, .. Varint(message.Length), .. message];
        byte[] set = [0x0A, .. Varint(file.Length), .. file];
        lua.State.PushBuffer(set);
        lua.State.SetGlobal("SET");
        // The parentheses cut pb.load's results to the first one. Too much depth must come back as
        // false, not as a raised error.
        Assert.Equal(false, lua.Eval("return (pb.load(SET))"));
    }

    /// <summary>
    /// Writes the low seven bits first and sets the top bit on every byte but the last. 300 gives
    /// AC 02: the cast keeps the low byte of 300 | 0x80, then 300 &gt;&gt; 7 leaves 2. Zero gives a
    /// single 00 byte. The value must not be negative, since the loop would stop at once and keep
    /// just the low byte; callers pass array lengths.
    /// </summary>
    private static byte[] Varint(int v)
    {
        var bytes = new List<byte>();
        for (; v >= 0x80; v >>= 7)
        {
            bytes.Add((byte)(v | 0x80));
        }
        bytes.Add((byte)v);
        return bytes.ToArray();
    }

    /// <summary>
    /// The blocks depend on their order, because loaded types stay in the one pb state that all
    /// these compilers share. The check that common.Id is absent has to come before the second
    /// compiler, with include_imports set, loads it.
    /// </summary>
    [Fact]
    public void Imports_search_paths_and_unknown_handlers()
    {
        File.WriteAllText(Path.Combine(dir, "common.proto"), "package common; message Id { optional int64 v = 1; }");
        File.WriteAllText(Path.Combine(dir, "main.proto"), "import \"common.proto\"; message User { optional common.Id id = 1; }");
        lua.State.PushString(dir);
        lua.State.SetGlobal("DIR");
        // unknown_type takes three forms here. With true, an unresolved name is kept with a
        // leading dot, as '.gone.Thing'. A string is a Lua pattern that the name must match, so
        // '^Foo' lets FooBar through and refuses Bar. A function receives the name as written and
        // returns the full type name and its kind.
        lua.Run("""
            local p = protoc.new()
            p:addpath(DIR)
            assert(p:loadfile 'main.proto')
            assert(pb.type 'User' and not pb.type 'common.Id', 'imports load only when asked')
            local q = protoc.new()
            q:addpath(DIR)
            q.include_imports = true
            assert(q:loadfile 'main.proto')
            assert(pb.decode('User', pb.encode('User', { id = { v = 5 } })).id.v == 5)
            local lenient = protoc.new()
            lenient.unknown_import = true
            lenient.unknown_type = true
            assert(lenient:load('import "gone.proto"; message X { optional gone.Thing t = 1; }'))
            assert(select(3, pb.field('X', 't')) == '.gone.Thing')
            local picky = protoc.new()
            picky.unknown_type = '^Foo'
            assert(picky:compile('message Y { optional FooBar f = 1; }'))
            assert(not pcall(picky.compile, picky, 'message Z { optional Bar f = 1; }'))
            local asked
            local hooked = protoc.new()
            hooked.unknown_type = function(self, name) asked = name return '.Remote', 'enum' end
            assert(hooked:load('message W { optional Remote r = 1; }'))
            assert(asked == 'Remote' and select(3, pb.field('W', 'r')) == '.Remote')
            """);
    }

    /// <summary>
    /// Body declares the extension 'again' inside itself, yet the field belongs to Holder and is
    /// set there by its bare name. Kind and Body are used by Holder before they are declared, so
    /// the test also needs late name resolution.
    /// </summary>
    [Fact]
    public void Extension_fields_and_types_used_before_their_declaration_work_in_pb()
    {
        // The expected bytes follow field number. Extension 100 with a length-delimited value has
        // the tag 100 * 8 + 2 = 802, written as A2 06; 101 and 102 give AA 06 and B2 06. The
        // packed marks -1 and 2 become 01 and 04 through zigzag, after their length 02.
        lua.Run("""
            local p = protoc.new()
            assert(p:load([[
              syntax = "proto2";
              package ext;
              message Holder { optional Kind kind = 1; optional Body body = 2; extensions 100 to max; }
              extend Holder { optional string note = 100; repeated sint32 marks = 101 [packed = true]; }
              message Body { extend Holder { optional Body again = 102; } optional int32 n = 1; }
              enum Kind { ONE = 1; TWO = 2; }
            ]], "ext.proto"))
            local bytes = pb.encode("ext.Holder", { kind = "TWO", body = { n = 4 }, note = "n", marks = { -1, 2 }, again = { n = 5 } })
            assert(pb.tohex(bytes) == "08 02 12 02 08 04 A2 06 01 6E AA 06 02 01 04 B2 06 02 08 05", pb.tohex(bytes))
            local d = pb.decode("ext.Holder", bytes)
            assert(d.kind == "TWO" and d.body.n == 4 and d.note == "n" and d.marks[1] == -1 and d.marks[2] == 2 and d.again.n == 5)
            assert(select(2, pb.field("ext.Holder", "again")) == 102)
            """);
    }
}
