/*
 * Keeps protobuf's standard schemas as .proto source text, not as compiled descriptors, in one
 * table keyed by import path. An entry has the same form as the text ProtoCompiler.LoadImports
 * gets from its import callback, so it goes through the parser, name lookup and emitter just as a
 * user's file does. The short schemas are written in the table itself, while the long descriptor
 * schema sits in a constant that the table points to. That schema also describes the output of
 * ProtoEmitter, which ties the two together: field numbers written there are read back by the
 * names given here.
 */
namespace Orvix.Lua.Protobuf.Protoc;

/// <summary>
/// The well-known .proto files an import can name without a copy on disk. descriptor.proto is also what pb
/// loads at start, so that compiled schemas can be decoded as tables (protoc:parse).
/// </summary>
internal static class BuiltinProtos
{
    /// <summary>
    /// Keys compare ordinally, so a lookup succeeds only on the exact path, with forward slashes
    /// and the same case: "google/protobuf/any.proto" is found and "Google/Protobuf/Any.proto" is
    /// not. Each text declares package google.protobuf, so its types get full names such as
    /// ".google.protobuf.Any", whatever the path is. The initializer can name Descriptor although
    /// it is declared further down, because a constant has its value at compile time; a static
    /// readonly field in that place would still be null when this table is built, since static
    /// initializers run in textual order.
    /// </summary>
    public static IReadOnlyDictionary<string, string> Files { get; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["google/protobuf/descriptor.proto"] = Descriptor,
        ["google/protobuf/any.proto"] = "syntax = \"proto3\"; package google.protobuf; message Any { string type_url = 1; bytes value = 2; }",
        ["google/protobuf/empty.proto"] = "syntax = \"proto3\"; package google.protobuf; message Empty {}",
        ["google/protobuf/timestamp.proto"] = "syntax = \"proto3\"; package google.protobuf; message Timestamp { int64 seconds = 1; int32 nanos = 2; }",
        ["google/protobuf/duration.proto"] = "syntax = \"proto3\"; package google.protobuf; message Duration { int64 seconds = 1; int32 nanos = 2; }",
        ["google/protobuf/wrappers.proto"] = """
            syntax = "proto3"; package google.protobuf;
            message DoubleValue { double value = 1; } message FloatValue { float value = 1; }
            message Int64Value { int64 value = 1; } message UInt64Value { uint64 value = 1; }
            message Int32Value { int32 value = 1; } message UInt32Value { uint32 value = 1; }
            message BoolValue { bool value = 1; } message StringValue { string value = 1; }
            message BytesValue { bytes value = 1; }
            """,
    };

