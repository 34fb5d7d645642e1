using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Orvix.DeviceHost.Camera;
using Orvix.DeviceHost.Location;

namespace Orvix.DeviceHost;

/// <summary>
/// How the desktop phone answers: identifier, language and country (the desktop's culture unless set), cutout
/// height, the package's agency data, the photo library folder, runtime permissions, cameras, location, and the
/// answers of the maker's services (accounts and sign-in, purchases, shares, app links, attribution data) so a run
/// needs no clicks. Read from a JSON file; command-line options override single values.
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

    /// <summary>The network's speed as the emulator names it ("hsdpa", "full") or "UP:DOWN" in kbit/s; null for the client's default.</summary>
    [JsonPropertyName("netspeed")]
    public string? NetSpeed { get; init; }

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


    /// <summary>The accounts each provider offers ("google", "facebook"); a provider left out offers one desktop account.</summary>
    [JsonPropertyName("accounts")]
    public Dictionary<string, DeviceAccount[]> Accounts { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Per provider: "ask" (the account sheet), "cancel", "fail", or the id of the account that signs in.</summary>
    [JsonPropertyName("signIn")]
    public Dictionary<string, string> SignIn { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Whether the Facebook client is installed; without it a Facebook sign-in answers -1001.</summary>
    [JsonPropertyName("facebookInstalled")]
    public bool FacebookInstalled { get; init; } = true;

    /// <summary>How a purchase ends: "ask" (the purchase sheet), "success", "cancel" or "fail".</summary>
    [JsonPropertyName("purchase")]
    public string Purchase { get; init; } = ServiceAnswer.Ask;

    /// <summary>How long the store takes to answer a purchase once it is decided, in milliseconds (a slow network).</summary>
    [JsonPropertyName("purchaseDelayMs")]
    public int PurchaseDelayMs { get; init; }

    /// <summary>The store's price text per product id, shown on the purchase sheet.</summary>
    [JsonPropertyName("prices")]
    public Dictionary<string, string> Prices { get; init; } = new(StringComparer.Ordinal);

    /// <summary>How a Facebook share ends: "ask", "success", "cancel" or "fail".</summary>
    [JsonPropertyName("share")]
    public string Share { get; init; } = ServiceAnswer.Ask;

    /// <summary>How a Facebook invitation ends: "ask", "success", "cancel" or "fail".</summary>
    [JsonPropertyName("invite")]
    public string Invite { get; init; } = ServiceAnswer.Ask;

    /// <summary>The parameters of the app link that opened the game; the SDK hands them over once.</summary>
    [JsonPropertyName("appLinkParams")]
    public string AppLinkParams { get; init; } = string.Empty;

    /// <summary>The attribution SDK's conversion data (a JSON object); null gives an organic install.</summary>
    [JsonPropertyName("conversionData")]
    public JsonObject? ConversionData { get; init; }

    /// <summary>When set, the attribution SDK fails to fetch conversion data with this error instead.</summary>
    [JsonPropertyName("conversionError")]
    public string? ConversionError { get; init; }

    /// <summary>Reads a settings file; every fault (missing file, bad JSON, unknown key, a value out of range, an unknown answer) names the file.</summary>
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
            throw new InvalidDataException($"{path}: {Describe(ex)}", ex);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: {ex.Message}", ex);
        }
    }

    // The serializer names our own types ("could not be converted to Orvix.DeviceHost.DeviceSettings"); the person
    // who wrote the file needs the key and the line instead.
    private static string Describe(JsonException ex)
    {
        var line = ex.LineNumber is { } number ? " (line " + (number + 1).ToString(CultureInfo.InvariantCulture) + ")" : string.Empty;
        if (!ex.Message.Contains("could not be converted", StringComparison.Ordinal) || ex.Path is null)
        {
            return ex.Message;
        }

        return ex.Path == "$"
            ? "the settings must be a JSON object" + line + "."
            : "the value of " + ex.Path.TrimStart('$', '.') + " is not of the kind that key takes" + line + "; --help lists the keys.";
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

        if (NetSpeed is not null)
        {
            try
            {
                Orvix.Net.NetworkProfile.Parse(NetSpeed);
            }
            catch (FormatException ex)
            {
                throw new InvalidDataException($"{where}: key \"netspeed\": {ex.Message}.", ex);
            }
        }

        void Check(string key, string? answer, params string[] allowed)
        {
            if (answer is null || !allowed.Contains(answer, StringComparer.Ordinal))
            {
                throw new InvalidDataException($"{where}: key \"{key}\" must be one of {string.Join(", ", allowed.Select(a => "\"" + a + "\""))}, but holds \"{answer}\".");
            }
        }

        Check("purchase", Purchase, ServiceAnswer.All);
        if (PurchaseDelayMs is < 0 or > 600_000)
        {
            throw new InvalidDataException($"{where}: key \"purchaseDelayMs\" must be 0 to 600000 milliseconds, not {PurchaseDelayMs.ToString(CultureInfo.InvariantCulture)}.");
        }

        Check("share", Share, ServiceAnswer.All);
        Check("invite", Invite, ServiceAnswer.All);
        foreach (var (provider, answer) in SignIn)
        {
            var ids = AccountsOf(provider).Select(a => a.Id).ToArray();
            Check("signIn." + provider, answer, [ServiceAnswer.Ask, ServiceAnswer.Cancel, ServiceAnswer.Fail, .. ids]);
        }
    }

    /// <summary>The screen the settings ask for, or the design screen.</summary>
    public ScreenShape EffectiveScreen => Screen is null ? ScreenShape.Default : ScreenShape.Parse(Screen, "\"screen\"");

    /// <summary>The accounts <paramref name="provider"/> offers: the configured ones, or one desktop account.</summary>
    public IReadOnlyList<DeviceAccount> AccountsOf(string provider) =>
        Accounts.TryGetValue(provider, out var accounts) && accounts is { Length: > 0 }
            ? accounts
            : [new DeviceAccount { Id = provider + "-desktop", Name = "Desktop Player", Email = "desktop.player@example.com" }];

    /// <summary>How <paramref name="provider"/>'s sign-in answers; "ask" unless set.</summary>
    public string SignInAnswer(string provider) => SignIn.GetValueOrDefault(provider) ?? ServiceAnswer.Ask;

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
