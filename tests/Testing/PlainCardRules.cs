/*
 * Rates a card hand as a percentage from 1 to 100. `Strength` runs each pair of candidate cards
 * through `BestType`, which picks the best five cards using `FiveCardType` and `Compare`, then
 * turns the result into a text key with `HashKey` and counts the pairs whose key `KeyGreater` puts
 * above the player's own. Without common cards it uses a formula chosen by `Guess` instead. A card
 * is an int with its number, 2 to 14, in the low four bits and its suit in the next four. The only
 * state is the optional `Lines` list, which `HashKey` and `Strength` append to in call order.
 */
namespace Orvix.Testing;

/// <summary>
/// A deliberately naive reading of the hand-strength rules: lists, LINQ and key strings, every step as written, no
/// shortcut shared with the shell's code. Property tests and the benchmark measure the shell against it.
/// It also collects the log lines the rules would write, so their texts and order can be compared.
/// </summary>
public sealed class PlainCardRules
{
    /// <summary>
    /// Indexed by type + 1, because types run from -1 (no valid hand) to 9. The order must match
    /// the numbers `FiveCardType` returns.
    /// </summary>
    private static readonly string[] TypeNames =
    [
        "NN_TYPT_INVALID", "NN_TYPE_NN_N0", "NN_TYPE_NN_1P", "NN_TYPE_NN_2P", "NN_TYPE_NN_BOMB3", "NN_TYPE_NN_STRAIGHT",
        "NN_TYPE_NN_SAMEKIND", "NN_TYPE_NN_HULU", "NN_TYPE_NN_BOMB4", "NN_TYPE_NN_FLUSH", "NN_TYPE_NN_KING",
    ];

    /// <summary>
    /// The one straight in which 14 counts as low; its spread is too wide for the distance test in
    /// `IsStraight`.
    /// </summary>
    private static readonly int[] LowStraight = [2, 3, 4, 5, 14];

    /// <summary>
    /// Left null, nothing is collected.
    /// </summary>
    public List<string>? Lines { get; init; }

    private void Write(string line) => Lines?.Add(line);

    private static int Num(int card) => card & 0x0F;

    private static int Suit(int card) => card & 0xF0;

    /// <summary>Occurrences per number, in first-occurrence order.</summary>
    private static List<(int Number, int Count)> Counts(List<int> numbers)
    {
        var result = new List<(int Number, int Count)>();
        foreach (var n in numbers)
        {
            var i = result.FindIndex(e => e.Number == n);
            if (i < 0)
            {
                result.Add((n, 1));
            }
            else
            {
                result[i] = (n, result[i].Count + 1);
            }
        }

        return result;
    }

