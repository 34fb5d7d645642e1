/*
 * Turns two-card hands into string keys, counts them and orders the keys. cal_card_map pairs up
 * the candidates, getnn fills in the best cards and the type, and hash_key writes both as text.
 * CompareKeys later splits that text back into type and letters, so the writing and the parsing
 * must change together.
 */
using System.Globalization;
using Orvix;

namespace Runtime;

// Hash keys: the hand type's member name followed by one letter per card, fewest-occurring and lowest number first.
public partial class CardInstensityUtils
{
    internal const string LogKey = "[CardInstensity] >> sResult:{0}";
    /// <summary>
    /// Indexed directly by card number: the two leading fillers cover 0 and 1, so 2 gives 'a' and
    /// 14 gives 'm'.
    /// </summary>
    private const string LetterOfNumber = "??abcdefghijklm";

    private static readonly string[] TypeNames = BuildTypeNames();

    /// <summary>The member name of a type value, as it begins a hash key.</summary>
    internal static string TypeName(E_NN_TYPE type) => TypeNames[(int)type + 1];

    private static string[] BuildTypeNames()
    {
        // Types run from -1 to 9, so each name sits one slot above its value; a value without a
        // member would leave a null here.
        var names = new string[11];
        for (var value = -1; value <= 9; value++)
        {
            names[value + 1] = Enum.GetName((E_NN_TYPE)value)!;
        }

        return names;
    }

    internal static char Letter(int number) =>
        number is >= 2 and <= 14
            ? LetterOfNumber[number]
            : throw new ArgumentOutOfRangeException(nameof(number), number, "A card number must be 2 to 14 to take part in a hand key.");

    internal static string hash_key(vecc_t best, E_NN_TYPE type)
    {
        var groups = new List<(int Number, int Size)>();
        foreach (var number in nncard2cardnum(best))
        {
            var index = groups.FindIndex(g => g.Number == number);
            if (index < 0)
            {
                groups.Add((number, 1));
            }
            else
            {
                groups[index] = (number, groups[index].Size + 1);
            }
        }

        // Group numbers are unique, so this order is total and equal hands give equal keys: 14, 5,
        // 14, 9, 14 becomes "dhmmm" after the type name.
        groups.Sort((x, y) => x.Size != y.Size ? x.Size.CompareTo(y.Size) : x.Number.CompareTo(y.Number));
        var key = new System.Text.StringBuilder(TypeName(type));
        foreach (var (number, size) in groups)
        {
            key.Append(Letter(number), size);
        }

        var result = key.ToString();
        LogHashKey(result);
        return result;
    }

    private static void LogHashKey(string key)
    {
        if (Log.Enabled)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, LogKey, key));
        }
    }

    internal static void cal_card_map(vecc_t candidates, vecc_t common, OrderedDictionary<string, int> map)
    {
        var copy = new vecc_t(candidates);
        for (var p = 0; p < copy.Count; p++)
        {
            // Starting after p takes each pair once, so four candidates give six hands.
            for (var q = p + 1; q < copy.Count; q++)
            {
                var hand = new vecc_t { copy[p], copy[q] };
                var best = new vecc_t();
                var type = getnn(hand, common, best);
                var key = hash_key(best, type);
                // Pairs with the same type and best numbers share a key; raising a count leaves
                // the key's position in the map unchanged.
                map[key] = map.TryGetValue(key, out var count) ? count + 1 : 1;
            }
        }
    }

    /// <summary>
    /// The order in which keys exclude opponent hands: by hand type first, then by the letter part in ordinal order,
    /// so within one type the fewest-occurring, lowest number decides first.
    /// </summary>
    internal static int CompareKeys(string x, string y)
    {
        var xLetters = LetterStart(x);
        var yLetters = LetterStart(y);
        var byType = KeyType(x, xLetters).CompareTo(KeyType(y, yLetters));
        // The maximum length makes the comparison run to the end of both keys.
        return byType != 0 ? byType : string.CompareOrdinal(x, xLetters, y, yLetters, int.MaxValue);
    }

    /// <summary>
    /// Scans back over trailing lower-case letters, so a type name must not itself end in one or
    /// KeyType would not recognise it.
    /// </summary>
    private static int LetterStart(string key)
    {
        var i = key.Length;
        while (i > 0 && key[i - 1] is >= 'a' and <= 'z')
        {
            i--;
        }

        return i;
    }

    private static int KeyType(string key, int nameLength)
    {
        var name = key.AsSpan(0, nameLength);
        for (var i = 0; i < TypeNames.Length; i++)
        {
            if (name.SequenceEqual(TypeNames[i]))
            {
                // Undoes the one-slot shift of TypeNames, so types compare by enum value rather
                // than alphabetically.
                return i - 1;
            }
        }

        throw new ArgumentException($"'{key}' is not a hand key.", nameof(key));
    }
}
