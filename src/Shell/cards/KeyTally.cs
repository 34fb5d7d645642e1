using System.Globalization;
using Orvix;

namespace Runtime;

/// <summary>
/// The combination map of packed keys, kept only while logging is on: it writes the same lines, in the same order,
/// as the literal map of key texts would.
/// </summary>
internal sealed class KeyTally
{
    private readonly Dictionary<int, int> slotOfKey = [];
    private readonly List<(int Key, string Text, int Count)> entries = [];

    public void Add(int key)
    {
        if (slotOfKey.TryGetValue(key, out var slot))
        {
            var entry = entries[slot];
            entries[slot] = entry with { Count = entry.Count + 1 };
            LogKey(entry.Text);
            return;
        }

        var text = HandRank.KeyText(key);
        LogKey(text);
        slotOfKey.Add(key, entries.Count);
        entries.Add((key, text, 1));
    }

    public void Write(int current)
    {
        var currentText = HandRank.KeyText(current);
        LogKey(currentText);
        foreach (var (_, text, count) in entries)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, CardInstensityUtils.LogEntry, text, count, currentText));
        }
    }

    private static void LogKey(string text) => Log.Info(string.Format(CultureInfo.InvariantCulture, CardInstensityUtils.LogKey, text));
}
