namespace Runtime;

/// <summary>
/// Hands packed into integers, so that evaluating an opponent hand costs a few compares and table reads and allocates
/// nothing. A rank holds the hand type plus one above bits 20 and up, and below them the five numbers in key order
/// (fewest-occurring, lowest first), four bits each, the first in the highest nibble. Ordering ranks as integers is
/// then the order of hash keys; the "strength" form also puts the ace-to-5 straight below every other straight, as
/// the same-type comparison does when picking the best five of six or seven cards. 0 is the invalid hand.
/// Only hands of distinct card values whose numbers are 2 to 14 are packed: others take the literal rules.
/// </summary>
internal static class HandRank
{
    internal const int Invalid = 0;
    private const int TypeShift = 20;

    // For each pattern of equal neighbours among five sorted numbers (bit i: sorted[i] == sorted[i + 1]):
    // the sorted positions in key order, the largest group and the number of groups.
    private static readonly byte[] KeyOrder = new byte[16 * 5];
    private static readonly byte[] LargestGroup = new byte[16];
    private static readonly byte[] GroupCount = new byte[16];

    static HandRank()
    {
        for (var pattern = 0; pattern < 16; pattern++)
        {
            var groups = new List<(int Start, int Size)>();
            for (var start = 0; start < 5;)
            {
                var size = 1;
                while (start + size < 5 && (pattern & (1 << (start + size - 1))) != 0)
                {
                    size++;
                }

                groups.Add((start, size));
                start += size;
            }

            // Groups are already by number; a stable sort by size gives (size, number) order.
            var ordered = groups.OrderBy(g => g.Size).ToList();
            var slot = pattern * 5;
            foreach (var (start, size) in ordered)
            {
                for (var k = 0; k < size; k++)
                {
                    KeyOrder[slot++] = (byte)(start + k);
                }
            }

            LargestGroup[pattern] = (byte)groups.Max(g => g.Size);
            GroupCount[pattern] = (byte)groups.Count;
        }
    }

    internal static E_NN_TYPE TypeOf(int rank) => (E_NN_TYPE)((rank >> TypeShift) - 1);

    /// <summary>The numbers of a rank in key order (five of them, or none for the invalid rank).</summary>
    internal static int NumberAt(int rank, int position) => (rank >> (16 - (4 * position))) & 0xF;

    /// <summary>Ranks five cards given as numbers and a same-suit flag; returns the key rank and the strength rank.</summary>
    internal static int Rank5(int n0, int n1, int n2, int n3, int n4, bool sameSuit, out int strength)
    {
        Sort2(ref n0, ref n1);
        Sort2(ref n3, ref n4);
        Sort2(ref n2, ref n4);
        Sort2(ref n2, ref n3);
        Sort2(ref n1, ref n4);
        Sort2(ref n0, ref n3);
        Sort2(ref n0, ref n2);
        Sort2(ref n1, ref n3);
        Sort2(ref n1, ref n2);

        var pattern = (n0 == n1 ? 1 : 0) | (n1 == n2 ? 2 : 0) | (n2 == n3 ? 4 : 0) | (n3 == n4 ? 8 : 0);
        var groups = GroupCount[pattern];
        var largest = LargestGroup[pattern];
        var lowStraight = n0 == 2 && n1 == 3 && n2 == 4 && n3 == 5 && n4 == 14;
        var straight = groups == 5 && (n4 - n0 == 4 || lowStraight);

        E_NN_TYPE type;
        if (sameSuit && straight)
        {
            type = n4 == 14 && n3 == 13 ? E_NN_TYPE.NN_TYPE_NN_KING : E_NN_TYPE.NN_TYPE_NN_FLUSH;
        }
        else if (largest >= 4)
        {
            type = E_NN_TYPE.NN_TYPE_NN_BOMB4;
        }
        else if (groups < 3)
        {
            type = E_NN_TYPE.NN_TYPE_NN_HULU;
        }
        else if (sameSuit)
        {
            type = E_NN_TYPE.NN_TYPE_NN_SAMEKIND;
        }
        else if (straight)
        {
            type = E_NN_TYPE.NN_TYPE_NN_STRAIGHT;
        }
        else
        {
            type = largest == 3 ? E_NN_TYPE.NN_TYPE_NN_BOMB3
                : groups == 3 ? E_NN_TYPE.NN_TYPE_NN_2P
                : largest == 2 ? E_NN_TYPE.NN_TYPE_NN_1P
                : E_NN_TYPE.NN_TYPE_NN_N0;
        }

        var sequence = groups == 5
            ? (n0 << 16) | (n1 << 12) | (n2 << 8) | (n3 << 4) | n4
            : Reorder(pattern, n0, n1, n2, n3, n4);
        var typeBits = ((int)type + 1) << TypeShift;
        strength = typeBits | (lowStraight && type is E_NN_TYPE.NN_TYPE_NN_STRAIGHT or E_NN_TYPE.NN_TYPE_NN_FLUSH ? 0 : sequence);
        return typeBits | sequence;
    }

