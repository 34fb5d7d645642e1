/*
 * Checks the Lua pb module against Google.Protobuf in both directions. Schema builds a descriptor
 * set with Google's own types, and LoadSchema hands its bytes to Lua and leaves pb as a global, so
 * it has to run before the two tests that use game.Card. One of those writes the wire format by
 * hand and decodes it in Lua; the other encodes in Lua and reads the result back tag by tag. The
 * third test treats the schema bytes as plain data and sends them through pb as a
 * FileDescriptorSet message. xUnit makes a new instance per test, so Lua state is not shared
 * between them.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Orvix.Lua.Tests.Cjson;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Orvix.Lua.Tests.Protobuf;

/// <summary>pb against Google.Protobuf: schemas built by it load, messages written by one side read on the other.</summary>
public sealed class PbInteropTests : IDisposable
{
    private readonly LuaScript lua = new();

    public void Dispose() => lua.Dispose();

    private static FieldDescriptorProto Field(string name, int number, FieldType type, FieldLabel label = FieldLabel.Optional, string? typeName = null)
    {
        var f = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = label, JsonName = name };
        // Needed for message and enum fields alone; callers pass the fully qualified name with its
        // leading dot, as in ".game.Suit".
        if (typeName != null)
        {
            f.TypeName = typeName;
        }
        return f;
    }

    // A proto3 schema made with Google's descriptor types: scalars, packed, a map, a nested message and an enum.
    private static byte[] Schema()
    {
        var file = new FileDescriptorProto { Name = "game.proto", Package = "game", Syntax = "proto3" };
        // Proto3 wants the first enum value to be zero. The jump from 0 to 3 means a decoder that
        // looked names up by position instead of number would miss HEART.
        file.EnumType.Add(new EnumDescriptorProto { Name = "Suit", Value = { new EnumValueDescriptorProto { Name = "NONE", Number = 0 }, new EnumValueDescriptorProto { Name = "HEART", Number = 3 } } });
        // On the wire a map is a repeated message with key = 1 and value = 2. MapEntry is what
        // tells the two forms apart, and lets the Lua side read c.scores.a instead of a list of
        // pairs.
        var entry = new DescriptorProto { Name = "ScoresEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(Field("key", 1, FieldType.String));
        entry.Field.Add(Field("value", 2, FieldType.Sint32));
        var card = new DescriptorProto { Name = "Card" };
        card.Field.Add(Field("id", 1, FieldType.Int64));
        card.Field.Add(Field("name", 2, FieldType.String));
        card.Field.Add(Field("ranks", 3, FieldType.Int32, FieldLabel.Repeated));
        card.Field.Add(Field("scores", 4, FieldType.Message, FieldLabel.Repeated, ".game.Card.ScoresEntry"));
        card.Field.Add(Field("suit", 5, FieldType.Enum, typeName: ".game.Suit"));
        card.Field.Add(Field("parent", 6, FieldType.Message, typeName: ".game.Card"));
        card.Field.Add(Field("big", 7, FieldType.Fixed64));
        card.Field.Add(Field("ratio", 8, FieldType.Double));
        // Nesting the entry inside Card is what makes the name ".game.Card.ScoresEntry", used by
        // the scores field, resolve.
        card.NestedType.Add(entry);
        file.MessageType.Add(card);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    private void LoadSchema()
    {
        lua.State.PushBuffer(Schema());
        lua.State.SetGlobal("SCHEMA");
        // pb is assigned without local, so later scripts on the same state can use it without
        // another require.
        lua.Run("pb = require 'pb' assert(pb.load(SCHEMA))");
    }

    [Fact]
    public void Pb_decodes_what_a_coded_output_stream_writes()
    {
        LoadSchema();
        var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt64(-5);
        o.WriteTag(2, WireFormat.WireType.LengthDelimited); o.WriteString("王牌");
        // The run length is counted by hand: 1, 2 and 100 take one varint byte each, so 3. A value
        // of 128 or more would need a larger length.
        o.WriteTag(3, WireFormat.WireType.LengthDelimited); o.WriteLength(3); o.WriteInt32(1); o.WriteInt32(2); o.WriteInt32(100);
        o.WriteTag(3, WireFormat.WireType.Varint); o.WriteInt32(-7); // an unpacked element after a packed run
        foreach ((string k, int v) in new[] { ("a", -3), ("b", 4) })
        {
            o.WriteTag(4, WireFormat.WireType.LengthDelimited);
            // ComputeStringSize already includes the string's length prefix; the 2 covers the two
            // one-byte tags. For "a" and -3 that is 2 + 1 + 2 = 5 bytes.
            o.WriteLength(CodedOutputStream.ComputeStringSize(k) + CodedOutputStream.ComputeSInt32Size(v) + 2);
            o.WriteTag(1, WireFormat.WireType.LengthDelimited); o.WriteString(k);
            o.WriteTag(2, WireFormat.WireType.Varint); o.WriteSInt32(v);
        }
        o.WriteTag(5, WireFormat.WireType.Varint); o.WriteEnum(3);
        // Length 2 is one tag byte plus one byte for the value 9; name stays unset in the parent
        // on purpose, as the last expected value depends on it.
        o.WriteTag(6, WireFormat.WireType.LengthDelimited); o.WriteLength(2); o.WriteTag(1, WireFormat.WireType.Varint); o.WriteInt64(9);
        o.WriteTag(7, WireFormat.WireType.Fixed64); o.WriteFixed64(ulong.MaxValue);
        o.WriteTag(8, WireFormat.WireType.Fixed64); o.WriteDouble(0.1);
        o.Flush();
        lua.State.PushBuffer(ms.ToArray());
        lua.State.SetGlobal("DATA");
        object?[] r = lua.Run("""
            local c = pb.decode('game.Card', DATA)
            return c.id, c.name, table.concat(c.ranks, ','), c.scores.a, c.scores.b, c.suit, c.parent.id, c.big, c.ratio, c.parent.name
            """);
        // Packed and unpacked ranks end up in one list in wire order. The fixed64 with all bits
        // set shows as -1 because Lua integers are signed, and the parent's absent name reads as
        // the proto3 default, an empty string.
        Assert.Equal([-5L, "王牌", "1,2,100,-7", -3L, 4L, "HEART", 9L, -1L, 0.1, ""], r);
    }

    [Fact]
    public void A_coded_input_stream_reads_what_pb_encodes()
    {
        LoadSchema();
        // Latin1 pairs each byte value with the character of the same number, so binary strings
        // survive a trip through .NET text.
        lua.State.Encoding = System.Text.Encoding.Latin1;
        lua.Run("BYTES = pb.encode('game.Card', { id = -5, name = 'x', ranks = { 1, 2, 300 }, scores = { z = -1 }, suit = 'HEART', big = '#0xFFFFFFFFFFFFFFFF' })");
        lua.State.GetGlobal("BYTES");
        byte[] bytes = lua.State.ToBuffer(-1);
        // Takes off the value that GetGlobal pushed, leaving the stack as it was.
        lua.State.Pop(1);
        var input = new CodedInputStream(bytes);
        // From here the reads go in ascending field number, so the test also pins the order in
        // which pb writes. Fields 6 and 8 were not set and must not appear.
        Assert.Equal(WireFormat.MakeTag(1, WireFormat.WireType.Varint), input.ReadTag());
        Assert.Equal(-5L, input.ReadInt64());
        Assert.Equal(WireFormat.MakeTag(2, WireFormat.WireType.LengthDelimited), input.ReadTag());
        Assert.Equal("x", input.ReadString());
        Assert.Equal(WireFormat.MakeTag(3, WireFormat.WireType.LengthDelimited), input.ReadTag());
        // 1 and 2 take one byte each and 300 takes two (AC 02), hence 4 bytes for three elements.
        Assert.Equal(4, input.ReadLength());
        Assert.Equal([1, 2, 300], new[] { input.ReadInt32(), input.ReadInt32(), input.ReadInt32() });
        Assert.Equal(WireFormat.MakeTag(4, WireFormat.WireType.LengthDelimited), input.ReadTag());
        // The map entry gets a stream of its own because its tags 1 and 2 are numbered separately
        // from those of Card.
        var entry = new CodedInputStream(input.ReadBytes().ToByteArray());
        Assert.Equal(WireFormat.MakeTag(1, WireFormat.WireType.LengthDelimited), entry.ReadTag());
        Assert.Equal("z", entry.ReadString());
        Assert.Equal(WireFormat.MakeTag(2, WireFormat.WireType.Varint), entry.ReadTag());
        Assert.Equal(-1, entry.ReadSInt32());
        Assert.Equal(WireFormat.MakeTag(5, WireFormat.WireType.Varint), input.ReadTag());
        Assert.Equal(3, input.ReadEnum());
        Assert.Equal(WireFormat.MakeTag(7, WireFormat.WireType.Fixed64), input.ReadTag());
        Assert.Equal(ulong.MaxValue, input.ReadFixed64());
        Assert.True(input.IsAtEnd);
    }

    [Fact]
    public void Descriptor_messages_round_trip_between_google_and_pb()
    {
        // Google's own FileDescriptorProto is a rich proto2 message: nested repeated messages, enums, options.
        var original = FileDescriptorSet.Parser.ParseFrom(Schema());
        // No LoadSchema here: the script decodes google.protobuf.FileDescriptorSet right after
        // requiring pb, so the descriptor types have to be present without a load.
        lua.State.PushBuffer(original.ToByteArray());
        lua.State.SetGlobal("SET");
        lua.State.Encoding = System.Text.Encoding.Latin1;
        object?[] r = lua.Run("""
            local pb = require 'pb'
            local set = pb.decode('google.protobuf.FileDescriptorSet', SET)
            local card = set.file[1].message_type[1]
            card.field[1].name = 'card_id'
            set.file[1].package = 'renamed'
            return card.name, card.field[4].type, card.field[4].label, card.nested_type[1].options.map_entry,
              pb.encode('google.protobuf.FileDescriptorSet', set)
            """);
        Assert.Equal(["Card", "TYPE_MESSAGE", "LABEL_REPEATED", true], r[..4]);
        // The encoded set arrives as a .NET string, and Latin1 turns it back into the same bytes.
        // This relies on the state's Encoding having been switched before the script ran.
        byte[] back = System.Text.Encoding.Latin1.GetBytes((string)r[4]!);
        var parsed = FileDescriptorSet.Parser.ParseFrom(back);
        // Repeats on Google's copy the two edits made in Lua, so that the equality below covers
        // the whole message, including what the script never touched.
        original.File[0].Package = "renamed";
        original.File[0].MessageType[0].Field[0].Name = "card_id";
        Assert.Equal(original, parsed);
    }
}
