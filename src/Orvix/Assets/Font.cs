using Orvix.UI;

namespace Orvix.Assets;

/// <summary>
/// A TrueType or OpenType font used at any size: characters are rasterised into the font's glyph atlas when first
/// requested and shared by every label that uses the font. The engine's default font is the CJK-capable face
/// shipped beside the application in "fonts/".
/// </summary>
public sealed class Font : EngineObject, ITextMetrics
{
    /// <summary>File name of the shipped default face.</summary>
    public const string DefaultFontFileName = "NotoSansSC-Subset.otf";

    /// <summary>Size used when a caller passes 0.</summary>
    public const int DefaultSize = 16;

    private static Font? defaultFont;
    private readonly FontFace face;
    private readonly GlyphAtlas atlas;
    private bool disposed;

    /// <summary>Reads a font from the bytes of a .ttf, .otf or .ttc file.</summary>
    public Font(byte[] data, string fontName, int faceIndex = 0)
    {
        face = new FontFace(data, faceIndex);
        atlas = new GlyphAtlas(face);
        name = fontName;
    }

    /// <summary>Where <see cref="Default"/> is read from; null looks in "fonts/" beside the application.</summary>
    public static string? defaultFontPath { get; set; }

    /// <summary>The shipped default font, loaded on first use.</summary>
    public static Font Default
    {
        get
        {
            if (defaultFont is not null && !defaultFont.IsDestroyed)
            {
                return defaultFont;
            }

            var path = defaultFontPath ?? Path.Combine(AppContext.BaseDirectory, "fonts", DefaultFontFileName);
            if (!File.Exists(path))
            {
                throw new FileNotFoundException($"The default font was not found at '{path}'.", path);
            }

            defaultFont = new Font(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            return defaultFont;
        }
    }

    public static Font LoadFromFile(string path) => new(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The font renders any size on demand.</summary>
    public bool dynamic => true;

    /// <summary>Number of atlas pages in use.</summary>
    public int atlasPageCount => atlas.Pages.Count;

    internal GlyphAtlas Atlas => atlas;

    public bool HasCharacter(char c) => face.HasGlyph(c);

    public bool HasCharacter(int codepoint) => face.HasGlyph(codepoint);

    /// <summary>Makes sure the characters of <paramref name="characters"/> are in the atlas at that size and style.</summary>
    public void RequestCharactersInTexture(string characters, int size = 0, FontStyle style = FontStyle.Normal)
    {
        ArgumentNullException.ThrowIfNull(characters);
        size = NormaliseSize(size);
        for (var i = 0; i < characters.Length; i++)
        {
            var codepoint = (int)characters[i];
            if (char.IsHighSurrogate(characters[i]) && i + 1 < characters.Length && char.IsLowSurrogate(characters[i + 1]))
            {
                codepoint = char.ConvertToUtf32(characters[i], characters[++i]);
            }

            atlas.GetOrAdd(codepoint, size, style);
        }
    }

    /// <summary>The metrics of a character prepared by <see cref="RequestCharactersInTexture"/>; false when it was not.</summary>
    public bool GetCharacterInfo(char ch, out CharacterInfo info, int size = 0, FontStyle style = FontStyle.Normal) =>
        atlas.TryGet(ch, NormaliseSize(size), style, out info);

    public bool GetCharacterInfo(int codepoint, out CharacterInfo info, int size, FontStyle style) =>
        atlas.TryGet(codepoint, NormaliseSize(size), style, out info);

    /// <summary>Baseline-to-baseline distance at a size, in pixels.</summary>
    public float GetLineHeight(int size)
    {
        var scale = face.ScaleFor(NormaliseSize(size));
        return (face.Ascent - face.Descent + face.LineGap) * scale;
    }

    public float GetAscent(int size) => face.Ascent * face.ScaleFor(NormaliseSize(size));

    public float GetDescent(int size) => -face.Descent * face.ScaleFor(NormaliseSize(size));

    /// <summary>The texture of an atlas page, refreshed with any glyphs added since it was last drawn.</summary>
    internal Texture2D GetPageTexture(int page)
    {
        var p = atlas.Pages[page];
        // The default font outlives engines (tests make one per case), so a page follows the current renderer.
        if (p.Texture is null || p.Texture.IsDestroyed || !ReferenceEquals(p.Texture.Renderer, Engine.Current.Renderer))
        {
            p.Texture = new Texture2D(p.Size, p.Size, TextureFormat.Alpha8) { name = $"{name} atlas {page}" };
            p.UploadedVersion = -1;
        }

        if (p.UploadedVersion != p.Version)
        {
            p.Texture.LoadRawTextureData(p.Pixels);
            p.Texture.Apply();
            p.UploadedVersion = p.Version;
        }

        return p.Texture;
    }

    float ITextMetrics.GetAdvance(int codepoint, int size, FontStyle style) => atlas.GetOrAdd(codepoint, size, style).advanceExact;

    float ITextMetrics.GetKerning(int left, int right, int size) =>
        face.GetKerning(face.FindGlyph(left), face.FindGlyph(right)) * face.ScaleFor(size);

    protected override void OnDestroyed()
    {
        if (!disposed)
        {
            disposed = true;
            foreach (var page in atlas.Pages)
            {
                if (page.Texture is not null)
                {
                    DestroyImmediate(page.Texture);
                }
            }

            face.Dispose();
        }

        base.OnDestroyed();
    }

    private static int NormaliseSize(int size) => size <= 0 ? DefaultSize : Math.Min(size, 512);
}
