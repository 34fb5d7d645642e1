/*
 * Pins down the strength from 1 to 100 that calhandcardpoint returns, together with the log lines
 * that show how it was reached. Without common cards a starting-hand table decides. With them,
 * each pair of candidates is joined to the common cards and turned into a key, and pairs whose key
 * sorts above the player's own are excluded. The result is the percentage of pairs not excluded,
 * rounded down. Tests swap the process-wide log sink, so the class runs in the non-parallel card
 * collection.
 */
using Runtime;

namespace Shell.Tests.Cards;

[Collection(CardLogCollection.Name)]
public class CardInstensityUtilsTests
{
    private readonly CardInstensityUtils calculator = new();

    /// <summary>
    /// The total is the 1326 two-card hands of a 52-card deck. A pair of 2s has 12 higher pairs of
    /// 6 combinations each, so 72 are excluded and 1254 / 1326 is cut to 94. Swapping the two own
    /// cards must not change the result.
    /// </summary>
    [Theory]
    [InlineData("As Ah", 100, 0)]
    [InlineData("2c 2d", 94, 72)]
    [InlineData("Ks Kh", 99, 6)]
    [InlineData("Ks Ah", 94, 78)]
    [InlineData("Ad 2h", 90, 122)]
    [InlineData("2h Ad", 90, 122)]
    [InlineData("Qs Kh", 80, 262)]
    [InlineData("Jc Td", 65, 454)]
    [InlineData("3c 2d", 7, 1222)]
    public void Without_common_cards_the_starting_hand_table_decides(string own, int expected, int excluded)
    {
        using var log = new CardLogScope(enabled: true);
        // The three candidates are passed to show that they play no part here: the logged total
        // stays 1326.
        Assert.Equal(expected, calculator.calhandcardpoint(Cards.Of(own), Cards.Of("2s 3s 4s"), []));
        Assert.Equal(
            [$"[CardInstensity] >> mResult total_num:1326, total_exclude_num:{excluded}, iRet:{expected}"],
            log.Capture.Messages);
    }

