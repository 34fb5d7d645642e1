namespace Orvix.Assets;

/// <summary>
/// What an entry of a bundle file holds, and so which object loading it yields. The numbers are stored in
/// bundle files: never renumber one, only add.
/// </summary>
public enum AssetKind : byte
{
    /// <summary>UTF-8 text, loaded as a text asset.</summary>
    Text = 1,

    /// <summary>Opaque bytes, loaded as a text asset whose bytes are the payload.</summary>
    Bytes = 2,

    /// <summary>PNG or JPEG image bytes, decoded into a texture.</summary>
    Texture = 3,

    /// <summary>A JSON layout (a tree of scene objects), kept as text until something instantiates it.</summary>
    Layout = 4,

    /// <summary>TrueType or OpenType font bytes.</summary>
    Font = 5,

    /// <summary>WAV or Ogg Vorbis bytes, decoded into an audio clip.</summary>
    Audio = 6,

    /// <summary>The bundle manifest: every bundle with its direct dependencies, as JSON.</summary>
    Manifest = 7,
}
