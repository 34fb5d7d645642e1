using System.Text.Json;
using System.Text.Json.Nodes;

namespace Runtime;

/// <summary>
/// Strictly typed reads of configuration JSON. A key that is present with the wrong JSON type is a broken file, not a
/// default: the error names the file and the key so the person who edited it can find the mistake.
/// </summary>
internal static class ConfigJson
{
    public static string? ReadString(JsonObject obj, string key, string file, string path, bool required = false)
    {
        var node = Get(obj, key, file, path, required);
        if (node is null)
        {
            return null;
        }

        return Kind(node) == JsonValueKind.String
            ? node.GetValue<string>()
            : throw TypeError(file, path, "a string", node);
    }

    public static int? ReadInt(JsonObject obj, string key, string file, string path, bool required = false)
    {
        var node = Get(obj, key, file, path, required);
        if (node is null)
        {
            return null;
        }

        // A fraction or a number beyond 32 bits cannot be what the writer meant either.
        if (Kind(node) != JsonValueKind.Number || !node.AsValue().TryGetValue(out int value))
        {
            throw TypeError(file, path, "a 32-bit integer", node);
        }

        return value;
    }

    public static bool? ReadBool(JsonObject obj, string key, string file, string path, bool required = false)
    {
        var node = Get(obj, key, file, path, required);
        if (node is null)
        {
            return null;
        }

        return Kind(node) switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw TypeError(file, path, "a boolean", node),
        };
    }

    public static List<string>? ReadStringList(JsonObject obj, string key, string file, string path)
    {
        var node = Get(obj, key, file, path, required: false);
        if (node is null)
        {
            return null;
        }

        if (node is not JsonArray array)
        {
            throw TypeError(file, path, "an array of strings", node);
        }

        var list = new List<string>(array.Count);
        for (var i = 0; i < array.Count; i++)
        {
            var item = array[i];
            if (item is null || Kind(item) != JsonValueKind.String)
            {
                throw TypeError(file, $"{path}[{i}]", "a string", item);
            }

            list.Add(item.GetValue<string>());
        }

        return list;
    }

    public static JsonValueKind Kind(JsonNode? node) => node?.GetValueKind() ?? JsonValueKind.Null;

    public static InvalidDataException TypeError(string file, string path, string expected, JsonNode? found) =>
        new($"{file}: key \"{path}\" must be {expected}, but holds {Describe(found)}.");

    private static JsonNode? Get(JsonObject obj, string key, string file, string path, bool required)
    {
        if (!obj.TryGetPropertyValue(key, out var node))
        {
            return required ? throw new InvalidDataException($"{file}: key \"{path}\" is missing.") : null;
        }

        // An explicit null is a value of the wrong type, not a missing key.
        return node ?? throw TypeError(file, path, "a value", null);
    }

    private static string Describe(JsonNode? node) => Kind(node) switch
    {
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => $"the number {node!.ToJsonString()}",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => "an unknown value",
    };
}
