/*
 * Covers the building blocks under the strength calculation: classifying hands with getnn,
 * comparing hands of one type, turning a hand into a sortable key, and the deck helpers. A hand
 * flows from getnn, which finds its type and best five cards, to hash_key, whose text CompareKeys
 * then orders. The last test holds the packed evaluator HandRank to the same types and key texts.
 * hash_key writes to the process-wide log, so the class belongs to the non-parallel card
 * collection.
 */
using Runtime;
using static Runtime.CardInstensityUtils;

namespace Shell.Tests.Cards;

[Collection(CardLogCollection.Name)]
public class HandTypeTests
{
    /// <summary>
    /// Go by the rows, not by the names: KING is ten to ace in one suit, FLUSH any other straight
    /// in one suit, SAMEKIND five of one suit without a straight, and HULU three of a kind with a
    /// pair. The ace may end a straight at either side but not sit inside one, so J Q K A 2 is N0.
    /// Four unmatched cards also give N0.
    /// </summary>
    [Theory]
    [InlineData("Th Jh Qh Kh Ah", E_NN_TYPE.NN_TYPE_NN_KING)]
    [InlineData("Ad 2d 3d 4d 5d", E_NN_TYPE.NN_TYPE_NN_FLUSH)]
    [InlineData("9s Ts Js Qs Ks", E_NN_TYPE.NN_TYPE_NN_FLUSH)]
    [InlineData("7c 7d 7h 7s 2d", E_NN_TYPE.NN_TYPE_NN_BOMB4)]
    [InlineData("9c 9d 9h 4s 4d", E_NN_TYPE.NN_TYPE_NN_HULU)]
    [InlineData("2h 5h 9h Kh 7h", E_NN_TYPE.NN_TYPE_NN_SAMEKIND)]
    [InlineData("Ad 2c 3d 4h 5s", E_NN_TYPE.NN_TYPE_NN_STRAIGHT)]
    [InlineData("Td Jc Qd Kh As", E_NN_TYPE.NN_TYPE_NN_STRAIGHT)]
    [InlineData("5c 5d 5h Ks 2d", E_NN_TYPE.NN_TYPE_NN_BOMB3)]
    [InlineData("5c 5d Kh Ks 2d", E_NN_TYPE.NN_TYPE_NN_2P)]
    [InlineData("5c 5d Jh Ks 2d", E_NN_TYPE.NN_TYPE_NN_1P)]
    [InlineData("Ac Kd Qh Js 9d", E_NN_TYPE.NN_TYPE_NN_N0)]
    [InlineData("Jc Qd Kh As 2d", E_NN_TYPE.NN_TYPE_NN_N0)]
    [InlineData("Ac Kd Qh Js", E_NN_TYPE.NN_TYPE_NN_N0)]
    public void Five_cards_classify_in_rule_order(string hand, E_NN_TYPE expected)
    {
        Assert.Equal(expected, getnn(Cards.Of(hand)));
        var best = new vecc_t();
        // The four-card row is left out because the overload with own and common cards answers
        // INVALID for fewer than five cards.
        if (Cards.Of(hand).Count == 5)
        {
            // The same hand split into own and common cards goes through the best-of path unchanged.
            Assert.Equal(expected, getnn(Cards.Of(hand)[..2].ToVecc(), Cards.Of(hand)[2..].ToVecc(), best));
            Assert.Equal(5, best.Count);
        }
    }

    [Theory]
    [InlineData("Th Jh 2c 3d Qh Kh Ah", E_NN_TYPE.NN_TYPE_NN_KING)]
    [InlineData("Ad 2d 9c 3d 4d Kc 5d", E_NN_TYPE.NN_TYPE_NN_FLUSH)]
    [InlineData("Ad 2c 3d 4h 5s", E_NN_TYPE.NN_TYPE_NN_STRAIGHT)]
    [InlineData("2h 5h 9h Kh 7h 3c", E_NN_TYPE.NN_TYPE_NN_SAMEKIND)]
    [InlineData("2h 5h 9h Kh 3c 7h", E_NN_TYPE.NN_TYPE_NN_SAMEKIND)]
    [InlineData("9c 9d 9h 4s 4d 4c Ks", E_NN_TYPE.NN_TYPE_NN_HULU)]
    [InlineData("9c 9d 9h 9s 4d 4c Ks", E_NN_TYPE.NN_TYPE_NN_BOMB4)]
    public void Best_of_six_or_seven_cards_takes_the_strongest_subset(string cards, E_NN_TYPE expected)
    {
        var all = Cards.Of(cards);
        var best = new vecc_t();
        // The last two cards act as the own cards and the rest as common ones. As common cards are
        // placed first, the combined order is that of the text.
        Assert.Equal(expected, getnn(all[^2..].ToVecc(), all[..^2].ToVecc(), best));
        Assert.Equal(5, best.Count);
        // The five cards handed back must earn the reported type by themselves, which catches a
        // best list that does not match the returned type.
        Assert.Equal(expected, getnn(best));
    }

