using System.Globalization;
using Orvix;
using Orvix.Device;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Location;
using Runtime;
using Shell.Tests.App;

namespace Shell.Tests.Utils;

public sealed class GPSUtilsTests : ShellEngineTestBase
{
    private readonly List<int> codes = [];

    public override void Dispose()
    {
        GPSUtils.InitGPS(10, 10);
        DesktopDevice.Install(new DeviceSettings());
        base.Dispose();
    }

    private void Install(LocationSettings location, Dictionary<string, string>? permissions = null) =>
        DesktopDevice.Install(new DeviceSettings { Location = location, Permissions = permissions });

    private FrameTask StartGps(int count) => Engine.StartTask(GPSUtils.StartGPS(count, codes.Add), "StartGPS");

    private string[] GpsLines => [.. Captured.Messages.Where(m =>
        m.Contains("Location: ", StringComparison.Ordinal) || m is "Timed out" or "not enable location service" or "Unable to determine device location")];

    // Each stand-in setting, on the fixed 1/60 s clock: the code the callback gets, the line, and the seconds of
    // game time it came after (the service starts one frame in, then the check waits whole seconds).
    public static TheoryData<string, int, int, string, double> Settings => new()
    {
        { "fixed point, 0.5 s start-up", 3, 0, "Location: 31.2304 121.4737 4 10 ", 1 },
        { "start-up longer than the wait", 3, -998, "Timed out", 3 },
        { "never starts", 5, -998, "Timed out", 5 },
        { "fails after 0.5 s", 3, -999, "Unable to determine device location", 1 },
        { "switched off", 3, -997, "not enable location service", 0 },
        { "permission denied", 3, -999, "Unable to determine device location", 0 },
        { "no wait allowed", 0, -998, "Timed out", 0 },
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Each_location_setting_gives_its_result_code_and_line(string setting, int count, int code, string line, double seconds)
    {
        var location = new LocationSettings { StartupDelay = 0.5 };
        Dictionary<string, string>? permissions = null;
        switch (setting)
        {
            case "start-up longer than the wait":
                location = location with { StartupDelay = 5 };
                break;
            case "never starts":
                location = location with { NeverStarts = true };
                break;
            case "fails after 0.5 s":
                location = location with { Fails = true };
                break;
            case "switched off":
                location = location with { Enabled = false };
                break;
            case "permission denied":
                permissions = new() { [AndroidPermission.FineLocation] = "deny", [AndroidPermission.CoarseLocation] = "deny" };
                break;
        }

        Install(location, permissions);
        var task = StartGps(count);
        var stepped = 0;
        while (!task.IsDone)
        {
            Step();
            stepped++;
            Assert.True(stepped < 2000, "StartGPS never ended");
        }

        Assert.Equal([code], codes);
        var logged = Assert.Single(GpsLines);
        Assert.StartsWith(line, logged, StringComparison.Ordinal);
        // A second of 1/60 s frames may take a 61st frame to reach, as frame times add up in floating point.
        Assert.InRange(stepped, (seconds * 60) - 2, (seconds * 61) + 2);
        if (code == 0)
        {
            // The line ends with the fix's time stamp: seconds since 1970, as the fix has it.
            var stamp = double.Parse(logged[line.Length..], CultureInfo.InvariantCulture);
            Assert.Equal(GPSUtils.GetInfo().timestamp, stamp);
            Assert.InRange(stamp, DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 60, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 60);
        }
        else
        {
            Assert.Equal(default, GPSUtils.GetInfo());
        }
    }

    [Fact]
    public void A_running_service_answers_at_once_without_restarting_and_the_fix_follows_the_track()
    {
        Install(new LocationSettings
        {
            StartupDelay = 0.5,
            Track = [new() { Time = 0, Latitude = 39.9042, Longitude = 116.4074, Altitude = 44 }, new() { Time = 100, Latitude = 39.9142, Longitude = 116.4074, Altitude = 64 }],
        });
        GPSUtils.InitGPS(5, 1);
        var first = StartGps(2);
        while (!first.IsDone)
        {
            Step();
        }

        Assert.Equal([0], codes);
        Assert.Equal((5.0, 1.0), (Input.location.desiredAccuracyInMeters, Input.location.updateDistanceInMeters));
        for (var i = 0; i < 50 * 60; i++)
        {
            Step();
        }

        var info = GPSUtils.GetInfo();
        Assert.InRange(info.latitude, 39.9085, 39.9095);
        Assert.InRange(info.altitude, 52.0, 55.0);
        var reported = new List<(double Lng, double Lat)>();
        GPSUtils.GetSimpleInfo((lng, lat) => reported.Add((lng, lat)));
        Assert.Equal([(info.longitude, info.latitude)], reported);

        // Already running: the answer comes inside the starting call, with the running prefix, and the fix stays.
        var second = StartGps(2);
        Assert.True(second.IsDone);
        Assert.Equal([0, 0], codes);
        Assert.StartsWith("Status Running Location: 39.90", GpsLines[^1], StringComparison.Ordinal);
        Assert.Equal(info, GPSUtils.GetInfo());

        GPSUtils.CloseGPS();
        reported.Clear();
        GPSUtils.GetSimpleInfo((lng, lat) => reported.Add((lng, lat)));
        GPSUtils.GetSimpleInfo(null);
        Assert.Equal([(0.0, 0.0)], reported);
        Assert.Equal(default, GPSUtils.GetInfo());
        Assert.True(GPSUtils.IsEnableLocationService());
    }

    [Fact]
    public void Without_a_callback_the_line_is_still_written()
    {
        Install(new LocationSettings { Enabled = false });
        Engine.StartTask(GPSUtils.StartGPS(3, null));
        Assert.Equal(["not enable location service"], GpsLines);
        Assert.False(GPSUtils.IsEnableLocationService());
    }

    [Fact]
    public void Distances_agree_with_geod_on_the_same_sphere_for_known_city_pairs()
    {
        // (longitude, latitude) of city centres.
        (string Name, double Lng1, double Lat1, double Lng2, double Lat2)[] pairs =
        [
            ("Beijing-Shanghai", 116.4074, 39.9042, 121.4737, 31.2304),
            ("London-Paris", -0.1276, 51.5072, 2.3522, 48.8566),
            ("New York-Los Angeles", -74.0060, 40.7128, -118.2437, 34.0522),
            ("Sydney-Tokyo", 151.2093, -33.8688, 139.6503, 35.6762),
            ("Singapore-Sao Paulo", 103.8198, 1.3521, -46.6333, -23.5505),
        ];
        var input = string.Join('\n', pairs.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.Lat1} {p.Lng1} {p.Lat2} {p.Lng2}"))) + "\n";
        var output = System.Text.Encoding.ASCII.GetString(ExternalTool.Run("geod", ["+ellps=sphere", "+a=6378137", "-I", "+units=km", "-f", "%.6f"], System.Text.Encoding.ASCII.GetBytes(input)));
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(pairs.Length, lines.Length);
        for (var i = 0; i < pairs.Length; i++)
        {
            var geod = double.Parse(lines[i].Split('\t')[2], CultureInfo.InvariantCulture);
            var ours = GPSUtils.GetDistance(pairs[i].Lng1, pairs[i].Lat1, pairs[i].Lng2, pairs[i].Lat2);
            Assert.True(Math.Abs(ours - geod) / geod < 0.001, $"{pairs[i].Name}: {ours} km, geod {geod} km");
        }

        Assert.Equal(0.0, GPSUtils.GetDistance(116.0, 39.0, 116.0, 39.0));
        Assert.Equal(6378.137 * Math.PI / 180, GPSUtils.GetDistance(116.0, 39.0, 116.0, 40.0), 9);
    }
}
