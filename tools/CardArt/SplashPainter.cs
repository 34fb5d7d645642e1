namespace Orvix.CardArt;

/// <summary>
/// The start-up screens' pictures: the logo, the card back's medallion (a gold-rimmed red disc with the four suits)
/// drawn large on clear ground, so the first thing a player sees is the deck they are about to play with, and the
/// busy spinner of the update screen.
/// </summary>
internal static class SplashPainter
{
    public const int Size = 360;
    public const int SpinnerSize = 120;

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

    /// <summary>A ring of gold dots, largest first, shrinking round the circle: turned, it reads as a moving tail.</summary>
    public static Canvas Spinner()
    {
        var canvas = new Canvas(SpinnerSize, SpinnerSize);
        const float c = SpinnerSize / 2f;
        const int dots = 10;
        for (var i = 0; i < dots; i++)
        {
            // Clockwise from the top, as the screen turns it the other way round.
            var angle = (MathF.PI * 2f * i / dots) - (MathF.PI / 2f);
            var x = c + (44f * MathF.Cos(angle));
            var y = c + (44f * MathF.Sin(angle));
            var r = 11f - (0.8f * i);
            canvas.Fill(x - r - 1, y - r - 1, x + r + 1, y + r + 1, (px, py) => ((px - x) * (px - x)) + ((py - y) * (py - y)) <= r * r, Gold);
        }

        return canvas;
    }
}