    [Fact]
    public void Best_hand_keeps_the_cards_in_combined_order_and_rejects_wrong_counts()
    {
        // The stray 99 shows that the list is emptied even when the count is refused. Four cards
        // are refused here and eight below; five to seven are accepted.
        var best = new vecc_t { 99 };
        Assert.Equal(E_NN_TYPE.NN_TYPT_INVALID, getnn(Cards.Of("As Ah"), Cards.Of("2c 7d"), best));
        Assert.Empty(best);
        Assert.Equal(E_NN_TYPE.NN_TYPT_INVALID, getnn(Cards.Of("As Ah"), Cards.Of("2c 7d 9h 3c 4c 5c"), best));

        // Common cards first, then own cards; the six-card best drops the 2 and keeps the rest in that order.
        Assert.Equal(E_NN_TYPE.NN_TYPE_NN_1P, getnn(Cards.Of("As Ah"), Cards.Of("2c 7d 9h Jc"), best));
        Assert.Equal(Cards.Of("7d 9h Jc As Ah"), best);
    }

    /// <summary>
    /// Numbers that occur least often are compared first, from the lowest up, and the first
    /// difference decides. A pair of 2s with J Q K beats a pair of 3s with 4 5 6 because J is above
    /// 4. In a straight from ace to 5 the ace counts as low, so it loses to 2-to-6; suits play no
    /// part.
    /// </summary>
    [Theory]
    [InlineData("Ad 2c 3d 4h 5s", "2d 3c 4d 5h 6s", E_NN_TYPE.NN_TYPE_NN_STRAIGHT, -1)]
    [InlineData("2d 3c 4d 5h 6s", "Ad 2c 3d 4h 5s", E_NN_TYPE.NN_TYPE_NN_STRAIGHT, 1)]
    [InlineData("Ad 2d 3d 4d 5d", "2c 3c 4c 5c 6c", E_NN_TYPE.NN_TYPE_NN_FLUSH, -1)]
    [InlineData("2d 3c 4d 5h 6s", "2c 3h 4s 5d 6d", E_NN_TYPE.NN_TYPE_NN_STRAIGHT, 0)]
    [InlineData("Ad 2c 3d 4h 5s", "Ac 2d 3h 4s 5d", E_NN_TYPE.NN_TYPE_NN_STRAIGHT, 0)]
    [InlineData("Td Jc Qd Kh As", "9d Tc Jd Qh Ks", E_NN_TYPE.NN_TYPE_NN_STRAIGHT, 1)]
    [InlineData("Ac Kd Qh Js 2d", "Kc Qd Jh Ts 8d", E_NN_TYPE.NN_TYPE_NN_N0, -1)]
    [InlineData("2c 2d Kh Qs Jd", "3c 3d 4h 5s 6d", E_NN_TYPE.NN_TYPE_NN_1P, 1)]
    [InlineData("Kc Kd 2h 3s 4d", "Ac Ad 2c 3h 4s", E_NN_TYPE.NN_TYPE_NN_1P, -1)]
    [InlineData("5c 5d Kh Ks 2d", "5h 5s Kc Kd 2c", E_NN_TYPE.NN_TYPE_NN_2P, 0)]
    public void Same_type_comparison_decides_at_the_fewest_occurring_lowest_number(string a, string b, E_NN_TYPE type, int expected)
    {
        Assert.Equal(expected, compare(Cards.Of(a), Cards.Of(b), type));
    }