    [Fact]
    public void Without_common_cards_fewer_than_two_own_cards_is_an_error()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => calculator.calhandcardpoint(Cards.Of("As"), [], []));
        Assert.Throws<ArgumentOutOfRangeException>(() => calculator.calhandcardpoint([], [], []));
    }

    [Fact]
    public void A_pair_of_aces_beats_every_candidate_pair_and_logs_each_key()
    {
        using var log = new CardLogScope(enabled: true);
        var own = Cards.Of("As Ah");
        var candidates = Cards.Of("Ks Kd 5c 8s");
        var common = Cards.Of("2c 7d 9h");

        Assert.Equal(100, calculator.calhandcardpoint(own, candidates, common));

        // Letters run from a for 2 to m for the ace. The own hand 2 7 9 A A becomes afh for the
        // single cards, then mm for the pair.
        const string cur = "NN_TYPE_NN_1Pafhmm";
        // Order matters: first one key per candidate pair (Ks Kd, Ks 5c, Ks 8s, Kd 5c, Kd 8s, 5c
        // 8s), then the own key, then each distinct key with its count in order of first
        // appearance, then the totals.
        Assert.Equal(
            [
                "[CardInstensity] >> sResult:NN_TYPE_NN_1Pafhll",
                "[CardInstensity] >> sResult:NN_TYPE_NN_N0adfhl",
                "[CardInstensity] >> sResult:NN_TYPE_NN_N0afghl",
                "[CardInstensity] >> sResult:NN_TYPE_NN_N0adfhl",
                "[CardInstensity] >> sResult:NN_TYPE_NN_N0afghl",
                "[CardInstensity] >> sResult:NN_TYPE_NN_N0adfgh",
                "[CardInstensity] >> sResult:" + cur,
                "[CardInstensity] >> mResult key:NN_TYPE_NN_1Pafhll, value:1, cur_hash_key:" + cur,
                "[CardInstensity] >> mResult key:NN_TYPE_NN_N0adfhl, value:2, cur_hash_key:" + cur,
                "[CardInstensity] >> mResult key:NN_TYPE_NN_N0afghl, value:2, cur_hash_key:" + cur,
                "[CardInstensity] >> mResult key:NN_TYPE_NN_N0adfgh, value:1, cur_hash_key:" + cur,
                "[CardInstensity] >> mResult total_num:6, total_exclude_num:0, iRet:100",
            ],
            log.Capture.Messages);

        // The caller's lists are never changed.
        Assert.Equal(Cards.Of("As Ah"), own);
        Assert.Equal(Cards.Of("Ks Kd 5c 8s"), candidates);
        Assert.Equal(Cards.Of("2c 7d 9h"), common);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Candidate_pairs_above_the_own_key_are_excluded(bool logging)
    {
        using var log = new CardLogScope(logging);
        // The own key is bcdel (3 4 5 6 K). Above it are the pair of queens and both queen-seven
        // hands (defkl), so 3 of 6 are excluded. The queen-two hands (adekl) are not, because keys
        // are compared from the lowest letter and a comes before b.
        Assert.Equal(50, calculator.calhandcardpoint(Cards.Of("3c 4d"), Cards.Of("Qs Qh 2d 7c"), Cards.Of("5h 6s Kd")));
        if (logging)
        {
            Assert.Contains("[CardInstensity] >> sResult:NN_TYPE_NN_N0bcdel", log.Capture.Messages);
            Assert.Equal("[CardInstensity] >> mResult total_num:6, total_exclude_num:3, iRet:50", log.Capture.Messages[^1]);
        }
        else
        {
            Assert.Empty(log.Capture.Messages);
        }
    }

    [Fact]
    public void Too_few_common_cards_make_every_key_invalid_and_nothing_is_excluded()
    {
        using var log = new CardLogScope(enabled: true);
        // Two own cards and one common card make three, too few for a type. The candidate pairs
        // get the same invalid key as the player, and an equal key is not excluded, so the result
        // is 100.
        Assert.Equal(100, calculator.calhandcardpoint(Cards.Of("3c 4d"), Cards.Of("Qs Qh 2d"), Cards.Of("5h")));
        Assert.Equal(
            [
                "[CardInstensity] >> sResult:NN_TYPT_INVALID",
                "[CardInstensity] >> sResult:NN_TYPT_INVALID",
                "[CardInstensity] >> sResult:NN_TYPT_INVALID",
                "[CardInstensity] >> sResult:NN_TYPT_INVALID",
                "[CardInstensity] >> mResult key:NN_TYPT_INVALID, value:3, cur_hash_key:NN_TYPT_INVALID",
                "[CardInstensity] >> mResult total_num:3, total_exclude_num:0, iRet:100",
            ],
            log.Capture.Messages);
    }

    [Fact]
    public void Fewer_than_two_candidates_give_the_lowest_result()
    {
        using var log = new CardLogScope(enabled: true);
        // One candidate forms no pair, so the total is 0. The log shows iRet:0, yet the caller
        // gets 1: the lower limit is applied after the line is written.
        Assert.Equal(1, calculator.calhandcardpoint(Cards.Of("As Ah"), Cards.Of("Kd"), Cards.Of("2c 7d 9h")));
        Assert.Equal("[CardInstensity] >> mResult total_num:0, total_exclude_num:0, iRet:0", log.Capture.Messages[^1]);
    }

    [Fact]
    public void A_card_both_owned_and_common_drops_out_of_the_hands_that_remove_it()
    {
        // The duplicated ace leaves four cards wherever it is removed; those classify as no type.
        using var log = new CardLogScope(enabled: false);
        var withDuplicate = calculator.calhandcardpoint(Cards.Of("As Ah"), Cards.Of("Ks Kd 5c 8s"), Cards.Of("As 2c 7d 9h"));
        // The expected value comes from the plain rules, not from a constant, so the two
        // implementations must treat the duplicated ace alike.
        var plain = new PlainCardRules().Strength(Cards.Of("As Ah"), Cards.Of("Ks Kd 5c 8s"), Cards.Of("As 2c 7d 9h"));
        Assert.Equal(plain, withDuplicate);
    }

    [Fact]
    public void The_own_best_hand_uses_all_common_cards_up_to_seven()
    {
        using var log = new CardLogScope(enabled: false);

        // Royal straight flush with five common cards: nothing an opponent holds is above it.
        Assert.Equal(100, calculator.calhandcardpoint(Cards.Of("Ah Kh"), Cards.Of("2c 3c 4d 5d 9s Js"), Cards.Of("Th Jh Qh 2s 3d")));

        // Picking the best five, ace-to-5 is the lowest straight; ordering keys, its letters (abcdm) sit above those
        // of 2-to-6 (abcde), so an opponent's 2-to-6 is not counted as stronger.
        Assert.Equal(100, calculator.calhandcardpoint(Cards.Of("Ac 2h"), Cards.Of("6c 2d"), Cards.Of("3d 4s 5c")));
        // With the 7 added there are three pairs. Only 6-7 makes a higher key, the 3-to-7 straight
        // bcdef against abcdm; 2-7 is no straight. One of three is excluded, and 66.7 is cut to
        // 66.
        Assert.Equal(66, calculator.calhandcardpoint(Cards.Of("Ac 2h"), Cards.Of("6c 2d 7h"), Cards.Of("3d 4s 5c")));
    }
}
