using System.Text;

namespace Orvix.Lua.Interop;

/// <summary>
/// Managed copies of recently read short Lua strings, so that reading the same text again (member names,
/// event names, keys, small arguments) allocates nothing. An entry is found by the text's bytes, so a text that
/// Lua made anew after collecting the old one (a label's "底池 120" built again on the next redraw) finds the copy
/// made the first time; the bytes are always compared, so no other text is ever returned.
/// </summary>
internal static unsafe class ShortTextCache
{
    public const int MaxLength = 64;
    private const int Size = 1024;

    [ThreadStatic] private static string?[]? threadEntries;

    public static string Get(byte* p, int len)
    {
        string?[] entries = threadEntries ??= new string?[Size];
        var bytes = new ReadOnlySpan<byte>(p, len);
        var hash = new HashCode();
        hash.AddBytes(bytes);
        ref string? cached = ref entries[hash.ToHashCode() & (Size - 1)];
        if (cached is not null && Matches(cached, bytes))
        {
            return cached;
        }
        cached = Encoding.UTF8.GetString(bytes);
        return cached;
    }

    // The cached text is confirmed by encoding it again: a short text's bytes fit on the stack, so nothing is kept
    // or made beside the string itself.
    private static bool Matches(string text, ReadOnlySpan<byte> bytes)
    {
        if (text.Length > bytes.Length)
        {
            return false;
        }
        Span<byte> encoded = stackalloc byte[MaxLength];
        return Encoding.UTF8.TryGetBytes(text, encoded, out int written) && encoded[..written].SequenceEqual(bytes);
    }
}