    [Fact]
    public void Comparing_a_shortened_hand_stops_where_the_shorter_one_ends()
    {
        // A hand that lost a repeated card has four numbers; reading a fifth one from it would fail.
        Assert.Equal(0, compare(Cards.Of("2c 3d 4h 5s 9d"), Cards.Of("2c 3d 4h 5s"), E_NN_TYPE.NN_TYPE_NN_N0));
        Assert.Equal(1, compare(Cards.Of("3c 4d 5h 6s 9d"), Cards.Of("2c 3d 4h 5s"), E_NN_TYPE.NN_TYPE_NN_N0));
    }

    /// <summary>
    /// Exactly two cards are needed; one or three give INVALID. A pair of aces has a class of its
    /// own, apart from other pairs.
    /// </summary>
    [Theory]
    [InlineData("Ac Ad", E_NN_GUESS.NN_GUESS_AA)]
    [InlineData("Kc Kd", E_NN_GUESS.NN_GUESS_1P)]
    [InlineData("2c 2d", E_NN_GUESS.NN_GUESS_1P)]
    [InlineData("Ac 2d", E_NN_GUESS.NN_GUESS_1A)]
    [InlineData("Kc Qd", E_NN_GUESS.NN_GUESS_INVALID)]
    [InlineData("Ac", E_NN_GUESS.NN_GUESS_INVALID)]
    [InlineData("Ac Ad Ah", E_NN_GUESS.NN_GUESS_INVALID)]
    public void Two_cards_are_classed_as_starting_hands(string hand, E_NN_GUESS expected)
    {
        Assert.Equal(expected, getguess(Cards.Of(hand)));
        // getnn2 is true for both pair classes only; an ace with another card does not count.
        Assert.Equal(expected is E_NN_GUESS.NN_GUESS_AA or E_NN_GUESS.NN_GUESS_1P, getnn2(Cards.Of(hand)));
    }

    [Fact]
    public void Hash_key_lists_letters_by_group_size_then_number()
    {
        using var log = new CardLogScope(enabled: true);
        // A number's letter is its distance from 2 counted from a, so J Q K are jkl. Smaller
        // groups come first: the pair of 2s follows as aa, and in the full house the 4s (cc)
        // precede the aces (mmm).
        Assert.Equal("NN_TYPE_NN_1Pjklaa", hash_key(Cards.Of("2d 2c Kh Qs Jd"), E_NN_TYPE.NN_TYPE_NN_1P));
        Assert.Equal("NN_TYPE_NN_HULUccmmm", hash_key(Cards.Of("Ad 4c Ah 4s Ac"), E_NN_TYPE.NN_TYPE_NN_HULU));
        Assert.Equal("NN_TYPT_INVALID", hash_key([], E_NN_TYPE.NN_TYPT_INVALID));
        Assert.Equal(
            ["[CardInstensity] >> sResult:NN_TYPE_NN_1Pjklaa", "[CardInstensity] >> sResult:NN_TYPE_NN_HULUccmmm", "[CardInstensity] >> sResult:NN_TYPT_INVALID"],
            log.Capture.Messages);
        // Number 1 lies below the first letter and is refused; an ace has to be coded as 14.
        Assert.Throws<ArgumentOutOfRangeException>(() => hash_key([0x01, 0x02, 0x03, 0x04, 0x05], E_NN_TYPE.NN_TYPE_NN_N0));
    }

    /// <summary>
    /// The type ranks first, and a plain text comparison would not do: "1P" sorts before "N0" as
    /// text, and "TYPT" after "TYPE", yet a pair must beat N0 and INVALID must be lowest. Within a
    /// type the letters decide from the left, and a key that is a prefix of another is the lower
    /// one.
    /// </summary>
    [Theory]
    [InlineData("NN_TYPE_NN_1Pafhll", "NN_TYPE_NN_1Pafhmm", -1)]
    [InlineData("NN_TYPE_NN_N0defkl", "NN_TYPE_NN_N0bcdel", 1)]
    [InlineData("NN_TYPE_NN_N0zzzzz", "NN_TYPE_NN_1Paaabc", -1)]
    [InlineData("NN_TYPE_NN_KINGijklm", "NN_TYPE_NN_FLUSHijklm", 1)]
    [InlineData("NN_TYPT_INVALID", "NN_TYPE_NN_N0abcde", -1)]
    [InlineData("NN_TYPT_INVALID", "NN_TYPT_INVALID", 0)]
    [InlineData("NN_TYPE_NN_N0abc", "NN_TYPE_NN_N0abcd", -1)]
    public void Keys_order_by_type_then_letters(string x, string y, int expected)
    {
        // Only the sign is part of the contract, so the size of the result is dropped; the swapped
        // call must give the opposite sign.
        Assert.Equal(expected, Math.Sign(CompareKeys(x, y)));
        Assert.Equal(-expected, Math.Sign(CompareKeys(y, x)));
    }

