namespace Runtime;

/// <summary>
/// The card coding shared with the scripts: the suit sits in bits 4-7 and the number (2-14, ace high) in bits 0-3.
/// Values are only masked, never validated, because the scripts pass whatever integers they hold.
/// </summary>
public abstract class E_NN_CARD
{
    public static readonly int NN_CARD_DIAMOND = 0x00;
    public static readonly int NN_CARD_CLUB = 0x10;
    public static readonly int NN_CARD_HEART = 0x20;
    public static readonly int NN_CARD_SPADE = 0x30;
    public static readonly int NN_CARD_KING = 0x40;

    private protected E_NN_CARD()
    {
    }

    public static int getNNType(int card) => card & 0xF0;

    public static int getNNNum(int card) => card & 0x0F;

    /// <summary>The counting value: 10 and the court cards and the ace all count as 10.</summary>
    public static int getNNValue(int card)
    {
        var number = card & 0x0F;
        return number < 10 ? number : 10;
    }
}
