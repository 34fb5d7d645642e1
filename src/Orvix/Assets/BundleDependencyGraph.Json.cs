/*
 * Converts the dependency graph to and from its manifest JSON. ToJson walks the names in graph
 * order and writes each with its direct dependencies. FromJson checks the shape and the format
 * number, collects the bundles through ReadBundle, and hands the list to the constructor, which
 * does the checks on the graph itself. Faults in the document and faults in the graph therefore
 * raise different exceptions.
 */
using System.Text.Json;

namespace Orvix.Assets;

/// <summary>
/// The stored form of the manifest asset: <c>{"format":1,"bundles":[{"name":"a","dependencies":["b"]}]}</c>,
/// compact UTF-8, bundles and dependencies in graph order.
/// </summary>
public sealed partial class BundleDependencyGraph
{
    /// <summary>
    /// ToJson writes this number and FromJson accepts no other, so raising it makes manifests
    /// already stored unreadable.
    /// </summary>
    private const int ManifestFormat = 1;

    /// <summary>The manifest's stored form; the same graph always gives the same bytes.</summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        // The writer buffers its output; disposing it flushes the rest into the stream, so the
        // array is taken only after this block.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("format", ManifestFormat);
            json.WriteStartArray("bundles");
            foreach (string name in names)
            {
                json.WriteStartObject();
                json.WriteString("name", name);
                json.WriteStartArray("dependencies");
                foreach (string dependency in direct[name])
                {
                    json.WriteStringValue(dependency);
                }

                json.WriteEndArray();
                json.WriteEndObject();
            }

            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>
    /// Reads a manifest. A malformed document throws <see cref="BundleFormatException"/> (its offset is the byte
    /// in the document); a well-formed one that is not loadable throws <see cref="BundleDependencyException"/>.
    /// </summary>
    public static BundleDependencyGraph FromJson(ReadOnlySpan<byte> utf8)
    {
        var bundles = new List<KeyValuePair<string, IReadOnlyList<string>>>();
        // A valid manifest nests four deep: root object, bundle array, bundle object, dependency
        // array. Nesting past 8 fails as a JsonException, which becomes a BundleFormatException
        // below.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = 8 });
        try
        {
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            JsonElement root = document.RootElement;
            // The order of the tests matters: TryGetProperty throws on anything but an object, and
            // TryGetInt32 further down throws on anything but a number.
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
                || !root.TryGetProperty("bundles", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new BundleFormatException("the manifest needs a \"format\" number and a \"bundles\" array.", 0);
            }

            // A number that is not a 32-bit integer, such as 1.5, is refused in the same way as an
            // unknown version such as 2.
            if (!format.TryGetInt32(out int version) || version != ManifestFormat)
            {
                throw new BundleFormatException($"unknown manifest format {format.GetRawText()}.", 0);
            }

            foreach (JsonElement bundle in list.EnumerateArray())
            {
                bundles.Add(ReadBundle(bundle));
            }
        }
        catch (JsonException ex)
        {
            throw new BundleFormatException("the manifest is not valid JSON: " + ex.Message, ex.BytePositionInLine ?? 0, ex);
        }
        catch (InvalidOperationException ex)
        {
            // Strings are only transcoded when read, so text that is not UTF-8 surfaces here rather than as a JsonException.
            throw new BundleFormatException("the manifest holds text that is not UTF-8: " + ex.Message, 0, ex);
        }

        // Built outside the try, so a BundleDependencyException for a duplicate name, a missing
        // bundle or a cycle reaches the caller unchanged.
        return new BundleDependencyGraph(bundles);
    }

    /// <summary>
    /// Copies one bundle into strings of its own, which stay usable after FromJson disposes the
    /// document. Names are not checked for being empty or unique here; the graph constructor does
    /// that.
    /// </summary>
    private static KeyValuePair<string, IReadOnlyList<string>> ReadBundle(JsonElement bundle)
    {
        if (bundle.ValueKind != JsonValueKind.Object
            || !bundle.TryGetProperty("name", out JsonElement name) || name.ValueKind != JsonValueKind.String)
        {
            throw new BundleFormatException("a manifest bundle needs a \"name\" string.", 0);
        }

        var dependencies = new List<string>();
        // A bundle without this property has no dependencies, whereas an explicit null is rejected
        // as not being an array.
        if (bundle.TryGetProperty("dependencies", out JsonElement list))
        {
            if (list.ValueKind != JsonValueKind.Array)
            {
                throw new BundleFormatException($"the dependencies of \"{name.GetString()}\" are not an array.", 0);
            }

            foreach (JsonElement dependency in list.EnumerateArray())
            {
                if (dependency.ValueKind != JsonValueKind.String)
                {
                    throw new BundleFormatException($"a dependency of \"{name.GetString()}\" is not a string.", 0);
                }

                dependencies.Add(dependency.GetString()!);
            }
        }

        return new(name.GetString()!, dependencies);
    }
}
