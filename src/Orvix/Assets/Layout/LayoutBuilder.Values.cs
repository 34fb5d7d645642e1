/*
 * Converts the JSON values of a layout into objects of the types its fields declare. ReadValue
 * picks a reader by the target type, not by the JSON, and recurses: ReadList calls it for each
 * element, and plain objects go through SetFields, which calls it again for each member.
 * ReadReference looks objects up under root, so it depends on the whole tree having been built
 * first. The path argument grows with each level and is used only to say where a bad value sits.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Orvix.Assets;

internal sealed partial class LayoutBuilder
{
    /// <summary>
    /// The order of the tests matters, since the later ones are broader than the earlier ones. A
    /// value that does not fit throws a LayoutException; a null result arises only from a JSON
    /// null.
    /// </summary>
    private object? ReadValue(JsonElement value, Type type, string path)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // Handled before the nullable wrapper is removed, because afterwards int? and int look the
        // same. Null suits a class or int?, but is an error for int.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return !type.IsValueType || nullable is not null ? null : throw Error(path, $"null is not a value for {type.Name}");
        }

        type = nullable ?? type;
        if (type == typeof(string))
        {
            return value.ValueKind == JsonValueKind.String ? value.GetString() : throw Expected(path, "a string", value);
        }

        if (type == typeof(bool))
        {
            return value.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(path, "true or false", value),
            };
        }

        if (type.IsEnum)
        {
            // TryParse also accepts numeric text and comma-separated names, so IsDefined is needed
            // to refuse values without a member of their own: "99" parses for an enum that has no
            // 99. Names are case-sensitive.
            if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!))
            {
                return named;
            }

            throw Expected(path, "one of " + string.Join(", ", Enum.GetNames(type)), value);
        }

        if (IsNumber(type))
        {
            return ReadNumber(value, type, path);
        }

        if (type == typeof(Vector2))
        {
            var v = ReadFloats(value, 2, path, "[x, y]");
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = ReadFloats(value, 3, path, "[x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = ReadFloats(value, 4, path, "[x, y, z, w]");
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            var v = ReadFloats(value, 4, path, "[x, y, z, w]");
            // Normalising lets a layout give a rotation of any length: [0, 0, 0, 2] becomes [0, 0,
            // 0, 1].
            return Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        if (type == typeof(Rect))
        {
            var v = ReadFloats(value, 4, path, "[x, y, width, height]");
            return new Rect(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Color) || type == typeof(Color32))
        {
            var color = ReadColor(value, path);
            return type == typeof(Color) ? color : (Color32)color;
        }

        // Must come before the plain object case below, which could otherwise construct a new
        // instance from {"asset": ...} instead of looking the asset up.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return ReadReference(value, type, path);
        }

        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            return ReadList(value, type, path);
        }

        // Structs and classes with a public parameterless constructor are filled member by member;
        // members the JSON omits keep what construction gave them. A struct is boxed in instance
        // here, so SetFields changes that same box and the values survive.
        if (value.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null))
        {
            var instance = Activator.CreateInstance(type)!;
            SetFields(instance, value, path);
            return instance;
        }

        throw Error(path, $"fields of type {type.Name} cannot be set from a layout");
    }

    private LayoutException Expected(string path, string what, JsonElement found) =>
        Error(path, $"expected {what}, found {Describe(found)}");

    private static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => "the string \"" + value.GetString() + "\"",
        JsonValueKind.Number => "the number " + value.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Array => "an array of " + value.GetArrayLength().ToString(CultureInfo.InvariantCulture),
        JsonValueKind.Object => "an object",
        _ => value.ValueKind.ToString(),
    };

    /// <summary>
    /// Keep this list in step with the chain in ReadNumber: a type added only here would have all
    /// its values refused. A type missing here, such as ushort, ends at the error closing
    /// ReadValue.
    /// </summary>
    private static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(float) || type == typeof(double) || type == typeof(short) || type == typeof(byte) || type == typeof(uint);

    private object ReadNumber(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw Expected(path, "a number", value);
        }

        // Each arm needs both the matching type and a value that fits, so 300 for a byte or 2.5
        // for an int drops through to null and is reported. Ending the chain in null also stops
        // the arms from settling on a common numeric type: an int is boxed as an int, not widened
        // to double. The float arm reads a double first so that 1e39 is refused rather than turned
        // into infinity.
        object? result = type == typeof(int) && value.TryGetInt32(out var i) ? i
            : type == typeof(long) && value.TryGetInt64(out var l) ? l
            : type == typeof(short) && value.TryGetInt16(out var s) ? s
            : type == typeof(byte) && value.TryGetByte(out var b) ? b
            : type == typeof(uint) && value.TryGetUInt32(out var u) ? u
            : type == typeof(float) && value.TryGetDouble(out var f) && Math.Abs(f) <= float.MaxValue ? (float)f
            : type == typeof(double) && value.TryGetDouble(out var d) ? d
            : null;
        return result ?? throw Expected(path, type == typeof(float) || type == typeof(double) ? "a number" : $"a whole number that fits {type.Name}", value);
    }

    /// <summary>
    /// The length must match count exactly, so callers can index the result without checking; [1,
    /// 2, 3] for a Vector2 is an error, not a truncation.
    /// </summary>
    private float[] ReadFloats(JsonElement value, int count, string path, string shape)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != count)
        {
            throw Expected(path, shape, value);
        }

        var result = new float[count];
        var k = 0;
        foreach (var item in value.EnumerateArray())
        {
            result[k++] = item.ValueKind == JsonValueKind.Number ? item.GetSingle() : throw Expected(path, shape + " of numbers", value);
        }

        return result;
    }

    private Color ReadColor(JsonElement value, string path)
    {
        // A string that does not parse falls through to the error at the end, which lists the
        // accepted forms.
        if (value.ValueKind == JsonValueKind.String && UI.ColorUtility.TryParseHtmlString(value.GetString(), out var parsed))
        {
            return parsed;
        }

        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            var v = ReadFloats(value, value.GetArrayLength(), path, "[r, g, b, a]");
            // Three numbers mean opaque: [1, 0.5, 0] gives alpha 1.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        throw Expected(path, "a colour (\"#RRGGBB\", \"#RRGGBBAA\", a colour name or [r, g, b, a])", value);
    }

    /// <summary>
    /// Returns IList because arrays and List&lt;T&gt; both implement it. An empty JSON array gives
    /// an empty collection, not null.
    /// </summary>
    private IList ReadList(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Array)
        {
            throw Expected(path, "an array", value);
        }

        var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = new List<object?>();
        var index = 0;
        foreach (var item in value.EnumerateArray())
        {
            // The index joins the path, so a bad third element of "items" is reported at
            // "items[2]".
            items.Add(ReadValue(item, elementType, path + "[" + index.ToString(CultureInfo.InvariantCulture) + "]"));
            index++;
        }

        // Elements are gathered first and copied into a collection of the exact declared type,
        // since a List<object?> could not be stored in an int[] or List<int> field.
        if (type.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(items[i], i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(type)!;
        foreach (var item in items)
        {
            list.Add(item);
        }

        return list;
    }

    /// <summary>
    /// Accepts two forms: "asset" asks the resolver, "ref" points inside the layout. "asset" is
    /// tested first, so it wins when both are present.
    /// </summary>
    private EngineObject? ReadReference(JsonElement value, Type type, string path)
    {
        if (value.ValueKind != JsonValueKind.Object)
        {
            throw Expected(path, "{\"ref\": \"path/in/layout\"} or {\"asset\": \"path\"}", value);
        }

        if (value.TryGetProperty("asset", out var asset))
        {
            var assetPath = asset.ValueKind == JsonValueKind.String ? asset.GetString()! : throw Expected(path, "an asset path string", asset);
            return assets.Resolve(assetPath, type) ?? throw Error(path, $"no {type.Name} asset at '{assetPath}'");
        }

        if (!value.TryGetProperty("ref", out var reference) || reference.ValueKind != JsonValueKind.String)
        {
            throw Expected(path, "{\"ref\": \"path/in/layout\"} or {\"asset\": \"path\"}", value);
        }

        var target = reference.GetString()!;
        // Paths are looked up from the layout's root, not from the object holding the field; an
        // empty path or "." means the root itself.
        var found = target is "" or "." ? root!.transform : root!.transform.Find(target);
        if (found is null)
        {
            throw Error(path, $"no object at '{target}' in the layout");
        }

        // These field types take the object itself, and return before any "component" key is
        // looked at.
        if (type == typeof(SceneObject) || type == typeof(EngineObject))
        {
            return found.sceneObject;
        }

        // The field's own type is searched for unless "component" names a narrower one. That type
        // must be assignable to the field, which is checked before the search so a mismatch is
        // reported as such.
        var wanted = type;
        if (value.TryGetProperty("component", out var componentName))
        {
            wanted = LayoutMembers.FindType(componentName.GetString() ?? string.Empty) ?? throw Error(path, $"unknown component type '{componentName.GetString()}'");
            if (!type.IsAssignableFrom(wanted))
            {
                throw Error(path, $"a {wanted.Name} cannot go in a field of type {type.Name}");
            }
        }

        // Reached by fields such as a Texture2D given a "ref": no scene object can supply one, so
        // the message points to "asset".
        if (!typeof(Component).IsAssignableFrom(wanted))
        {
            throw Error(path, $"'{target}' is a scene object; a {type.Name} must be an asset");
        }

        return found.sceneObject.GetComponent(wanted) ?? throw Error(path, $"'{target}' has no {wanted.Name}");
    }
}
