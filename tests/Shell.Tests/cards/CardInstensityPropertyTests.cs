/*
 * Compares CardInstensityUtils with PlainCardRules, a second implementation of the same rules, on
 * random deals. One generator deals distinct cards from a shuffled deck, the other draws with
 * repetition so that the same card can turn up in several places. Two tests compare the returned
 * strength with logging off; the third compares the log output as well and therefore runs on one
 * thread.
 */
using CsCheck;
using Runtime;

namespace Shell.Tests.Cards;

[Collection(CardLogCollection.Name)]
public class CardInstensityPropertyTests
{
    /// <summary>
    /// Four suits of numbers 2 to 14 make 52 cards; a deal takes at most 2 + 11 + 5 = 18 of them,
    /// so the slices stay in range.
    /// </summary>
    private static readonly int[] Deck = [.. Enumerable.Range(0, 4).SelectMany(s => Enumerable.Range(2, 13).Select(n => (s * 0x10) + n))];
    /// <summary>
    /// 0 reaches the starting-hand table; 3 to 5 give hands of five to seven cards with the two own
    /// cards.
    /// </summary>
    private static readonly int[] CommonCounts = [0, 3, 4, 5];

    /// <summary>A deal from one shuffled deck: two own cards, 0/3/4/5 common cards, up to 11 candidates.</summary>
    private static readonly Gen<(int[] Own, int[] Candidates, int[] Common)> Deals =
        from shuffled in Gen.Shuffle(Deck)
        from commonCount in Gen.Int[0, 3].Select(i => CommonCounts[i])
        from candidateCount in Gen.Int[0, 11]
        select (shuffled[..2], shuffled[2..(2 + candidateCount)], shuffled[(2 + candidateCount)..(2 + candidateCount + commonCount)]);

    /// <summary>Cards drawn with repetition from a few numbers, so owned, candidate and common cards collide.</summary>
    private static readonly Gen<(int[] Own, int[] Candidates, int[] Common)> CollidingDeals =
        from own in Gen.Int[0, 5].Select(Gen.Int[2, 7]).Array[2]
        from candidates in Gen.Int[0, 5].Select(Gen.Int[2, 7]).Array[0, 7]
        from common in Gen.Int[0, 5].Select(Gen.Int[2, 7]).Array[3, 5]
        select (own.Select(Card).ToArray(), candidates.Select(Card).ToArray(), common.Select(Card).ToArray());

    /// <summary>
    /// Suits are drawn from 0 to 5 and folded by the remainder, so 4 becomes 0 and 5 becomes 1, and
    /// those two suits come up twice as often.
    /// </summary>
    private static int Card((int Suit, int Number) c) => ((c.Suit % 4) * 0x10) + c.Number;

    private static vecc_t Vec(int[] cards)
    {
        var list = new vecc_t();
        list.AddRange(cards);
        return list;
    }

    [Fact]
    public void Strength_matches_the_plain_rules_on_random_deals()
    {
        using var log = new CardLogScope(enabled: false);
        // CsCheck samples on several threads by default, so this one instance has to bear
        // concurrent calls.
        var calculator = new CardInstensityUtils();
        var plain = new PlainCardRules();
        Deals.Sample(
            d => calculator.calhandcardpoint(Vec(d.Own), Vec(d.Candidates), Vec(d.Common)) == plain.Strength([.. d.Own], [.. d.Candidates], [.. d.Common]),
            iter: 10_000);
    }

    [Fact]
    public void Strength_matches_the_plain_rules_when_cards_repeat()
    {
        using var log = new CardLogScope(enabled: false);
        var calculator = new CardInstensityUtils();
        var plain = new PlainCardRules();
        CollidingDeals.Sample(
            d => calculator.calhandcardpoint(Vec(d.Own), Vec(d.Candidates), Vec(d.Common)) == plain.Strength([.. d.Own], [.. d.Candidates], [.. d.Common]),
            iter: 3_000);
    }

    [Fact]
    public void Log_lines_match_the_plain_rules_line_for_line()
    {
        using var log = new CardLogScope(enabled: true);
        var calculator = new CardInstensityUtils();
        Deals.Select(CollidingDeals, (a, b) => (a, b)).Sample(
            pair =>
            {
                foreach (var d in (ReadOnlySpan<(int[] Own, int[] Candidates, int[] Common)>)[pair.a, pair.b])
                {
                    // The sink keeps earlier messages, so it is emptied before each deal;
                    // otherwise the second deal of a pair would be compared with the lines of
                    // both.
                    log.Capture.Clear();
                    var expected = new List<string>();
                    new PlainCardRules { Lines = expected }.Strength([.. d.Own], [.. d.Candidates], [.. d.Common]);
                    calculator.calhandcardpoint(Vec(d.Own), Vec(d.Candidates), Vec(d.Common));
                    if (!expected.SequenceEqual(log.Capture.Messages))
                    {
                        return false;
                    }
                }

                return true;
            },
            iter: 300,
            threads: 1);
    }
}