    /// <summary>
    /// Meant for exactly five numbers, which `FiveCardType` ensures; a shorter list such as 2, 4
    /// would pass too.
    /// </summary>
    private static bool IsStraight(List<int> numbers)
    {
        if (Counts(numbers).Any(e => e.Count > 1))
        {
            return false;
        }

        if (numbers.All(n => LowStraight.Contains(n)))
        {
            return true;
        }

        // Five different numbers that all lie within 4 of each other must be consecutive: 6 to 10
        // passes, while 6, 7, 8, 9, 11 fails on 11 - 6 = 5.
        for (var i = 0; i < numbers.Count; i++)
        {
            for (var j = i + 1; j < numbers.Count; j++)
            {
                if (Math.Abs(numbers[i] - numbers[j]) > 4)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Returns 0 to 9, higher being better, and also 0 when there are not five cards. The order of
    /// the tests matters, as later ones rely on earlier ones having ruled hands out.
    /// </summary>
    public static int FiveCardType(List<int> cards)
    {
        if (cards.Count != 5)
        {
            return 0;
        }

        var numbers = cards.Select(Num).ToList();
        var counts = Counts(numbers);
        var sameSuit = cards.All(c => Suit(c) == Suit(cards[0]));
        var straight = IsStraight(numbers);
        var most = counts.Max(e => e.Count);
        if (sameSuit && straight)
        {
            // Asking for 13 as well as 14 keeps 2, 3, 4, 5, 14 out of the top type.
            return numbers.Contains(14) && numbers.Contains(13) ? 9 : 8;
        }

        if (most >= 4)
        {
            return 7;
        }

        // Two different numbers are either 4 + 1 or 3 + 2; the first has already returned, so this
        // is three and a pair.
        if (counts.Count < 3)
        {
            return 6;
        }

        if (sameSuit)
        {
            return 5;
        }

        if (straight)
        {
            return 4;
        }

        if (most == 3)
        {
            return 3;
        }

        // Three different numbers are 3 + 1 + 1 or 2 + 2 + 1; with the first gone, only two pairs
        // remain.
        if (counts.Count == 3)
        {
            return 2;
        }

        return most == 2 ? 1 : 0;
    }

    /// <summary>
    /// Sorts by how often a number occurs, then by the number, both ascending: 13, 5, 13, 9, 2
    /// becomes 2, 5, 9, 13, 13. `Compare` and `HashKey` both depend on this order.
    /// </summary>
    private static List<int> KeyOrdered(List<int> numbers)
    {
        var counts = Counts(numbers);
        int CountOf(int n) => counts.First(e => e.Number == n).Count;
        return [.. numbers.OrderBy(CountOf).ThenBy(n => n)];
    }

    /// <summary>
    /// Returns 1, -1 or 0 for the first hand being better, worse or equal, ignoring suits. Both
    /// hands must already be of the given type.
    /// </summary>
    public static int Compare(List<int> hand1, List<int> hand2, int type)
    {
        var a = hand1.Select(Num).ToList();
        var b = hand2.Select(Num).ToList();
        if (type is 8 or 4)
        {
            if (b.All(a.Contains) && a.All(b.Contains))
            {
                return 0;
            }

            // Without this case 2, 3, 4, 5, 14 would beat 2, 3, 4, 5, 6, since the first
            // difference would be 14 against 6.
            if (a.All(n => LowStraight.Contains(n)))
            {
                return -1;
            }

            if (b.All(n => LowStraight.Contains(n)))
            {
                return 1;
            }
        }

        var sa = KeyOrdered(a);
        var sb = KeyOrdered(b);
        for (var i = 0; i < sa.Count && i < sb.Count; i++)
        {
            if (sa[i] > sb[i])
            {
                return 1;
            }

            if (sa[i] < sb[i])
            {
                return -1;
            }
        }

        return 0;
    }

    /// <summary>
    /// Takes five to seven cards in all; any other total gives -1 and an empty `best`. Among equal
    /// hands the first candidate tried is kept, so the order of the cards can decide which suits
    /// end up in `best`.
    /// </summary>
    public static int BestType(List<int> own, List<int> common, out List<int> best)
    {
        best = [];
        var all = common.Concat(own).ToList();
        if (all.Count < 5 || all.Count > 7)
        {
            return -1;
        }

        if (all.Count == 5)
        {
            best = all;
            return FiveCardType(all);
        }

        var candidates = new List<List<int>>();
        if (all.Count == 6)
        {
            for (var p = 0; p < 6; p++)
            {
                // Drops the card by value, not by position, so the cards must all be different; a
                // duplicate would leave fewer than five.
                candidates.Add(all.Where(c => c != all[p]).ToList());
            }
        }
        else
        {
            // Leaves out each pair of positions once, which makes 21 candidates.
            for (var p = 0; p < 6; p++)
            {
                for (var q = p + 1; q < 7; q++)
                {
                    candidates.Add(all.Where(c => c != all[p] && c != all[q]).ToList());
                }
            }
        }

        // Starts below every type, so the first candidate is taken before `Compare` could be given
        // the empty `best`.
        var kept = -1;
        foreach (var candidate in candidates)
        {
            var type = FiveCardType(candidate);
            if (type > kept || (type == kept && Compare(candidate, best, type) == 1))
            {
                kept = type;
                best = candidate;
            }
        }

        return kept;
    }

    /// <summary>
    /// Letters run from 'a' for 2 to 'm' for 14, so type 1 with 2, 5, 9, 13, 13 gives NN_TYPE_NN_1P
    /// followed by adhll. Suits are left out, so hands that differ only in suit share a key.
    /// </summary>
    public string HashKey(List<int> best, int type)
    {
        var letters = string.Concat(KeyOrdered(best.Select(Num).ToList()).Select(n => (char)('a' + n - 2)));
        var key = TypeNames[type + 1] + letters;
        Write("[CardInstensity] >> sResult:" + key);
        return key;
    }

    private static int KeyTypeOf(string key) =>
        Array.FindIndex(TypeNames, name => key.StartsWith(name, StringComparison.Ordinal) && key[name.Length..].All(char.IsLower)) - 1;

    public static bool KeyGreater(string x, string y)
    {
        int tx = KeyTypeOf(x), ty = KeyTypeOf(y);
        // Types are compared as numbers because the names do not sort by rank. Only within one
        // type do the letters decide, and equal keys are not greater.
        if (tx != ty)
        {
            return tx > ty;
        }

        return string.CompareOrdinal(x[TypeNames[tx + 1].Length..], y[TypeNames[ty + 1].Length..]) > 0;
    }

    public int Strength(List<int> own, List<int> candidates, List<int> common)
    {
        int total, excluded;
        if (common.Count != 0)
        {
            // A list rather than a dictionary keeps the keys in the order they were first seen,
            // which fixes the order of the log lines below.
            var map = new List<(string Key, int Count)>();
            for (var p = 0; p < candidates.Count; p++)
            {
                for (var q = p + 1; q < candidates.Count; q++)
                {
                    var type = BestType([candidates[p], candidates[q]], common, out var best);
                    var key = HashKey(best, type);
                    var i = map.FindIndex(e => e.Key == key);
                    if (i < 0)
                    {
                        map.Add((key, 1));
                    }
                    else
                    {
                        map[i] = (key, map[i].Count + 1);
                    }
                }
            }

            var ownType = BestType(own, common, out var ownBest);
            // Computed after all the candidates, so its log line follows theirs.
            var current = HashKey(ownBest, ownType);
            total = 0;
            excluded = 0;
            foreach (var (key, count) in map)
            {
                Write($"[CardInstensity] >> mResult key:{key}, value:{count}, cur_hash_key:{current}");
                total += count;
                // Only strictly better hands are excluded; ties stay on the player's side.
                if (KeyGreater(key, current))
                {
                    excluded += count;
                }
            }
        }
        else
        {
            var sorted = own.OrderBy(Num).ToList();
            // The number of two-card hands in a deck of 52: 52 * 51 / 2.
            total = 1326;
            var first = Num(sorted[0]);
            var guess = Guess(sorted);
            // `first` is the lower number. A pair of 13s excludes 6 * (14 - 13) = 6 hands, and
            // 1320 of 1326 gives 99; 12 with 13 excludes 1418 - 52 - 1104 = 262, which gives 80.
            excluded = guess switch
            {
                1 => 130 - (4 * first),
                3 => 0,
                2 => 6 * (14 - first),
                _ => 1418 - (4 * Num(sorted[1])) - (92 * first),
            };
        }

        float remaining = total - excluded;
        float all = total;
        float scaled = remaining * 100f;
        float share = scaled / all;
        // With fewer than two candidates the total is 0 and 0 / 0 is NaN, which becomes 0 here and
        // 1 in the result.
        var r = float.IsNaN(share) ? 0 : (int)Math.Floor(share);
        // Logs the value before it is limited to 1 to 100, so the line can show 0 where the method
        // returns 1.
        Write($"[CardInstensity] >> mResult total_num:{total}, total_exclude_num:{excluded}, iRet:{r}");
        return r <= 0 ? 1 : r >= 100 ? 100 : r;
    }

    /// <summary>
    /// Returns 3 for a pair of 14s, 2 for another pair, 1 for a single 14, and -1 for the rest,
    /// including hands that are not two cards. The pair of 14s has to be tested first, as it would
    /// also pass as an ordinary pair.
    /// </summary>
    public static int Guess(List<int> cards)
    {
        if (cards.Count != 2)
        {
            return -1;
        }

        var numbers = cards.Select(Num).ToList();
        var distinct = numbers.Distinct().Count();
        if (numbers.Contains(14) && distinct <= 1)
        {
            return 3;
        }

        if (distinct < 2)
        {
            return 2;
        }

        return numbers.Contains(14) ? 1 : -1;
    }
}