    [Fact]
    public void Deck_is_built_in_suit_order_and_dealt_from_its_end()
    {
        var deck = new vecc_t { 1, 2, 3 };
        // The three cards already in the list must be gone afterwards: build replaces the
        // contents. It goes through the numbers, giving the four suits of each, so the ace 0x3E
        // ends up last.
        build(deck);
        Assert.Equal(CONST_CARD_NUM, deck.Count);
        Assert.Equal([0x02, 0x12, 0x22, 0x32, 0x03], deck[..5]);
        Assert.Equal(0x3E, deck[^1]);

        var hand = new vecc_t();
        deal(deck, hand, 2);
        Assert.Equal([0x3E, 0x2E], hand);
        Assert.Equal(50, deck.Count);
        Assert.False(vecfind(deck, 0x3E));
        // An empty list of wanted cards counts as found.
        Assert.True(vecfind(deck, new vecc_t()));
        Assert.True(vecfind([hand, deck], Cards.Of("As Ah")));
        // The ace is in the hand and the 2 still in the deck. The wanted cards must all be in one
        // of the lists, so a spread over two is not a match.
        Assert.False(vecfind([hand, deck], Cards.Of("As 2d")));

        for (var i = 0; i < 200; i++)
        {
            // The bounds are passed with the larger first; both orders of magnitude are accepted
            // and the limits 3 and 5 are themselves allowed results.
            Assert.InRange(nnrand(5, 3), 3, 5);
        }
    }

    [Fact]
    public void Deleting_a_card_removes_every_copy_unless_asked_for_the_first_only()
    {
        var cards = new vecc_t { 5, 7, 5, 5 };
        // With bAll true only the first 5 goes, leaving 7 5 5; with false, as below, all remaining
        // 5s go. Callers have to choose the flag by this behaviour.
        deletecard(cards, 5, bAll: true);
        Assert.Equal([7, 5, 5], cards);
        deletecard(cards, 5, bAll: false);
        Assert.Equal([7], cards);
    }

    [Fact]
    public void Packed_ranks_sort_every_number_pattern_like_the_literal_rules()
    {
        // Every seventh of the 13^5 number choices, of one suit and of mixed suits: the packed evaluator must agree with the literal
        // type, and its key text with the literal hash key.
        using var log = new CardLogScope(enabled: false);
        var n = new int[5];
        // The code is read as five base-13 digits, one per card. Code 14 has the digits 1 1 0 0 0
        // and gives 3 3 2 2 2. As 7 is odd, even and odd codes alternate, and with them mixed and
        // single suits.
        for (var code = 0; code < 371293; code += 7)
        {
            var rest = code;
            for (var i = 0; i < 5; i++)
            {
                n[i] = 2 + (rest % 13);
                rest /= 13;
            }

            var mixed = code % 2 == 0;
            var hand = new vecc_t();
            for (var i = 0; i < 5; i++)
            {
                // Mixed hands take suits 0 1 2 3 0 and so are never of one suit. The multiple of
                // 0x100 keeps repeated cards distinct, while the suit and number masks ignore it.
                hand.Add(n[i] + (mixed ? (i % 4) * 0x10 : 0x20) + (i * 0x100));
            }

            var key = HandRank.Rank5(n[0], n[1], n[2], n[3], n[4], !mixed, out _);
            var type = getnn(hand);
            Assert.Equal(type, HandRank.TypeOf(key));
            Assert.Equal(hash_key(hand, type), HandRank.KeyText(key));
        }
    }
}

internal static class ListSlices
{
    /// <summary>
    /// Slicing a vecc_t yields a plain List&lt;int&gt;, which the card functions do not take, so
    /// the cards are copied into a new vecc_t in the same order.
    /// </summary>
    public static vecc_t ToVecc(this List<int> cards)
    {
        var list = new vecc_t();
        list.AddRange(cards);
        return list;
    }
}
