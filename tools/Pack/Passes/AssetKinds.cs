/*
 * Maps each source file to an AssetKind and confirms that its bytes fit that kind before they are
 * packed. GatherPass takes the kind from Parse when bundles.json states one, otherwise from Infer,
 * and then passes the file's content to Check. Check picks a test by kind and turns a mismatch
 * into a PackException naming the source. The tests look at leading signatures for binary formats
 * and read the whole content for text and layouts.
 */
using System.Text;
using System.Text.Json;
using Orvix.Assets;

namespace Orvix.Pack;

/// <summary>
/// Which kind a source file is, and whether its bytes are that kind. Checking here turns a mislabelled file into
/// a build error that names it, rather than a decode failure on a player's phone.
/// </summary>
public static class AssetKinds
{
    /// <summary>
    /// The second argument makes invalid bytes throw DecoderFallbackException, which IsUtf8 relies
    /// on; a default UTF8Encoding would replace them with U+FFFD and accept the file.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>
    /// Extensions match in any letter case. No entry gives Layout: ".json" means Text, so a layout
    /// must state its kind in bundles.json.
    /// </summary>
    private static readonly Dictionary<string, AssetKind> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = AssetKind.Texture, [".jpg"] = AssetKind.Texture, [".jpeg"] = AssetKind.Texture,
        [".ttf"] = AssetKind.Font, [".otf"] = AssetKind.Font,
        [".wav"] = AssetKind.Audio, [".ogg"] = AssetKind.Audio,
        [".bytes"] = AssetKind.Bytes, [".bin"] = AssetKind.Bytes,
        [".txt"] = AssetKind.Text, [".lua"] = AssetKind.Text, [".json"] = AssetKind.Text, [".proto"] = AssetKind.Text,
        [".csv"] = AssetKind.Text, [".xml"] = AssetKind.Text, [".md"] = AssetKind.Text, [".po"] = AssetKind.Text,
    };

    /// <summary>The kind named in bundles.json: text, bytes, texture, layout, font or audio.</summary>
    public static AssetKind Parse(string name, string where) => name switch
    {
        "text" => AssetKind.Text,
        "bytes" => AssetKind.Bytes,
        "texture" => AssetKind.Texture,
        "layout" => AssetKind.Layout,
        "font" => AssetKind.Font,
        "audio" => AssetKind.Audio,
        _ => throw new PackException($"{where}: unknown kind \"{name}\" (text, bytes, texture, layout, font or audio)."),
    };

    /// <summary>
    /// Looks at the last extension only, so "a.b.PNG" is a Texture. A path without an extension
    /// finds no entry and throws.
    /// </summary>
    public static AssetKind Infer(string relativePath) =>
        ByExtension.TryGetValue(Path.GetExtension(relativePath), out AssetKind kind)
            ? kind
            : throw new PackException($"The kind of \"{relativePath}\" cannot be told from its extension; give \"kind\" in bundles.json.");

    /// <summary>Throws when the bytes are not what the kind promises.</summary>
    public static void Check(AssetKind kind, ReadOnlySpan<byte> bytes, string source)
    {
        // Bytes makes no promise about its content, so it falls to the last arm and passes.
        string? fault = kind switch
        {
            AssetKind.Texture => IsPng(bytes) || IsJpeg(bytes) ? null : "is not a PNG or JPEG image",
            AssetKind.Font => IsFont(bytes) ? null : "is not a TrueType or OpenType font",
            AssetKind.Audio => IsWav(bytes) || bytes.StartsWith("OggS"u8) ? null : "is not a WAV or Ogg file",
            AssetKind.Text => IsUtf8(bytes) ? null : "is not UTF-8 text",
            AssetKind.Layout => IsJsonObject(bytes) ? null : "is not a JSON layout (a JSON object)",
            _ => null,
        };
        if (fault is not null)
        {
            throw new PackException($"\"{source}\" {fault}.");
        }
    }

    private static bool IsPng(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);

    private static bool IsJpeg(ReadOnlySpan<byte> b) => b.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    private static bool IsFont(ReadOnlySpan<byte> b) =>
        b.StartsWith((ReadOnlySpan<byte>)[0x00, 0x01, 0x00, 0x00]) || b.StartsWith("OTTO"u8) || b.StartsWith("true"u8) || b.StartsWith("ttcf"u8);

    /// <summary>
    /// RIFF is a container for several formats, so the form type at offsets 8 to 11 must also
    /// match. The length test comes first because slicing a shorter span would throw.
    /// </summary>
    private static bool IsWav(ReadOnlySpan<byte> b) => b.Length >= 12 && b.StartsWith("RIFF"u8) && b[8..12].SequenceEqual("WAVE"u8);

    private static bool IsUtf8(ReadOnlySpan<byte> b)
    {
        try
        {
            // Counting the characters walks and validates the whole input without building a
            // string. Empty input counts zero and passes.
            _ = StrictUtf8.GetCharCount(b);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    private static bool IsJsonObject(ReadOnlySpan<byte> b)
    {
        // Utf8JsonReader treats a byte order mark as invalid JSON, so it is cut off first.
        if (b.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            b = b[3..];
        }

        try
        {
            // Comments are skipped, but trailing commas are still errors here, unlike in
            // bundles.json. Empty input raises JsonException and so fails.
            var reader = new Utf8JsonReader(b, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
            using JsonDocument document = JsonDocument.ParseValue(ref reader);
            return document.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
