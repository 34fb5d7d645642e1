using System.Collections.Concurrent;

namespace Orvix.Server;

/// <summary>
/// Fault rules by route. A route is a path prefix ("/Packs/Upgrade/Android/"); the longest matching prefix wins. Rules
/// can be switched while requests are in flight: a request takes its rule once, when it starts.
/// </summary>
public sealed class FaultTable
{
    private readonly ConcurrentDictionary<string, Entry> rules = new(StringComparer.Ordinal);

    public void Set(string route, FaultRule rule)
    {
        ArgumentNullException.ThrowIfNull(rule);
        rules[Normalise(route)] = new Entry(rule, rule.Times ?? -1);
    }

    public bool Clear(string route) => rules.TryRemove(Normalise(route), out _);

    public void ClearAll() => rules.Clear();

    /// <summary>The rule for a request to <paramref name="path"/>, counting one use of a rule that has a limit.</summary>
    public FaultRule? Take(string path)
    {
        KeyValuePair<string, Entry>? best = null;
        foreach (var pair in rules)
        {
            if (path.StartsWith(pair.Key, StringComparison.Ordinal) && (best is null || pair.Key.Length > best.Value.Key.Length))
            {
                best = pair;
            }
        }

        if (best is not { } match)
        {
            return null;
        }

        var entry = match.Value;
        if (entry.Remaining < 0)
        {
            return entry.Rule;
        }

        var left = Interlocked.Decrement(ref entry.Remaining);
        if (left <= 0)
        {
            // The last allowed use removes the rule, unless someone replaced it meanwhile.
            rules.TryRemove(new KeyValuePair<string, Entry>(match.Key, entry));
        }

        return left >= 0 ? entry.Rule : null;
    }

    private static string Normalise(string route)
    {
        ArgumentException.ThrowIfNullOrEmpty(route);
        return route.StartsWith('/') ? route : "/" + route;
    }

    private sealed class Entry(FaultRule rule, int remaining)
    {
        public readonly FaultRule Rule = rule;
        public int Remaining = remaining;
    }
}
