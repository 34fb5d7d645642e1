using System.Text;

namespace Orvix.Lua.Interop;

/// <summary>
/// Managed copies of recently read short Lua strings, so that reading the same text again (member names,
/// event names, keys, small arguments) allocates nothing. An entry is found by the text's bytes, so a text that
/// Lua made anew after collecting the old one (a label's "底池 120" built again on the next redraw) finds the copy
/// made the first time; the bytes are always compared, so no other text is ever returned.
/// </summary>
/// <remarks>
/// The entries are kept in sets of <see cref="Ways"/>, each text in the set its hash picks. With one entry per
/// hash, two of a screen's few dozen names sharing a slot (as happens for most screens, hash seeds being random
/// per process) threw each other out on every redraw and were copied anew each time; a set holds several texts of
/// one hash, and a new text pushes out the set's oldest.
/// </remarks>
internal static unsafe class ShortTextCache
{
    public const int MaxLength = 64;
    private const int Sets = 256;
    private const int Ways = 8;

    [ThreadStatic] private static string?[]? threadEntries;
    [ThreadStatic] private static int[]? threadHashes;

    public static string Get(byte* p, int len)
    {
        string?[] entries = threadEntries ??= new string?[Sets * Ways];
        int[] hashes = threadHashes ??= new int[Sets * Ways];
        var bytes = new ReadOnlySpan<byte>(p, len);
        var hasher = new HashCode();
        hasher.AddBytes(bytes);
        int hash = hasher.ToHashCode();
        int first = (hash & (Sets - 1)) * Ways;
        for (int i = first; i < first + Ways; i++)
        {
            string? cached = entries[i];
            if (cached is null)
            {
                break;
            }
            if (hashes[i] == hash && Matches(cached, bytes))
            {
                return cached;
            }
        }

        // The set's entries move down one place and the oldest falls out; the new text goes first.
        Array.Copy(entries, first, entries, first + 1, Ways - 1);
        Array.Copy(hashes, first, hashes, first + 1, Ways - 1);
        string text = Encoding.UTF8.GetString(bytes);
        entries[first] = text;
        hashes[first] = hash;
        return text;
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
