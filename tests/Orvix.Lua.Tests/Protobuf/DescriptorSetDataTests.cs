using System.Runtime.CompilerServices;
using System.Text;
using Orvix.Lua.Protobuf.Protoc;

namespace Orvix.Lua.Tests.Protobuf;

/// <summary>
/// pb loads descriptor.proto's compiled form from bytes kept in the source, so that opening pb never runs the
/// compiler. The bytes must stay what the compiler makes of the text it ships; after a change to either, run this
/// test with ORVIX_REGENERATE=1 to write the file anew.
/// </summary>
public sealed class DescriptorSetDataTests
{
    private const string DescriptorName = "google/protobuf/descriptor.proto";

    [Fact]
    public void The_kept_descriptor_set_is_what_the_compiler_makes_of_descriptor_proto()
    {
        byte[] compiled = new ProtoCompiler(_ => null, _ => null)
            .Compile(BuiltinProtos.Files[DescriptorName], DescriptorName, includeImports: false);
        if (Environment.GetEnvironmentVariable("ORVIX_REGENERATE") == "1")
        {
            File.WriteAllText(SourcePath(), Render(compiled));
        }
        Assert.True(compiled.AsSpan().SequenceEqual(DescriptorSetData.Bytes),
            "src/Orvix.Lua/Protobuf/Protoc/DescriptorSetData.cs is stale: run this test with ORVIX_REGENERATE=1");
    }

    private static string SourcePath([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "../../../src/Orvix.Lua/Protobuf/Protoc/DescriptorSetData.cs"));

    private static string Render(byte[] data)
    {
        var sb = new StringBuilder();
        sb.Append("""
            namespace Orvix.Lua.Protobuf.Protoc;

            /// <summary>
            /// descriptor.proto (<see cref="BuiltinProtos"/>) as our compiler makes it, a serialised FileDescriptorSet:
            /// every pb state loads it when it opens, and reading it is far cheaper than compiling the text each time.
            /// Written by DescriptorSetDataTests (ORVIX_REGENERATE=1), which also fails when it no longer matches.
            /// </summary>
            internal static class DescriptorSetData
            {
                public static ReadOnlySpan<byte> Bytes =>
                [

            """);
        for (int i = 0; i < data.Length; i += 24)
        {
            IEnumerable<string> row = data.Skip(i).Take(24).Select(b => "0x" + b.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            sb.Append("        ").AppendJoin(", ", row).Append(",\n");
        }
        sb.Append("    ];\n}\n");
        return sb.ToString();
    }
}
