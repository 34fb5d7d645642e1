using System.Text;

namespace Orvix.Assets;

/// <summary>A text or binary file from packaged data or a bundle; <see cref="text"/> is its bytes read as UTF-8.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly ReadOnlyMemory<byte> data;
    private string? decoded;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        decoded = text;
        data = Encoding.UTF8.GetBytes(text);
    }

    public TextAsset(byte[] bytes, string name = "")
    {
        ArgumentNullException.ThrowIfNull(bytes);
        data = bytes;
        this.name = name;
    }

    /// <summary>
    /// A view of bytes owned elsewhere (a bundle's entry), so loading copies nothing; the text asset keeps that
    /// memory alive for as long as it lives.
    /// </summary>
    internal TextAsset(ReadOnlyMemory<byte> bytes, string name)
    {
        data = bytes;
        this.name = name;
    }

    /// <summary>The content as UTF-8 text, without a byte-order mark.</summary>
    public string text => decoded ??= Decode(data);

    /// <summary>A copy of the raw content; <see cref="GetData"/> reads it without copying.</summary>
    public byte[] bytes => data.ToArray();

    public ReadOnlySpan<byte> GetData() => data.Span;

    public long dataSize => data.Length;

    public override string ToString() => text;

    private static string Decode(ReadOnlyMemory<byte> raw)
    {
        var span = raw.Span;
        if (span.StartsWith(Encoding.UTF8.Preamble))
        {
            span = span[Encoding.UTF8.Preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
