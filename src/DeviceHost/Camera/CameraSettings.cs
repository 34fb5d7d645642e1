using System.Text.Json.Serialization;

namespace Orvix.DeviceHost.Camera;

/// <summary>
/// One virtual camera of the desktop phone. What it films: a moving test pattern (the default), a list of image
/// files (one picture each, in a loop), or a video file (YUV4MPEG2 ".y4m", or raw I420 with its size given) played
/// in a loop at the rate the game asks for. Paths are relative to the settings file.
/// </summary>
public sealed record CameraSettings
{
    [JsonPropertyName("name")]
    public string Name { get; init; } = "Camera 0";

    [JsonPropertyName("frontFacing")]
    public bool FrontFacing { get; init; }

    /// <summary>The picture size the camera delivers whatever is asked; 0 delivers the asked-for size.</summary>
    [JsonPropertyName("width")]
    public int Width { get; init; }

    [JsonPropertyName("height")]
    public int Height { get; init; }

    /// <summary>The camera's highest frame rate; a game asking for more gets this.</summary>
    [JsonPropertyName("fps")]
    public int Fps { get; init; } = 30;

    /// <summary>Clockwise degrees that turn the picture upright (0, 90, 180, 270), as a phone's sensor reports them.</summary>
    [JsonPropertyName("rotation")]
    public int Rotation { get; init; }

    /// <summary>Whether the picture arrives upside down.</summary>
    [JsonPropertyName("mirrored")]
    public bool Mirrored { get; init; }

    [JsonPropertyName("images")]
    public IReadOnlyList<string>? Images { get; init; }

    [JsonPropertyName("video")]
    public string? Video { get; init; }

    /// <summary>The frame size of a raw I420 video (a ".y4m" file carries its own).</summary>
    [JsonPropertyName("videoWidth")]
    public int VideoWidth { get; init; }

    [JsonPropertyName("videoHeight")]
    public int VideoHeight { get; init; }

    /// <summary>A camera that opens and then never delivers a picture.</summary>
    [JsonPropertyName("deliversNothing")]
    public bool DeliversNothing { get; init; }

    /// <summary>The phone's cameras when the settings name none: a back camera and a front one, both filming the test pattern.</summary>
    public static IReadOnlyList<CameraSettings> Defaults { get; } =
    [
        new() { Name = "Camera 0" },
        new() { Name = "Camera 1", FrontFacing = true },
    ];

    /// <summary>Every fault names the camera and the key.</summary>
    internal void Validate(string where)
    {
        if (string.IsNullOrWhiteSpace(Name))
        {
            throw new InvalidDataException($"{where}: key \"name\" must name the camera.");
        }

        where = $"{where} (camera \"{Name}\")";
        if (Width < 0 || Height < 0 || Width > 8192 || Height > 8192 || (Width == 0) != (Height == 0))
        {
            throw new InvalidDataException($"{where}: keys \"width\" and \"height\" must both be 1 to 8192, or both left out.");
        }

        if (Fps is < 1 or > 240)
        {
            throw new InvalidDataException($"{where}: key \"fps\" must be 1 to 240, not {Fps}.");
        }

        if (Rotation is not (0 or 90 or 180 or 270))
        {
            throw new InvalidDataException($"{where}: key \"rotation\" must be 0, 90, 180 or 270, not {Rotation}.");
        }

        if (Images is not null && Video is not null)
        {
            throw new InvalidDataException($"{where}: give \"images\" or \"video\", not both.");
        }

        if (Images is { Count: 0 })
        {
            throw new InvalidDataException($"{where}: key \"images\" must list at least one image file.");
        }

        if (VideoWidth < 0 || VideoHeight < 0 || VideoWidth > 8192 || VideoHeight > 8192)
        {
            throw new InvalidDataException($"{where}: keys \"videoWidth\" and \"videoHeight\" must be 1 to 8192.");
        }
    }
}
