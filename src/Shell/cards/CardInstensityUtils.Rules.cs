/*
 * Sorts card hands into types by how often each number occurs, whether the suits match and whether
 * the numbers run in sequence. For five to seven cards, the three-argument getnn tries the
 * selections left after dropping the surplus; KeepStronger types each one with the one-argument
 * getnn and settles equal types with compare. No state is shared: the winning hand travels in the
 * caller's best list. HandRank applies the same type order and tie-break to packed integers, so a
 * change to either here needs its match there.
 */
namespace Runtime;

// The game's rules in their literal form. They decide every hand that the fast evaluator does not take (repeated
// card values, numbers without a letter), and they are the operations the scripts' tooling calls by name.
public partial class CardInstensityUtils
{
    public const int CONST_CARD_NUM = 52;
    public const E_NN_TYPE nil_nntype = E_NN_TYPE.NN_TYPT_INVALID;
    public const E_NN_GUESS nil_guess = E_NN_GUESS.NN_GUESS_INVALID;

    /// <summary>
    /// Both bounds are inclusive and the upper one comes first: nnrand(6, 1) gives 1 to 6.
    /// </summary>
    internal static int nnrand(int max, int min) => Random.Shared.Next(min, max + 1);

    internal static void build(vecc_t cards)
    {
        cards.Clear();
        for (var number = 2; number <= 14; number++)
        {
            cards.Add(E_NN_CARD.NN_CARD_DIAMOND + number);
            cards.Add(E_NN_CARD.NN_CARD_CLUB + number);
            cards.Add(E_NN_CARD.NN_CARD_HEART + number);
            cards.Add(E_NN_CARD.NN_CARD_SPADE + number);
        }
    }

