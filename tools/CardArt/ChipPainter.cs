namespace Orvix.CardArt;

/// <summary>The table's chip (the stakes that fly to a winner) and the spark its burst throws, both on clear ground.</summary>
internal static class ChipPainter
{
    public const int ChipSize = 64;
    public const int SparkSize = 32;

    private static readonly Rgb Body = Rgb.FromBytes(196, 36, 44);
    private static readonly Rgb Stripe = Rgb.FromBytes(250, 246, 236);
    private static readonly Rgb Rim = Rgb.FromBytes(120, 16, 24);
    private static readonly Rgb Centre = Rgb.FromBytes(232, 190, 84);

    public static Canvas Chip()
    {
        var canvas = new Canvas(ChipSize, ChipSize);
        const float c = ChipSize / 2f;
        const float r = (ChipSize / 2f) - 1f;
        canvas.Fill(0, 0, ChipSize, ChipSize, (x, y) => Radius(x, y, c) <= r, Rim);
        canvas.Fill(0, 0, ChipSize, ChipSize, (x, y) => Radius(x, y, c) <= r - 2.5f, Body);
        // Six edge stripes, as on a casino chip.
        canvas.Fill(0, 0, ChipSize, ChipSize, (x, y) =>
        {
            var d = Radius(x, y, c);
            if (d > r - 3f || d < r - 12f)
            {
                return false;
            }

            var angle = (MathF.Atan2(y - c, x - c) / (MathF.PI * 2f) * 6f) + 6f;
            return angle - MathF.Floor(angle) < 0.35f;
        }, Stripe);
        canvas.Fill(0, 0, ChipSize, ChipSize, (x, y) => Radius(x, y, c) is <= 15f and >= 13f, Stripe);
        canvas.Fill(0, 0, ChipSize, ChipSize, (x, y) => Radius(x, y, c) < 13f, Centre);
        return canvas;
    }

    /// <summary>A soft gold dot: fully lit in the middle, fading to nothing at the edge.</summary>
    public static Canvas Spark()
    {
        var canvas = new Canvas(SparkSize, SparkSize);
        const float c = SparkSize / 2f;
        for (var y = 0; y < SparkSize; y++)
        {
            for (var x = 0; x < SparkSize; x++)
            {
                var t = Math.Clamp(1f - (Radius(x + 0.5f, y + 0.5f, c) / c), 0f, 1f);
                canvas.Blend(x, y, Rgb.FromBytes(255, 226, 120), t * t * (3f - (2f * t)));
            }
        }

        return canvas;
    }

    private static float Radius(float x, float y, float c) => MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
}
