using System.Text.Encodings.Web;
using System.Text.Json;

namespace VantoSDK;

/// <summary>How the shell writes the small JSON requests the SDK reads.</summary>
internal static class JsonTexts
{
    // The SDK reads the texts as they stand: Chinese and other letters are written as themselves, not as escapes;
    // quotes and control characters are still escaped, so no value can break out of its string.
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>An object of string members in the order given; a null value is written as JSON null.</summary>
    public static string Object(params (string Key, string? Value)[] members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in members)
            {
                if (value is null)
                {
                    writer.WriteNull(key);
                }
                else
                {
                    writer.WriteString(key, value);
                }
            }

            writer.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
