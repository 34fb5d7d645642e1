using System.Globalization;
using Orvix;

namespace Runtime;

/// <summary>
/// Estimates, from 1 to 100, how strong a player's own cards are against every two-card hand an opponent could form
/// from the candidate cards, given the common cards. The calculator keeps no state; one instance serves any call.
/// </summary>
public partial class CardInstensityUtils
{
    internal const string LogEntry = "[CardInstensity] >> mResult key:{0}, value:{1}, cur_hash_key:{2}";
    private const string LogResult = "[CardInstensity] >> mResult total_num:{0}, total_exclude_num:{1}, iRet:{2}";
    private const int StartingHands = 1326;

    public int calhandcardpoint(vecc_t vcurrCards, vecc_t vSrcCards, vecc_t vCommCards)
    {
        int total;
        int excluded;
        if (vCommCards.Count != 0)
        {
            (total, excluded) = CanPack(vcurrCards, vCommCards) && CanPack(vSrcCards, vCommCards)
                ? CountPacked(vcurrCards, vSrcCards, vCommCards)
                : CountLiteral(vcurrCards, vSrcCards, vCommCards);
        }
        else
        {
            (total, excluded) = CountWithoutCommonCards(vcurrCards);
        }

        var share = (total - excluded) * 100f / total;
        var result = float.IsNaN(share) ? 0 : (int)MathF.Floor(share);
        if (Log.Enabled)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, LogResult, total, excluded, result));
        }

        return Math.Clamp(result, 1, 100);
    }

    private static (int Total, int Excluded) CountWithoutCommonCards(vecc_t own)
    {
        if (own.Count != 2)
        {
            return CountWithoutCommonCardsSorted(own);
        }

        // The two numbers in ascending order, as the sorted pair gives them, without copying the cards.
        int a = E_NN_CARD.getNNNum(own[0]), b = E_NN_CARD.getNNNum(own[1]);
        int low = Math.Min(a, b), high = Math.Max(a, b);
        return (StartingHands, Excluded(getguess(own), low, high));
    }

    // Any other number of cards: as the rule reads, on a sorted copy (two cards are read above without one).
    private static (int Total, int Excluded) CountWithoutCommonCardsSorted(vecc_t own)
    {
        var sorted = new vecc_t(own);
        sorted.Sort((x, y) => E_NN_CARD.getNNNum(x).CompareTo(E_NN_CARD.getNNNum(y)));
        return (StartingHands, Excluded(getguess(sorted), E_NN_CARD.getNNNum(sorted[0]), E_NN_CARD.getNNNum(sorted[1])));
    }

    private static int Excluded(E_NN_GUESS guess, int low, int high) => guess switch
    {
        E_NN_GUESS.NN_GUESS_1A => 130 - (4 * low),
        E_NN_GUESS.NN_GUESS_AA => 0,
        E_NN_GUESS.NN_GUESS_1P => 6 * (14 - low),
        _ => 1418 - (4 * high) - (92 * low),
    };

    /// <summary>The literal rules, kept for hands the packed form cannot express.</summary>
    private static (int Total, int Excluded) CountLiteral(vecc_t own, vecc_t candidates, vecc_t common)
    {
        var map = new OrderedDictionary<string, int>();
        cal_card_map(candidates, common, map);
        var best = new vecc_t();
        var current = hash_key(best, getnn(own, common, best));
        var total = 0;
        var excluded = 0;
        foreach (var (key, count) in map)
        {
            LogMapEntry(key, count, current);
            total += count;
            if (CompareKeys(key, current) > 0)
            {
                excluded += count;
            }
        }

        return (total, excluded);
    }

    private static void LogMapEntry(string key, int count, string current)
    {
        if (Log.Enabled)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, LogEntry, key, count, current));
        }
    }

    /// <summary>
    /// True when every card of <paramref name="cards"/> together with <paramref name="common"/> is a distinct value
    /// with a number of 2 to 14, which is what the packed evaluation assumes.
    /// </summary>
    private static bool CanPack(vecc_t cards, vecc_t common)
    {
        var size = cards.Count + common.Count;
        Span<int> seen = size <= 128 ? stackalloc int[size] : new int[size];
        var n = 0;
        foreach (var list in (ReadOnlySpan<vecc_t>)[cards, common])
        {
            foreach (var card in list)
            {
                var number = card & 0x0F;
                if (number is < 2 or > 14 || seen[..n].Contains(card))
                {
                    return false;
                }

                seen[n++] = card;
            }
        }

        return true;
    }

    private static (int Total, int Excluded) CountPacked(vecc_t own, vecc_t candidates, vecc_t common)
    {
        var c = common.Count;
        var size = c + Math.Max(2, own.Count);
        Span<int> numbers = size <= 64 ? stackalloc int[size] : new int[size];
        Span<int> suits = size <= 64 ? stackalloc int[size] : new int[size];
        for (var i = 0; i < c; i++)
        {
            numbers[i] = common[i] & 0x0F;
            suits[i] = common[i] & 0xF0;
        }

        for (var i = 0; i < own.Count; i++)
        {
            numbers[c + i] = own[i] & 0x0F;
            suits[c + i] = own[i] & 0xF0;
        }

        var current = HandRank.Best(numbers[..(c + own.Count)], suits[..(c + own.Count)]);
        var logging = Log.Enabled;
        var tally = logging ? new KeyTally() : null;
        var total = 0;
        var excluded = 0;
        var handNumbers = numbers[..(c + 2)];
        var handSuits = suits[..(c + 2)];
        for (var p = 0; p < candidates.Count; p++)
        {
            handNumbers[c] = candidates[p] & 0x0F;
            handSuits[c] = candidates[p] & 0xF0;
            for (var q = p + 1; q < candidates.Count; q++)
            {
                handNumbers[c + 1] = candidates[q] & 0x0F;
                handSuits[c + 1] = candidates[q] & 0xF0;
                var key = HandRank.Best(handNumbers, handSuits);
                total++;
                if (key > current)
                {
                    excluded++;
                }

                tally?.Add(key);
            }
        }

        tally?.Write(current);

        return (total, excluded);
    }
}