    /// <summary>
    /// Takes cards from the end, so a freshly built deck gives the ace of spades (0x3E) first. A
    /// count above the source's size throws once the source is empty, with the earlier cards
    /// already moved.
    /// </summary>
    internal static void deal(vecc_t source, vecc_t destination, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var card = source[^1];
            destination.Add(card);
            source.Remove(card);
        }
    }

    internal static vecc_t nncard2cardnum(vecc_t cards)
    {
        var numbers = new vecc_t();
        foreach (var card in cards)
        {
            numbers.Add(E_NN_CARD.getNNNum(card));
        }

        return numbers;
    }

    /// <summary>Number to occurrences, enumerated in the order each number first occurs.</summary>
    internal static OrderedDictionary<int, int> nncard2cardcount(vecc_t numbers)
    {
        var counts = new OrderedDictionary<int, int>();
        foreach (var number in numbers)
        {
            counts[number] = counts.TryGetValue(number, out var seen) ? seen + 1 : 1;
        }

        return counts;
    }

    internal static int getbombnum(OrderedDictionary<int, int> counts)
    {
        var largest = 0;
        foreach (var (_, count) in counts)
        {
            largest = Math.Max(largest, count);
        }

        return largest;
    }

    internal static bool issamekind(vecc_t cards)
    {
        var suit = E_NN_CARD.getNNType(cards[0]);
        foreach (var card in cards)
        {
            if (E_NN_CARD.getNNType(card) != suit)
            {
                return false;
            }
        }

        return true;
    }

    internal static bool vecfind(vecc_t a, int value) => a.Contains(value);

    /// <summary>
    /// True when each value of b occurs somewhere in a. Repeats are not counted and an empty b
    /// passes, so testing for equal sets takes a call in both directions.
    /// </summary>
    internal static bool vecfind(vecc_t a, vecc_t b) => b.TrueForAll(a.Contains);

    internal static bool vecfind(List<vecc_t> lists, vecc_t b) => lists.Exists(a => vecfind(a, b));

    internal static bool isstraight(vecc_t numbers, OrderedDictionary<int, int> counts, int space)
    {
        // Repeats must be ruled out first, because both tests below rely on distinct numbers: 2,
        // 2, 3, 4, 5 would otherwise pass as a straight.
        if (getbombnum(counts) > 1)
        {
            return false;
        }

        // With space 4 this set becomes 2, 3, 4, 5, 14, and five distinct numbers that all lie in
        // it must be the ace-low run. The distance test below would reject that hand, since 14 - 2
        // is 12.
        var low = new vecc_t();
        for (var number = 2; number <= space + 1; number++)
        {
            low.Add(number);
        }

        low.Add(14);
        if (vecfind(low, numbers))
        {
            return true;
        }

        // Five distinct numbers at most 4 apart must be consecutive: 9 to 13 passes, while 9, 10,
        // 11, 12, 14 fails on 14 - 9 = 5.
        for (var i = 0; i < numbers.Count; i++)
        {
            for (var j = i + 1; j < numbers.Count; j++)
            {
                if (Math.Abs(numbers[i] - numbers[j]) > space)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// The tests run from the strongest type down and the first match wins, so their order is part
    /// of the rule. A hand of any other size gets N0, not the invalid type.
    /// </summary>
    internal static E_NN_TYPE getnn(vecc_t cards)
    {
        if (cards.Count != 5)
        {
            return E_NN_TYPE.NN_TYPE_NN_N0;
        }

        var numbers = nncard2cardnum(cards);
        var counts = nncard2cardcount(numbers);
        var sameKind = issamekind(cards);
        var straight = isstraight(numbers, counts, 4);
        var largest = getbombnum(counts);
        if (sameKind && straight)
        {
            return counts.ContainsKey(14) && counts.ContainsKey(13) ? E_NN_TYPE.NN_TYPE_NN_KING : E_NN_TYPE.NN_TYPE_NN_FLUSH;
        }

        if (largest >= 4)
        {
            return E_NN_TYPE.NN_TYPE_NN_BOMB4;
        }

        // Two distinct numbers mean 4+1 or 3+2, and 4+1 has already returned above.
        if (counts.Count < 3)
        {
            return E_NN_TYPE.NN_TYPE_NN_HULU;
        }

        if (sameKind)
        {
            return E_NN_TYPE.NN_TYPE_NN_SAMEKIND;
        }

        if (straight)
        {
            return E_NN_TYPE.NN_TYPE_NN_STRAIGHT;
        }

        // Three distinct numbers arise from 3+1+1 as well as 2+2+1, so the triple has to be tested
        // before the count.
        return largest == 3 ? E_NN_TYPE.NN_TYPE_NN_BOMB3
            : counts.Count == 3 ? E_NN_TYPE.NN_TYPE_NN_2P
            : largest == 2 ? E_NN_TYPE.NN_TYPE_NN_1P
            : E_NN_TYPE.NN_TYPE_NN_N0;
    }

    internal static int compare(vecc_t cards1, vecc_t cards2, E_NN_TYPE type)
    {
        var a = nncard2cardnum(cards1);
        var b = nncard2cardnum(cards2);
        if (type is E_NN_TYPE.NN_TYPE_NN_FLUSH or E_NN_TYPE.NN_TYPE_NN_STRAIGHT)
        {
            // Equality is settled before the low checks, or two ace-low runs would give -1 instead
            // of 0. Without the low checks, 2, 3, 4, 5, 14 would beat 2, 3, 4, 5, 6 at the last
            // position.
            var low = new vecc_t { 2, 3, 4, 5, 14 };
            if (vecfind(a, b) && vecfind(b, a))
            {
                return 0;
            }

            if (vecfind(low, a))
            {
                return -1;
            }

            if (vecfind(low, b))
            {
                return 1;
            }
        }

        var countsA = nncard2cardcount(a);
        var countsB = nncard2cardcount(b);
        // Orders by fewest occurrences, then lowest number, so 9, 9, 4, 2, 3 becomes 2, 3, 4, 9, 9
        // and the single cards are compared before the pair. Only the local number lists are
        // reordered, not the callers' hands.
        a.Sort((x, y) => CompareByCountThenNumber(countsA, x, y));
        b.Sort((x, y) => CompareByCountThenNumber(countsB, x, y));

        // Hands that lost a repeated card are shorter than five; comparing stops where the shorter one ends instead
        // of reading past it.
        var positions = Math.Min(a.Count, b.Count);
        for (var i = 0; i < positions; i++)
        {
            if (a[i] != b[i])
            {
                return a[i] > b[i] ? 1 : -1;
            }
        }

        return 0;
    }

    private static int CompareByCountThenNumber(OrderedDictionary<int, int> counts, int x, int y)
    {
        var byCount = counts[x].CompareTo(counts[y]);
        return byCount != 0 ? byCount : x.CompareTo(y);
    }

    /// <summary>
    /// Clears best before reading own and common, so it must be a separate list; it stays empty
    /// when the total is not 5 to 7.
    /// </summary>
    internal static E_NN_TYPE getnn(vecc_t own, vecc_t common, vecc_t best)
    {
        best.Clear();
        var combined = new vecc_t();
        combined.InsertRange(0, own);
        combined.InsertRange(0, common);
        if (combined.Count is < 5 or > 7)
        {
            return E_NN_TYPE.NN_TYPT_INVALID;
        }

        var kept = E_NN_TYPE.NN_TYPT_INVALID;
        if (combined.Count == 5)
        {
            kept = getnn(combined);
            best.AddRange(combined);
            return kept;
        }

        if (combined.Count == 6)
        {
            for (var p = 0; p < 6; p++)
            {
                var copy = new vecc_t(combined);
                // Passing false removes every copy of the value, so dropping a card held twice
                // among six leaves four, which getnn types as N0.
                deletecard(copy, combined[p], false);
                kept = KeepStronger(copy, best, kept);
            }

            return kept;
        }

        for (var p = 0; p < 6; p++)
        {
            for (var q = p + 1; q < 7; q++)
            {
                var copy = new vecc_t(combined);
                deletecard(copy, combined[p], false);
                deletecard(copy, combined[q], false);
                kept = KeepStronger(copy, best, kept);
            }
        }

        return kept;
    }

    /// <summary>
    /// Relies on the enum's numeric order. Since kept starts at -1, the first candidate is taken
    /// even as N0; later equals do not replace it. The caller must store the returned type, or it
    /// falls out of step with best.
    /// </summary>
    private static E_NN_TYPE KeepStronger(vecc_t candidate, vecc_t best, E_NN_TYPE kept)
    {
        var type = getnn(candidate);
        if (type > kept || (type == kept && compare(candidate, best, type) == 1))
        {
            best.Clear();
            best.AddRange(candidate);
            return type;
        }

        return kept;
    }

    /// <summary>
    /// The invalid result also covers an ordinary pair of different numbers without an ace, which
    /// Excluded handles in its default case.
    /// </summary>
    internal static E_NN_GUESS getguess(vecc_t cards)
    {
        if (cards.Count != 2)
        {
            return E_NN_GUESS.NN_GUESS_INVALID;
        }

        // Two numbers: one distinct number is a pair, aces or not. Read straight from the cards, as the seats ask
        // this before every flop.
        int first = E_NN_CARD.getNNNum(cards[0]), second = E_NN_CARD.getNNNum(cards[1]);
        var ace = first == 14 || second == 14;
        if (first == second)
        {
            return ace ? E_NN_GUESS.NN_GUESS_AA : E_NN_GUESS.NN_GUESS_1P;
        }

        return ace ? E_NN_GUESS.NN_GUESS_1A : E_NN_GUESS.NN_GUESS_INVALID;
    }

    internal static bool getnn2(vecc_t cards) =>
        cards.Count == 2 && E_NN_CARD.getNNNum(cards[0]) == E_NN_CARD.getNNNum(cards[1]);

    /// <summary>Removes <paramref name="card"/>: every copy when <paramref name="bAll"/> is false, only the first when true.</summary>
    internal static void deletecard(vecc_t cards, int card, bool bAll)
    {
        if (bAll)
        {
            cards.Remove(card);
        }
        else
        {
            cards.RemoveAll(c => c == card);
        }
    }
}