    /// <summary>
    /// ProtoEmitter writes bare field numbers, and this schema gives them their names, so a number
    /// changed on one side alone makes schemas decode under the wrong names. In
    /// FieldDescriptorProto, for example, the emitter writes the extendee as 2, the number as 3,
    /// the label as 4 and the kind as 5; the kind is then read through enum Type, where 11 is a
    /// message and 14 an enum. Messages may refer to later ones, as FileDescriptorSet does in its
    /// only field, because the compiler declares all names before it resolves any. The "extensions
    /// 1000 to max" ranges leave room for custom options.
    /// </summary>
    private const string Descriptor = """
        syntax = "proto2";
        package google.protobuf;
        message FileDescriptorSet { repeated FileDescriptorProto file = 1; }
        message FileDescriptorProto {
          optional string name = 1; optional string package = 2; repeated string dependency = 3;
          repeated int32 public_dependency = 10; repeated int32 weak_dependency = 11;
          repeated DescriptorProto message_type = 4; repeated EnumDescriptorProto enum_type = 5;
          repeated ServiceDescriptorProto service = 6; repeated FieldDescriptorProto extension = 7;
          optional FileOptions options = 8; optional SourceCodeInfo source_code_info = 9; optional string syntax = 12;
        }
        message DescriptorProto {
          optional string name = 1; repeated FieldDescriptorProto field = 2; repeated FieldDescriptorProto extension = 6;
          repeated DescriptorProto nested_type = 3; repeated EnumDescriptorProto enum_type = 4;
          message ExtensionRange { optional int32 start = 1; optional int32 end = 2; optional ExtensionRangeOptions options = 3; }
          repeated ExtensionRange extension_range = 5; repeated OneofDescriptorProto oneof_decl = 8;
          optional MessageOptions options = 7;
          message ReservedRange { optional int32 start = 1; optional int32 end = 2; }
          repeated ReservedRange reserved_range = 9; repeated string reserved_name = 10;
        }
        message ExtensionRangeOptions { repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max; }
        message FieldDescriptorProto {
          enum Type {
            TYPE_DOUBLE = 1; TYPE_FLOAT = 2; TYPE_INT64 = 3; TYPE_UINT64 = 4; TYPE_INT32 = 5; TYPE_FIXED64 = 6;
            TYPE_FIXED32 = 7; TYPE_BOOL = 8; TYPE_STRING = 9; TYPE_GROUP = 10; TYPE_MESSAGE = 11; TYPE_BYTES = 12;
            TYPE_UINT32 = 13; TYPE_ENUM = 14; TYPE_SFIXED32 = 15; TYPE_SFIXED64 = 16; TYPE_SINT32 = 17; TYPE_SINT64 = 18;
          }
          enum Label { LABEL_OPTIONAL = 1; LABEL_REQUIRED = 2; LABEL_REPEATED = 3; }
          optional string name = 1; optional int32 number = 3; optional Label label = 4; optional Type type = 5;
          optional string type_name = 6; optional string extendee = 2; optional string default_value = 7;
          optional int32 oneof_index = 9; optional string json_name = 10; optional FieldOptions options = 8;
          optional bool proto3_optional = 17;
        }
        message OneofDescriptorProto { optional string name = 1; optional OneofOptions options = 2; }
        message EnumDescriptorProto {
          optional string name = 1; repeated EnumValueDescriptorProto value = 2; optional EnumOptions options = 3;
          message EnumReservedRange { optional int32 start = 1; optional int32 end = 2; }
          repeated EnumReservedRange reserved_range = 4; repeated string reserved_name = 5;
        }
        message EnumValueDescriptorProto { optional string name = 1; optional int32 number = 2; optional EnumValueOptions options = 3; }
        message ServiceDescriptorProto { optional string name = 1; repeated MethodDescriptorProto method = 2; optional ServiceOptions options = 3; }
        message MethodDescriptorProto {
          optional string name = 1; optional string input_type = 2; optional string output_type = 3;
          optional MethodOptions options = 4; optional bool client_streaming = 5 [default = false];
          optional bool server_streaming = 6 [default = false];
        }
        message FileOptions {
          optional string java_package = 1; optional string java_outer_classname = 8; optional bool java_multiple_files = 10;
          optional bool java_generate_equals_and_hash = 20; optional bool java_string_check_utf8 = 27;
          enum OptimizeMode { SPEED = 1; CODE_SIZE = 2; LITE_RUNTIME = 3; }
          optional OptimizeMode optimize_for = 9 [default = SPEED]; optional string go_package = 11;
          optional bool cc_generic_services = 16; optional bool java_generic_services = 17; optional bool py_generic_services = 18;
          optional bool deprecated = 23; optional bool cc_enable_arenas = 31; optional string objc_class_prefix = 36;
          optional string csharp_namespace = 37; optional string swift_prefix = 39; optional string php_class_prefix = 40;
          optional string php_namespace = 41; optional string php_metadata_namespace = 44; optional string ruby_package = 45;
          repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max;
        }
        message MessageOptions {
          optional bool message_set_wire_format = 1; optional bool no_standard_descriptor_accessor = 2;
          optional bool deprecated = 3; optional bool map_entry = 7;
          repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max;
        }
        message FieldOptions {
          enum CType { STRING = 0; CORD = 1; STRING_PIECE = 2; }
          enum JSType { JS_NORMAL = 0; JS_STRING = 1; JS_NUMBER = 2; }
          optional CType ctype = 1 [default = STRING]; optional bool packed = 2; optional JSType jstype = 6;
          optional bool lazy = 5; optional bool unverified_lazy = 15; optional bool deprecated = 3; optional bool weak = 10;
          repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max;
        }
        message OneofOptions { repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max; }
        message EnumOptions {
          optional bool allow_alias = 2; optional bool deprecated = 3;
          repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max;
        }
        message EnumValueOptions { optional bool deprecated = 1; repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max; }
        message ServiceOptions { optional bool deprecated = 33; repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max; }
        message MethodOptions { optional bool deprecated = 33; repeated UninterpretedOption uninterpreted_option = 999; extensions 1000 to max; }
        message UninterpretedOption {
          message NamePart { required string name_part = 1; required bool is_extension = 2; }
          repeated NamePart name = 2; optional string identifier_value = 3; optional uint64 positive_int_value = 4;
          optional int64 negative_int_value = 5; optional double double_value = 6; optional bytes string_value = 7;
          optional string aggregate_value = 8;
        }
        message SourceCodeInfo {
          message Location {
            repeated int32 path = 1 [packed = true]; repeated int32 span = 2 [packed = true];
            optional string leading_comments = 3; optional string trailing_comments = 4;
            repeated string leading_detached_comments = 6;
          }
          repeated Location location = 1;
        }
        message GeneratedCodeInfo {
          message Annotation {
            repeated int32 path = 1 [packed = true]; optional string source_file = 2;
            optional int32 begin = 3; optional int32 end = 4;
          }
          repeated Annotation annotation = 1;
        }
        """;
}
