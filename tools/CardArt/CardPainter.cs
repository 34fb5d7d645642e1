/*
 * Draws playing cards by filling shapes on a Canvas, each described by a test for whether a point
 * lies inside it. Face and Back both start from Blank, which lays down the felt, edge and paper,
 * and then paint over it; later fills cover earlier ones, so the order of calls is part of the
 * picture. Face adds corner indices and then pips, one large ace pip or a Court panel. Mirrored
 * parts are drawn twice by switching the canvas's Turned flag, which must be off again before
 * anything placed by absolute position.
 */
namespace Orvix.CardArt;

/// <summary>
/// Paints the table's cards: 52 faces (corner indices, pips laid out as on a printed deck, framed court cards)
/// and one back. Everything is shapes and the game's font, so the set can be redrawn at any size.
/// </summary>
internal sealed class CardPainter(GlyphWriter glyphs)
{
    public const int Width = 240;
    public const int Height = 336;

    // The corners show the table's felt, since the art is stored without transparency.
    private static readonly Rgb Felt = Rgb.FromBytes(13, 107, 71);
    private static readonly Rgb Paper = Rgb.FromBytes(250, 250, 245);
    private static readonly Rgb Edge = Rgb.FromBytes(150, 150, 146);
    private static readonly Rgb Red = Rgb.FromBytes(200, 28, 38);
    private static readonly Rgb Black = Rgb.FromBytes(28, 28, 34);
    private static readonly Rgb Gold = Rgb.FromBytes(204, 160, 58);
    private static readonly Rgb BackRed = Rgb.FromBytes(146, 22, 36);
    private static readonly Rgb BackLine = Rgb.FromBytes(184, 52, 64);

    private const float Radius = 18f;

    // Pip places as (column 0 left .. 2 right, row 0 top .. 1 bottom), by number.
    private static readonly Dictionary<int, (int Column, float Row)[]> Pips = new()
    {
        [2] = [(1, 0f), (1, 1f)],
        [3] = [(1, 0f), (1, 0.5f), (1, 1f)],
        [4] = [(0, 0f), (2, 0f), (0, 1f), (2, 1f)],
        [5] = [(0, 0f), (2, 0f), (1, 0.5f), (0, 1f), (2, 1f)],
        [6] = [(0, 0f), (2, 0f), (0, 0.5f), (2, 0.5f), (0, 1f), (2, 1f)],
        [7] = [(0, 0f), (2, 0f), (1, 0.25f), (0, 0.5f), (2, 0.5f), (0, 1f), (2, 1f)],
        [8] = [(0, 0f), (2, 0f), (1, 0.25f), (0, 0.5f), (2, 0.5f), (1, 0.75f), (0, 1f), (2, 1f)],
        [9] = [(0, 0f), (2, 0f), (0, 1 / 3f), (2, 1 / 3f), (1, 0.5f), (0, 2 / 3f), (2, 2 / 3f), (0, 1f), (2, 1f)],
        [10] = [(0, 0f), (2, 0f), (1, 1 / 6f), (0, 1 / 3f), (2, 1 / 3f), (0, 2 / 3f), (2, 2 / 3f), (1, 5 / 6f), (0, 1f), (2, 1f)],
    };

