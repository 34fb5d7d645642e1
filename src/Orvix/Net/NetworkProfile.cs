using System.Globalization;

namespace Orvix.Net;

/// <summary>
/// The speed of the phone's network link, in kilobits per second each way (1 kbit = 1000 bits), with the names
/// Android's emulator gives its link profiles. A rate of 0 leaves that direction unshaped.
/// </summary>
public sealed record NetworkProfile(string Name, double UpKbps, double DownKbps)
{
    /// <summary>No shaping: the link is as fast as the machine's own network (on loopback, hundreds of MB/s).</summary>
    public static readonly NetworkProfile Full = new("full", 0, 0);

    /// <summary>The named profiles and their published up and down rates.</summary>
    public static readonly IReadOnlyList<NetworkProfile> Named =
    [
        new("gsm", 14.4, 14.4),
        new("hscsd", 14.4, 57.6),
        new("gprs", 28.8, 57.6),
        new("edge", 473.6, 473.6),
        new("umts", 384, 384),
        new("hsdpa", 5760, 13980),
        new("lte", 58000, 173000),
        new("evdo", 75000, 280000),
        Full,
    ];

    public bool IsUnlimited => UpKbps <= 0 && DownKbps <= 0;

    /// <summary>Bytes a second the link carries down; 0 for unlimited.</summary>
    public double DownBytesPerSecond => DownKbps * 1000 / 8;

    /// <summary>Bytes a second the link carries up; 0 for unlimited.</summary>
    public double UpBytesPerSecond => UpKbps * 1000 / 8;

    /// <summary>
    /// A profile name ("hsdpa"), one rate for both ways ("2000") or "UP:DOWN" in kbit/s ("384:1920"). Throws
    /// <see cref="FormatException"/> naming what is accepted.
    /// </summary>
    public static NetworkProfile Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var trimmed = text.Trim();
        foreach (var profile in Named)
        {
            if (string.Equals(profile.Name, trimmed, StringComparison.OrdinalIgnoreCase))
            {
                return profile;
            }
        }

        var parts = trimmed.Split(':');
        if (parts.Length is 1 or 2 && Rate(parts[0]) is { } up && Rate(parts[^1]) is { } down)
        {
            return new NetworkProfile(trimmed, up, down);
        }

        throw new FormatException("the network speed must be one of " + string.Join(", ", Named.Select(p => p.Name))
            + ", a rate in kbit/s or UP:DOWN in kbit/s, not \"" + text + "\"");
    }

    /// <summary>For the log: the name and both rates.</summary>
    public override string ToString() => IsUnlimited
        ? Name + ", no shaping"
        : string.Create(CultureInfo.InvariantCulture, $"{Name}, down {Describe(DownKbps)}, up {Describe(UpKbps)}");

    private static string Describe(double kbps) =>
        kbps > 0 ? string.Create(CultureInfo.InvariantCulture, $"{kbps:0.#} kbit/s") : "unshaped";

    private static double? Rate(string text) =>
        double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var kbps)
        && kbps is > 0 and <= 100_000_000
            ? kbps
            : null;
}
