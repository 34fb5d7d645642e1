namespace Orvix.CardArt;

/// <summary>
/// The suit symbols as filled shapes (the game's font has no suit glyphs). Each is described in a box of side 1
/// centred on the origin, y down, and placed by <see cref="Draw"/> at a centre and height; an upside-down pip is
/// how the lower half of a card shows its symbols.
/// </summary>
internal static class SuitShapes
{
    public static void Draw(Canvas canvas, Suit suit, float cx, float cy, float size, Rgb color, bool upsideDown = false)
    {
        var inside = Of(suit);
        var half = size * 0.55f;
        canvas.Fill(cx - half, cy - half, cx + half, cy + half, (x, y) =>
        {
            var u = (x - cx) / size;
            var v = (y - cy) / size;
            return inside(u, upsideDown ? -v : v);
        }, color);
    }

    public static Func<float, float, bool> Of(Suit suit) => suit switch
    {
        Suit.Diamond => Diamond,
        Suit.Heart => Heart,
        Suit.Spade => Spade,
        _ => Club,
    };

    private static bool Diamond(float x, float y) => (MathF.Abs(x) / 0.4f) + (MathF.Abs(y) / 0.5f) <= 1f;

    // Two lobes over a point: the lobes' outer sides meet the point's sides nearly tangentially.
    private static bool Heart(float x, float y) =>
        Circle(x, y, -0.235f, -0.2f, 0.26f) || Circle(x, y, 0.235f, -0.2f, 0.26f) ||
        Triangle(x, y, -0.48f, -0.1f, 0.48f, -0.1f, 0f, 0.48f) || Triangle(x, y, -0.2f, -0.3f, 0.2f, -0.3f, 0f, 0.1f);

    // A heart upside down over a flared stem.
    private static bool Spade(float x, float y) =>
        Circle(x, y, -0.235f, 0.08f, 0.245f) || Circle(x, y, 0.235f, 0.08f, 0.245f) ||
        Triangle(x, y, -0.47f, 0.0f, 0.47f, 0.0f, 0f, -0.5f) || Triangle(x, y, -0.2f, 0.15f, 0.2f, 0.15f, 0f, -0.1f) ||
        Stem(x, y, 0.1f);

    // Three leaves on a flared stem.
    private static bool Club(float x, float y) =>
        Circle(x, y, 0f, -0.255f, 0.215f) || Circle(x, y, -0.25f, 0.07f, 0.215f) || Circle(x, y, 0.25f, 0.07f, 0.215f) ||
        Circle(x, y, 0f, 0.0f, 0.12f) || Stem(x, y, 0.0f);

    // The stem narrows upwards along a curve, so it reads as cut rather than as a triangle.
    private static bool Stem(float x, float y, float top)
    {
        if (y < top || y > 0.5f)
        {
            return false;
        }

        var t = (y - top) / (0.5f - top);
        var halfWidth = 0.035f + (0.17f * t * t);
        return MathF.Abs(x) <= halfWidth;
    }

    private static bool Circle(float x, float y, float cx, float cy, float r) => ((x - cx) * (x - cx)) + ((y - cy) * (y - cy)) <= r * r;

    private static bool Triangle(float x, float y, float ax, float ay, float bx, float by, float qx, float qy)
    {
        var d1 = Side(x, y, ax, ay, bx, by);
        var d2 = Side(x, y, bx, by, qx, qy);
        var d3 = Side(x, y, qx, qy, ax, ay);
        var negative = d1 < 0 || d2 < 0 || d3 < 0;
        var positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    private static float Side(float x, float y, float ax, float ay, float bx, float by) => ((x - bx) * (ay - by)) - ((ax - bx) * (y - by));
}
