using System.Text;

namespace Orvix.Lua.Interop;

/// <summary>
/// Managed copies of recently read short Lua strings, so that reading the same text again (member names,
/// event names, keys, small arguments) allocates nothing. An entry is found by the Lua string's address
/// and always confirmed by its bytes, so a reused address can never return stale text.
/// </summary>
internal static unsafe class ShortTextCache
{
    public const int MaxLength = 64;
    private const int Size = 512;

    [ThreadStatic] private static Entry[]? threadEntries;

    public static string Get(byte* p, int len)
    {
        Entry[] entries = threadEntries ??= new Entry[Size];
        ulong h = (ulong)p;
        int slot = (int)((h >> 4) ^ (h >> 13) ^ (uint)len) & (Size - 1);
        ref Entry e = ref entries[slot];
        var bytes = new ReadOnlySpan<byte>(p, len);
        if (e.Address == (IntPtr)p && e.Bytes is not null && bytes.SequenceEqual(e.Bytes))
        {
            return e.Text!;
        }
        string text = Encoding.UTF8.GetString(bytes);
        e.Address = (IntPtr)p;
        e.Bytes = bytes.ToArray();
        e.Text = text;
        return text;
    }

    private struct Entry
    {
        public IntPtr Address;
        public byte[]? Bytes;
        public string? Text;
    }
}
