namespace Orvix.CardArt;

/// <summary>The four suits, with the letter the art files are named by and the colour they print in.</summary>
internal enum Suit
{
    Spade,
    Heart,
    Diamond,
    Club,
}
