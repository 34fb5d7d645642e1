/*
 * Fixes the integer coding of cards and the enum values that scripts depend on. A card holds its
 * suit in bits 4 to 7 and its number in the low four bits. Nothing here writes to the log, so the
 * class needs no shared collection.
 */
using Runtime;

namespace Shell.Tests.Cards;

public class CardCodeTests
{
    /// <summary>
    /// Higher bits are masked away and numbers above 10 count as 10. For example, 0x1F3 gives suit
    /// 0xF0 and number 3, while -1 gives suit 0xF0, number 15 and value 10.
    /// </summary>
    [Theory]
    [InlineData(0x3E, 0x30, 14, 10)]
    [InlineData(0x29, 0x20, 9, 9)]
    [InlineData(0x0A, 0x00, 10, 10)]
    [InlineData(0x1B, 0x10, 11, 10)]
    [InlineData(0x02, 0x00, 2, 2)]
    [InlineData(0x1F3, 0xF0, 3, 3)]
    [InlineData(-1, 0xF0, 15, 10)]
    public void Card_integer_is_masked_into_suit_number_and_value(int card, int suit, int number, int value)
    {
        Assert.Equal(suit, E_NN_CARD.getNNType(card));
        Assert.Equal(number, E_NN_CARD.getNNNum(card));
        Assert.Equal(value, E_NN_CARD.getNNValue(card));
    }

    [Fact]
    public void Suit_constants_have_the_coded_values()
    {
        Assert.Equal(
            [0, 16, 32, 48, 64],
            new[] { E_NN_CARD.NN_CARD_DIAMOND, E_NN_CARD.NN_CARD_CLUB, E_NN_CARD.NN_CARD_HEART, E_NN_CARD.NN_CARD_SPADE, E_NN_CARD.NN_CARD_KING });
        Assert.True(typeof(E_NN_CARD).IsAbstract);
    }

    [Fact]
    public void Copy_of_a_card_list_is_independent_and_keeps_order_and_duplicates()
    {
        var source = new vecc_t { 0x3E, 0x02, 0x02, 0x1D };
        var copy = new vecc_t(source);
        // Remove drops the first match only, so one 0x02 stays in the copy.
        copy.Remove(0x02);
        copy.Add(0x05);

        Assert.Equal([0x3E, 0x02, 0x02, 0x1D], source);
        Assert.Equal([0x3E, 0x02, 0x1D, 0x05], copy);
        Assert.Empty(new vecc_t());
    }

    [Fact]
    public void Enumerations_carry_the_names_and_values_the_scripts_use()
    {
        Assert.Equal(
            ["NN_TYPT_INVALID", "NN_TYPE_NN_N0", "NN_TYPE_NN_1P", "NN_TYPE_NN_2P", "NN_TYPE_NN_BOMB3", "NN_TYPE_NN_STRAIGHT",
             "NN_TYPE_NN_SAMEKIND", "NN_TYPE_NN_HULU", "NN_TYPE_NN_BOMB4", "NN_TYPE_NN_FLUSH", "NN_TYPE_NN_KING"],
            Enumerable.Range(-1, 11).Select(v => ((E_NN_TYPE)v).ToString()));
        // Enum.GetValues sorts by unsigned value and would put -1 last, hence the explicit
        // ordering. There is no member for 0.
        Assert.Equal(
            [(-1, "NN_GUESS_INVALID"), (1, "NN_GUESS_1A"), (2, "NN_GUESS_1P"), (3, "NN_GUESS_AA")],
            Enum.GetValues<E_NN_GUESS>().Select(g => ((int)g, g.ToString())).OrderBy(e => e.Item1));
    }
}
