using Runtime;

namespace Shell.Tests.Cards;

/// <summary>Writes hands as text: number (2-9, T, J, Q, K, A) then suit (d, c, h, s), e.g. "As Kd Tc".</summary>
public static class Cards
{
    public static vecc_t Of(string text)
    {
        var cards = new vecc_t();
        foreach (var card in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var number = "23456789TJQKA".IndexOf(card[0], StringComparison.Ordinal) + 2;
            var suit = "dchs".IndexOf(card[1], StringComparison.Ordinal) * 0x10;
            if (number < 2 || suit < 0 || card.Length != 2)
            {
                throw new ArgumentException($"not a card: {card}");
            }

            cards.Add(suit + number);
        }

        return cards;
    }
}
