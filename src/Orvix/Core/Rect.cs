/*
 * Stores a float rectangle as one corner plus a size and derives the rest on each read. Width and
 * height may be negative: xMin, yMin, xMax and yMax put the two edges in order, and Contains,
 * Overlaps and Intersect work from those ordered edges. Equality and hashing look at the four
 * stored fields instead.
 */
using System.Globalization;
using System.Numerics;

namespace Orvix;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public static Rect zero => default;

    /// <summary>The whole of a texture in UV space.</summary>
    public static Rect unit => new(0f, 0f, 1f, 1f);

    /// <summary>
    /// Does not order its arguments: xmin 5 and xmax 2 store x 5 and width -3, and xMin and xMax
    /// still read back 2 and 5.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.X;
            y = value.Y;
        }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.X;
            height = value.Y;
        }
    }

    public readonly Vector2 center => new(x + (width / 2f), y + (height / 2f));

    public readonly Vector2 min => new(xMin, yMin);

    public readonly Vector2 max => new(xMax, yMax);

    /// <summary>
    /// Taking the smaller end covers a negative width: x 10 with width -4 spans 6 to 10, so x
    /// itself is then the maximum edge.
    /// </summary>
    public readonly float xMin => Math.Min(x, x + width);

    public readonly float yMin => Math.Min(y, y + height);

    public readonly float xMax => Math.Max(x, x + width);

    public readonly float yMax => Math.Max(y, y + height);

    /// <summary>Whether the point lies inside; the maximum edges are exclusive, so adjacent rectangles never share a point.</summary>
    public readonly bool Contains(Vector2 point) => point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    /// <summary>
    /// Strict comparisons mean that touching edges do not count: spans 0 to 4 and 4 to 8 do not
    /// overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <summary>The common part of two rectangles; empty (zero size) when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        var x0 = Math.Max(a.xMin, b.xMin);
        var y0 = Math.Max(a.yMin, b.yMin);
        var x1 = Math.Min(a.xMax, b.xMax);
        var y1 = Math.Min(a.yMax, b.yMax);
        // Spans 0 to 4 and 3 to 10 share 3 to 4, width 1. Without the zero-size branch, disjoint
        // inputs would yield a negative size, which the ordered edges would turn into a real area.
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : MinMaxRect(x0, y0, x1, y1);
    }

    public static bool operator ==(Rect l, Rect r) => l.Equals(r);

    public static bool operator !=(Rect l, Rect r) => !l.Equals(r);

    /// <summary>
    /// Two rectangles covering the same area differ here if one is stored flipped, such as x 10,
    /// width -4 against x 6, width 4.
    /// </summary>
    public readonly bool Equals(Rect other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:F2}, y:{y:F2}, width:{width:F2}, height:{height:F2})");
}
