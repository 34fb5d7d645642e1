namespace Orvix.CardArt;

/// <summary>
/// The splash screen's logo: the card back's medallion (a gold-rimmed red disc with the four suits) drawn large on
/// clear ground, so the first thing a player sees is the deck they are about to play with.
/// </summary>
internal static class SplashPainter
{
    public const int Size = 360;

    private static readonly Rgb Gold = Rgb.FromBytes(204, 160, 58);
    private static readonly Rgb Red = Rgb.FromBytes(146, 22, 36);
    private static readonly Rgb Line = Rgb.FromBytes(184, 52, 64);

    public static Canvas Logo()
    {
        var canvas = new Canvas(Size, Size);
        const float c = Size / 2f;
        float Radius(float x, float y) => MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
        static float Mod(float value, float period) => ((value % period) + period) % period;

        canvas.Fill(0, 0, Size, Size, (x, y) => Radius(x, y) <= c - 2f, Gold);
        canvas.Fill(0, 0, Size, Size, (x, y) => Radius(x, y) <= c - 14f, Red);
        canvas.Fill(0, 0, Size, Size, (x, y) => Radius(x, y) < c - 40f && (Mod(x + y, 30f) < 3.5f || Mod(x - y, 30f) < 3.5f), Line);
        canvas.Fill(0, 0, Size, Size, (x, y) => Radius(x, y) is <= 148f and >= 140f, Gold);
        SuitShapes.Draw(canvas, Suit.Spade, c, c - 62f, 78f, Gold);
        SuitShapes.Draw(canvas, Suit.Heart, c + 62f, c, 78f, Gold);
        SuitShapes.Draw(canvas, Suit.Club, c, c + 62f, 78f, Gold);
        SuitShapes.Draw(canvas, Suit.Diamond, c - 62f, c, 78f, Gold);
        return canvas;
    }
}
