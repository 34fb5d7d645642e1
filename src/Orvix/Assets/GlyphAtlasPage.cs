namespace Orvix.Assets;

/// <summary>
/// One square 8-bit coverage page of a glyph atlas, packed in shelves: a glyph goes on the first shelf tall enough
/// (and not wastefully taller) with room left, else on a new shelf below.
/// </summary>
internal sealed class GlyphAtlasPage
{
    private readonly List<Shelf> shelves = [];
    private int nextShelfY;

    public GlyphAtlasPage(int size)
    {
        Size = size;
        Pixels = new byte[size * size];
    }

    public int Size { get; }

    /// <summary>Coverage, top row first.</summary>
    public byte[] Pixels { get; }

    /// <summary>Bumped on every write, so the texture copy knows when to re-upload.</summary>
    public int Version { get; private set; }

    /// <summary>The GPU copy, created and refreshed by the atlas on demand.</summary>
    public Texture2D? Texture { get; set; }

    public int UploadedVersion { get; set; } = -1;

    /// <summary>Finds room for a w x h box; false when the page is full.</summary>
    public bool TryAllocate(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width > Size || height > Size)
        {
            return false;
        }

        for (var i = 0; i < shelves.Count; i++)
        {
            var shelf = shelves[i];
            if (height <= shelf.Height && height * 10 >= shelf.Height * 7 && shelf.UsedWidth + width <= Size)
            {
                x = shelf.UsedWidth;
                y = shelf.Y;
                shelves[i] = shelf with { UsedWidth = shelf.UsedWidth + width };
                return true;
            }
        }

        if (nextShelfY + height > Size)
        {
            return false;
        }

        shelves.Add(new Shelf(nextShelfY, height, width));
        x = 0;
        y = nextShelfY;
        nextShelfY += height;
        return true;
    }

    public void MarkWritten() => Version++;

    private readonly record struct Shelf(int Y, int Height, int UsedWidth);
}
