using System.Text.Json.Serialization;

namespace Orvix.DeviceHost.Location;

/// <summary>
/// The desktop phone's location: a fixed point, or a track of points over time (the phone moves in straight lines
/// between them and stays at the last), how long the provider takes to get its first fix, and its faults.
/// </summary>
public sealed record LocationSettings
{
    /// <summary>Whether the user has location switched on.</summary>
    [JsonPropertyName("enabled")]
    public bool Enabled { get; init; } = true;

    [JsonPropertyName("latitude")]
    public double Latitude { get; init; } = 31.2304;

    [JsonPropertyName("longitude")]
    public double Longitude { get; init; } = 121.4737;

    [JsonPropertyName("altitude")]
    public double Altitude { get; init; } = 4;

    [JsonPropertyName("horizontalAccuracy")]
    public double HorizontalAccuracy { get; init; } = 10;

    [JsonPropertyName("verticalAccuracy")]
    public double VerticalAccuracy { get; init; } = 15;

    /// <summary>Seconds from start until the first fix; the service is initialising meanwhile.</summary>
    [JsonPropertyName("startupDelay")]
    public double StartupDelay { get; init; } = 1;

    /// <summary>A provider that stays initialising for ever.</summary>
    [JsonPropertyName("neverStarts")]
    public bool NeverStarts { get; init; }

    /// <summary>A provider that fails once its start-up delay has passed.</summary>
    [JsonPropertyName("fails")]
    public bool Fails { get; init; }

    /// <summary>Points at seconds after the start; without a track the phone stays at latitude and longitude.</summary>
    [JsonPropertyName("track")]
    public IReadOnlyList<TrackPoint>? Track { get; init; }

    internal void Validate(string where)
    {
        CheckPoint(where, "latitude", Latitude, "longitude", Longitude);
        if (HorizontalAccuracy < 0 || VerticalAccuracy < 0 || !double.IsFinite(HorizontalAccuracy) || !double.IsFinite(VerticalAccuracy))
        {
            throw new InvalidDataException($"{where}: location accuracies must be metres of 0 or more.");
        }

        if (StartupDelay < 0 || !double.IsFinite(StartupDelay))
        {
            throw new InvalidDataException($"{where}: key \"location.startupDelay\" must be seconds of 0 or more.");
        }

        if (Track is { } track)
        {
            if (track.Count == 0)
            {
                throw new InvalidDataException($"{where}: key \"location.track\" must list at least one point.");
            }

            for (var i = 0; i < track.Count; i++)
            {
                var point = track[i];
                CheckPoint(where, $"track[{i}].latitude", point.Latitude, $"track[{i}].longitude", point.Longitude);
                if (!double.IsFinite(point.Time) || point.Time < 0 || (i > 0 && point.Time <= track[i - 1].Time))
                {
                    throw new InvalidDataException($"{where}: key \"location.track[{i}].time\" must be seconds after the start, later than the point before.");
                }
            }
        }
    }

    private static void CheckPoint(string where, string latKey, double latitude, string lonKey, double longitude)
    {
        if (!(latitude is >= -90 and <= 90))
        {
            throw new InvalidDataException($"{where}: key \"location.{latKey}\" must be -90 to 90 degrees, not {latitude.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        }

        if (!(longitude is >= -180 and <= 180))
        {
            throw new InvalidDataException($"{where}: key \"location.{lonKey}\" must be -180 to 180 degrees, not {longitude.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        }
    }
}

/// <summary>Where the phone is <see cref="Time"/> seconds after the location service started.</summary>
public sealed record TrackPoint
{
    [JsonPropertyName("time")]
    public double Time { get; init; }

    [JsonPropertyName("latitude")]
    public double Latitude { get; init; }

    [JsonPropertyName("longitude")]
    public double Longitude { get; init; }

    [JsonPropertyName("altitude")]
    public double Altitude { get; init; }
}