    private static int Reorder(int pattern, int n0, int n1, int n2, int n3, int n4)
    {
        Span<int> sorted = [n0, n1, n2, n3, n4];
        var order = KeyOrder.AsSpan(pattern * 5, 5);
        return (sorted[order[0]] << 16) | (sorted[order[1]] << 12) | (sorted[order[2]] << 8) | (sorted[order[3]] << 4) | sorted[order[4]];
    }

    private static void Sort2(ref int a, ref int b)
    {
        if (a > b)
        {
            (a, b) = (b, a);
        }
    }

    /// <summary>
    /// The key rank of the best five of 5 to 7 cards (numbers and suits given apart), chosen by strength exactly as
    /// the literal rules choose; <see cref="Invalid"/> for any other count.
    /// </summary>
    internal static int Best(ReadOnlySpan<int> numbers, ReadOnlySpan<int> suits)
    {
        switch (numbers.Length)
        {
            case 5:
                return Rank5(numbers[0], numbers[1], numbers[2], numbers[3], numbers[4], AllEqual5(suits, 0, 1, 2, 3, 4), out _);
            case 6:
                return Best6(numbers, suits);
            case 7:
                return Best7(numbers, suits);
            default:
                return Invalid;
        }
    }

    private static int Best6(ReadOnlySpan<int> n, ReadOnlySpan<int> s)
    {
        var bestKey = Invalid;
        var bestStrength = -1;
        Span<int> keep = stackalloc int[5];
        for (var drop = 0; drop < 6; drop++)
        {
            var k = 0;
            for (var i = 0; i < 6; i++)
            {
                if (i != drop)
                {
                    keep[k++] = i;
                }
            }

            Consider(n, s, keep, ref bestKey, ref bestStrength);
        }

        return bestKey;
    }

    private static int Best7(ReadOnlySpan<int> n, ReadOnlySpan<int> s)
    {
        var bestKey = Invalid;
        var bestStrength = -1;
        Span<int> keep = stackalloc int[5];
        for (var p = 0; p < 6; p++)
        {
            for (var q = p + 1; q < 7; q++)
            {
                var k = 0;
                for (var i = 0; i < 7; i++)
                {
                    if (i != p && i != q)
                    {
                        keep[k++] = i;
                    }
                }

                Consider(n, s, keep, ref bestKey, ref bestStrength);
            }
        }

        return bestKey;
    }

    private static void Consider(ReadOnlySpan<int> n, ReadOnlySpan<int> s, ReadOnlySpan<int> keep, ref int bestKey, ref int bestStrength)
    {
        var key = Rank5(n[keep[0]], n[keep[1]], n[keep[2]], n[keep[3]], n[keep[4]],
            AllEqual5(s, keep[0], keep[1], keep[2], keep[3], keep[4]), out var strength);

        // Equal strength means an equal key, so keeping the first of equals changes nothing.
        if (strength > bestStrength)
        {
            bestStrength = strength;
            bestKey = key;
        }
    }

    private static bool AllEqual5(ReadOnlySpan<int> s, int a, int b, int c, int d, int e)
    {
        var suit = s[a];
        return s[b] == suit && s[c] == suit && s[d] == suit && s[e] == suit;
    }

    /// <summary>The hash key text of a key rank.</summary>
    internal static string KeyText(int rank)
    {
        if (rank == Invalid)
        {
            return CardInstensityUtils.TypeName(E_NN_TYPE.NN_TYPT_INVALID);
        }

        var name = CardInstensityUtils.TypeName(TypeOf(rank));
        return string.Create(name.Length + 5, (name, rank), static (span, state) =>
        {
            state.name.AsSpan().CopyTo(span);
            for (var i = 0; i < 5; i++)
            {
                span[state.name.Length + i] = CardInstensityUtils.Letter(NumberAt(state.rank, i));
            }
        });
    }
}
