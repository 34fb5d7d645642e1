using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Orvix.DeviceHost.Camera;
using Orvix.DeviceHost.Location;

namespace Orvix.DeviceHost;

/// <summary>
/// How the desktop phone answers: identifier, language and country (the desktop's culture unless set), cutout
/// height, the package's agency data, the photo library folder, runtime permissions, cameras and location. Read
/// from a JSON file; command-line options override single values.
/// </summary>
public sealed record DeviceSettings
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The device identifier; null lets the engine's own identifier stand.</summary>
    [JsonPropertyName("deviceId")]
    public string? DeviceId { get; init; }

    /// <summary>The system language as Android writes it ("zh_CN", "zh_TW_#Hant", "en_US"); null takes the desktop's.</summary>
    [JsonPropertyName("language")]
    public string? Language { get; init; }

    /// <summary>The system country ("CN", "US"); null takes the desktop's.</summary>
    [JsonPropertyName("country")]
    public string? Country { get; init; }

    /// <summary>The display cutout's height in pixels; 0 for a phone without one.</summary>
    [JsonPropertyName("notchHeight")]
    public float NotchHeight { get; init; }

    /// <summary>The screen in pixels, "WIDTHxHEIGHT" ("1080x2400"); null for the 720 x 1280 design screen.</summary>
    [JsonPropertyName("screen")]
    public string? Screen { get; init; }

    /// <summary>The agency data the installed package carries; empty for a package without.</summary>
    [JsonPropertyName("agencyInfo")]
    public string AgencyInfo { get; init; } = string.Empty;

    /// <summary>The folder that stands for the photo library; null uses "Photos" in the persistent root.</summary>
    [JsonPropertyName("photoLibrary")]
    public string? PhotoLibrary { get; init; }

    /// <summary>Runtime permissions by Android name: "granted", "allow", "deny" or "denyAlways"; a name left out is held.</summary>
    [JsonPropertyName("permissions")]
    public IReadOnlyDictionary<string, string>? Permissions { get; init; }

    /// <summary>The phone's cameras; null gives a back and a front camera filming the test pattern, an empty list none.</summary>
    [JsonPropertyName("cameras")]
    public IReadOnlyList<CameraSettings>? Cameras { get; init; }

    /// <summary>The phone's location; null gives a fixed point with a one-second start-up.</summary>
    [JsonPropertyName("location")]
    public LocationSettings? Location { get; init; }

    /// <summary>The folder that relative paths in the settings (camera images and videos) start from.</summary>
    [JsonIgnore]
    public string BaseDirectory { get; init; } = Directory.GetCurrentDirectory();

    public IReadOnlyList<CameraSettings> EffectiveCameras => Cameras ?? CameraSettings.Defaults;

    public LocationSettings EffectiveLocation => Location ?? new LocationSettings();

    /// <summary>Reads a settings file; every fault (missing file, bad JSON, unknown key, a value out of range) names the file.</summary>
    public static DeviceSettings FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            var settings = JsonSerializer.Deserialize<DeviceSettings>(File.ReadAllText(path), Json)
                ?? throw new InvalidDataException($"{path}: the settings must be a JSON object.");
            settings = settings with { BaseDirectory = Path.GetDirectoryName(Path.GetFullPath(path)) ?? Directory.GetCurrentDirectory() };
            settings.Validate(path);
            return settings;
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
        catch (IOException ex)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    /// <summary>The language Android would report for a desktop culture: "zh_TW_#Hant" for traditional Chinese scripts.</summary>
    public static string AndroidLanguage(CultureInfo culture)
    {
        ArgumentNullException.ThrowIfNull(culture);
        var name = culture.Name;
        if (name.Length == 0)
        {
            return "en_US";
        }

        var parts = name.Split('-');
        var language = parts[0];
        var script = parts.FirstOrDefault(p => p.Length == 4);
        var region = parts.Skip(1).FirstOrDefault(p => p.Length is 2 or 3 && p != script) ?? string.Empty;
        if (string.Equals(language, "zh", StringComparison.Ordinal))
        {
            script ??= region is "TW" or "HK" or "MO" ? "Hant" : null;
            region = region.Length != 0 ? region : script == "Hant" ? "TW" : "CN";
            return script is null or "Hans" ? "zh_" + region : $"zh_{region}_#{script}";
        }

        // The maker's library writes Indonesian with Android's old code "in" and Korean with the game's code "kr".
        language = language switch { "id" => "in", "ko" => "kr", _ => language };
        return region.Length == 0 ? language : language + "_" + region;
    }

    /// <summary>Checks the values a JSON schema cannot; <paramref name="where"/> names the source in the message.</summary>
    public void Validate(string where)
    {
        DesktopPermissions.Validate(where, Permissions);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var camera in Cameras ?? [])
        {
            camera.Validate(where);
            if (!names.Add(camera.Name))
            {
                throw new InvalidDataException($"{where}: two cameras are named \"{camera.Name}\".");
            }
        }

        Location?.Validate(where);
        if (NotchHeight < 0f || float.IsNaN(NotchHeight) || NotchHeight > ScreenShape.MaxSide / 4)
        {
            throw new InvalidDataException($"{where}: notchHeight must be between 0 and {ScreenShape.MaxSide / 4} pixels, not {NotchHeight.ToString(CultureInfo.InvariantCulture)}.");
        }

        if (Screen is not null)
        {
            try
            {
                ScreenShape.Parse(Screen, "\"screen\"");
            }
            catch (FormatException ex)
            {
                throw new InvalidDataException($"{where}: {ex.Message}.", ex);
            }
        }
    }

    /// <summary>The screen the settings ask for, or the design screen.</summary>
    public ScreenShape EffectiveScreen => Screen is null ? ScreenShape.Default : ScreenShape.Parse(Screen, "\"screen\"");

    public string EffectiveLanguage => Language ?? AndroidLanguage(CultureInfo.CurrentUICulture);

    public string EffectiveCountry => Country ?? (RegionOf(CultureInfo.CurrentCulture) ?? "US");

    private static string? RegionOf(CultureInfo culture)
    {
        try
        {
            return culture.Name.Length == 0 ? null : new RegionInfo(culture.Name).TwoLetterISORegionName;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
