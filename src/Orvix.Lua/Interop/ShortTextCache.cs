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
    private const int Size = 512;

    [ThreadStatic] private static Entry[]? threadEntries;

    public static string Get(byte* p, int len)
    {
        Entry[] entries = threadEntries ??= new Entry[Size];
        var bytes = new ReadOnlySpan<byte>(p, len);
        var hash = new HashCode();
        hash.AddBytes(bytes);
        int slot = hash.ToHashCode() & (Size - 1);
        ref Entry e = ref entries[slot];
        if (e.Bytes is not null && e.Bytes.Length == len && bytes.SequenceEqual(e.Bytes))
        {
            return e.Text!;
        }
        string text = Encoding.UTF8.GetString(bytes);
        // The slot's byte copy is kept for its next text of the same length.
        if (e.Bytes is null || e.Bytes.Length != len)
        {
            e.Bytes = new byte[len];
        }
        bytes.CopyTo(e.Bytes);
        e.Text = text;
        return text;
    }

    private struct Entry
    {
        public byte[]? Bytes;
        public string? Text;
    }
}