    /// <summary>
    /// Numbers 2 to 10 are written as digits, which makes "10" the only two-character rank of a
    /// deck; Face squeezes it for that reason.
    /// </summary>
    public static string RankText(int number) => number switch
    {
        11 => "J",
        12 => "Q",
        13 => "K",
        14 => "A",
        _ => number.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public static char SuitLetter(Suit suit) => suit switch
    {
        Suit.Spade => 'S',
        Suit.Heart => 'H',
        Suit.Diamond => 'D',
        _ => 'C',
    };

    /// <summary>A face: <paramref name="number"/> from 2 to 14 (11 jack … 14 ace).</summary>
    public Canvas Face(Suit suit, int number)
    {
        var canvas = Blank(Paper);
        var ink = suit is Suit.Heart or Suit.Diamond ? Red : Black;
        var rank = RankText(number);
        // The second pass lands half a turn round: the rank placed at (28, 16) comes out upside
        // down at (212, 320), in the opposite corner.
        foreach (var turned in new[] { false, true })
        {
            canvas.Turned = turned;
            glyphs.Write(canvas, rank, 28f, 16f, 34f, ink, bold: true, squeeze: rank.Length > 1 ? 0.78f : 1f);
            SuitShapes.Draw(canvas, suit, 28f, 76f, 28f, ink);
        }

        canvas.Turned = false;
        if (Pips.TryGetValue(number, out var places))
        {
            foreach (var (column, row) in places)
            {
                // Columns 0, 1 and 2 fall at x 72, 120 and 168, and rows 0 to 1 run from y 62 to
                // 274, evenly about the middle at 168. Pips below the middle are inverted; a row
                // of exactly 0.5 stays upright.
                SuitShapes.Draw(canvas, suit, 72f + (column * 48f), 62f + (row * 212f), 46f, ink, upsideDown: row > 0.5f);
            }
        }
        else if (number == 14)
        {
            SuitShapes.Draw(canvas, suit, Width / 2f, Height / 2f, suit == Suit.Spade ? 138f : 116f, ink);
        }
        else
        {
            Court(canvas, suit, number, ink);
        }

        return canvas;
    }

    public Canvas Back()
    {
        var canvas = Blank(Paper);
        const float inset = 12f;
        // Serves both as the red field's shape and as the limit for the lattice drawn over it.
        bool Inner(float x, float y) => RoundedRect(x, y, inset, inset, Width - inset, Height - inset, 10f);
        canvas.Fill(0, 0, Width, Height, Inner, BackRed);
        // Two sets of diagonal stripes repeat every 22 units. The point (24, 20) has x + y = 44,
        // remainder 0, so it is on a line; (30, 20) leaves 6 and 10, so it stays red.
        canvas.Fill(0, 0, Width, Height, (x, y) =>
        {
            var a = Mod(x + y, 22f);
            var b = Mod(x - y, 22f);
            return Inner(x, y) && (a < 2.6f || b < 2.6f);
        }, BackLine);
        // A rounded box minus a smaller one leaves a frame 3 units wide.
        canvas.Fill(0, 0, Width, Height, (x, y) => RoundedRect(x, y, inset + 6, inset + 6, Width - inset - 6, Height - inset - 6, 7f)
            && !RoundedRect(x, y, inset + 9, inset + 9, Width - inset - 9, Height - inset - 9, 5f), Gold);

        const float cx = Width / 2f, cy = Height / 2f;
        // The disc hides the lattice behind the emblem, so it has to come after the lattice and
        // before the ring and suits. The box reaches 62 from the centre to hold the full radius of
        // 58.
        canvas.Fill(cx - 62, cy - 62, cx + 62, cy + 62, (x, y) => Distance(x, y, cx, cy) <= 58f, BackRed);
        canvas.Fill(cx - 62, cy - 62, cx + 62, cy + 62, (x, y) => Distance(x, y, cx, cy) is <= 58f and >= 52f, Gold);
        SuitShapes.Draw(canvas, Suit.Spade, cx, cy - 24f, 30f, Gold);
        SuitShapes.Draw(canvas, Suit.Heart, cx + 24f, cy, 30f, Gold);
        SuitShapes.Draw(canvas, Suit.Club, cx, cy + 24f, 30f, Gold);
        SuitShapes.Draw(canvas, Suit.Diamond, cx - 24f, cy, 30f, Gold);
        return canvas;
    }

    // A court card: a framed panel whose upper half (letter, a sign of the rank, a pip) is mirrored below.
    private void Court(Canvas canvas, Suit suit, int number, Rgb ink)
    {
        const float x0 = 52f, y0 = 38f, x1 = Width - 52f, y1 = Height - 38f;
        var panel = ink == Red ? Rgb.FromBytes(253, 238, 220) : Rgb.FromBytes(230, 236, 248);
        // The test leaves out the middle, so only a border 3 units wide takes the ink; the next
        // fill paints the panel inside it.
        canvas.Fill(x0, y0, x1, y1, (x, y) => x >= x0 && x < x1 && y >= y0 && y < y1
            && !(x >= x0 + 3 && x < x1 - 3 && y >= y0 + 3 && y < y1 - 3), ink);
        canvas.Fill(x0 + 3, y0 + 3, x1 - 3, y1 - 3, (_, _) => true, panel);
        canvas.Fill(x0 + 7, y0 + 7, x1 - 7, y1 - 7, (x, y) => !(x >= x0 + 8.5f && x < x1 - 8.5f && y >= y0 + 8.5f && y < y1 - 8.5f), Gold);
        const float cx = Width / 2f;
        foreach (var turned in new[] { false, true })
        {
            canvas.Turned = turned;
            switch (number)
            {
                case 13:
                    // A crown: a band under five points.
                    canvas.Fill(cx - 36, 50, cx + 36, 80, (x, y) =>
                    {
                        if (y >= 70 && y < 78)
                        {
                            return MathF.Abs(x - cx) <= 30;
                        }

                        // Maps the crown's 60-unit width to 0 to 4, so each of the five points
                        // sits on a whole number.
                        var along = (x - (cx - 30)) / 15f;
                        if (y >= 78 || along < 0 || along > 4)
                        {
                            return false;
                        }

                        // The distance to the nearest point runs from 0 at a tip to 0.5 between
                        // tips. The upper edge is therefore at y 52 on a tip and 52 + 18 = 70 in a
                        // notch, just meeting the band.
                        var tooth = MathF.Abs(along - MathF.Round(along));
                        return y >= 52 + (tooth * 36);
                    }, Gold);
                    break;
                case 12:
                    // A tiara: a band with three pearls.
                    canvas.Fill(cx - 32, 52, cx + 32, 80, (x, y) => (y >= 71 && y < 77 && MathF.Abs(x - cx) <= 28)
                        || Distance(x, y, cx, 62) <= 8 || Distance(x, y, cx - 18, 66) <= 6 || Distance(x, y, cx + 18, 66) <= 6, Gold);
                    break;
                default:
                    // A cap with a feather's point.
                    canvas.Fill(cx - 32, 50, cx + 32, 80, (x, y) => (y >= 71 && y < 77 && MathF.Abs(x - cx) <= 26)
                        || (y >= 54 && y < 71 && MathF.Abs(x - cx) <= (y - 54) * 1.4f), Gold);
                    break;
            }

            glyphs.Write(canvas, RankText(number), cx, 86f, 44f, ink, bold: true);
            SuitShapes.Draw(canvas, suit, cx, 150f, 26f, ink);
            SuitShapes.Draw(canvas, suit, x0 + 20, y0 + 22, 18f, ink);
        }

        canvas.Turned = false;
        // The bar is centred on the card's middle at y 168, so it needs no mirrored copy. It comes
        // last to lie over both halves.
        canvas.Fill(x0 + 10, 166, x1 - 10, 170, (_, _) => true, Gold);
    }

    private static Canvas Blank(Rgb face)
    {
        var canvas = new Canvas(Width, Height, Felt);
        // The edge is inset 0.5 with radius 18 and the face 2.5 with radius 16. Both put the
        // corner centre 18.5 from the sides, so the border keeps an even width round the corners.
        canvas.Fill(0, 0, Width, Height, (x, y) => RoundedRect(x, y, 0.5f, 0.5f, Width - 0.5f, Height - 0.5f, Radius), Edge);
        canvas.Fill(0, 0, Width, Height, (x, y) => RoundedRect(x, y, 2.5f, 2.5f, Width - 2.5f, Height - 2.5f, Radius - 2f), face);
        return canvas;
    }

    private static bool RoundedRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        if (x < x0 || x > x1 || y < y0 || y > y1)
        {
            return false;
        }

        // dx and dy measure how far the point lies past the nearest corner's centre, and are 0
        // along the straight parts. In a box from 0 with radius 18, (5, 5) gives 13² + 13² = 338,
        // over 324 and so outside; (6, 6) gives 288 and is inside.
        var dx = Math.Max(Math.Max(x0 + r - x, x - (x1 - r)), 0f);
        var dy = Math.Max(Math.Max(y0 + r - y, y - (y1 - r)), 0f);
        return (dx * dx) + (dy * dy) <= r * r;
    }

    private static float Distance(float x, float y, float cx, float cy) => MathF.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy)));

    /// <summary>
    /// The remainder in C# keeps the sign of the value, and x - y is often negative on the back.
    /// Mod(-5, 22) gives 17; a plain -5 would pass the "less than 2.6" test and fill wide areas
    /// with line colour.
    /// </summary>
    private static float Mod(float value, float period) => ((value % period) + period) % period;
}
