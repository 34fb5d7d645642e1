using System.Collections;
using System.Globalization;
using Orvix;
using Orvix.Device;

namespace Runtime;

/// <summary>
/// The phone's location for the Lua screens: start the location service with a bounded wait, read the last fix,
/// and measure great-circle distances. <see cref="StartGPS"/> reports its outcome as a result code (0 running,
/// -997 location switched off, -998 timed out, -999 failed), each with its log line.
/// </summary>
public static class GPSUtils
{
    public const double EARTH_RADIUS = 6378.137;

    public const int ResultRunning = 0;
    public const int ResultDisabled = -997;
    public const int ResultTimedOut = -998;
    public const int ResultFailed = -999;

    public static float dMeters = 10;
    public static float uMeters = 10;

    public static void InitGPS(float desiredAccuracyInMeters, float updateDistanceInMeters)
    {
        dMeters = desiredAccuracyInMeters;
        uMeters = updateDistanceInMeters;
    }

    /// <summary>
    /// Frame task: makes sure the location service runs, waiting about <paramref name="count"/> seconds of game time
    /// for it, and calls <paramref name="callback"/> with the result code. A service that is already running answers
    /// at once; the service is left running after a failure or time-out.
    /// </summary>
    public static IEnumerator StartGPS(int count, Action<int>? callback)
    {
        var location = Input.location;
        if (!location.isEnabledByUser)
        {
            Log.Info("not enable location service");
            callback?.Invoke(ResultDisabled);
            yield break;
        }

        if (location.status == LocationServiceStatus.Running)
        {
            Log.Info("Status Running Location: " + Describe(location.lastData));
            callback?.Invoke(ResultRunning);
            yield break;
        }

        location.Stop();
        yield return null;
        location.Start(dMeters, uMeters);

        var maxWait = count;
        while (location.status == LocationServiceStatus.Initializing && maxWait > 0)
        {
            yield return Wait.Seconds(1);
            maxWait--;
        }

        // Decided before the status is looked at: a service that came up during the last second still timed out.
        if (maxWait < 1)
        {
            Log.Info("Timed out");
            callback?.Invoke(ResultTimedOut);
            yield break;
        }

        if (location.status == LocationServiceStatus.Failed)
        {
            Log.Info("Unable to determine device location");
            callback?.Invoke(ResultFailed);
            yield break;
        }

        Log.Info("Location: " + Describe(location.lastData));
        callback?.Invoke(ResultRunning);
    }

    public static void CloseGPS() => Input.location.Stop();

    public static bool IsEnableLocationService() => Input.location.isEnabledByUser;

    /// <summary>The last fix while the service runs; the all-zero record otherwise.</summary>
    public static LocationInfo GetInfo() =>
        Input.location.status == LocationServiceStatus.Running ? Input.location.lastData : default;

    /// <summary>Calls back with (longitude, latitude) of the last fix while the service runs, else (0, 0).</summary>
    public static void GetSimpleInfo(Action<double, double>? resultCallback)
    {
        if (resultCallback is null)
        {
            return;
        }

        var info = GetInfo();
        resultCallback(info.longitude, info.latitude);
    }

    /// <summary>The haversine distance in kilometres on a sphere of <see cref="EARTH_RADIUS"/>, not rounded.</summary>
    public static double GetDistance(double lng1, double lat1, double lng2, double lat2)
    {
        var radLat1 = Rad(lat1);
        var radLat2 = Rad(lat2);
        var a = radLat1 - radLat2;
        var b = Rad(lng1) - Rad(lng2);
        var s = 2 * Math.Asin(Math.Sqrt(Math.Pow(Math.Sin(a / 2), 2) + (Math.Cos(radLat1) * Math.Cos(radLat2) * Math.Pow(Math.Sin(b / 2), 2))));
        return s * EARTH_RADIUS;
    }

    private static double Rad(double d) => d * Math.PI / 180.0;

    private static string Describe(LocationInfo info) => string.Join(' ',
        info.latitude.ToString(CultureInfo.InvariantCulture),
        info.longitude.ToString(CultureInfo.InvariantCulture),
        info.altitude.ToString(CultureInfo.InvariantCulture),
        info.horizontalAccuracy.ToString(CultureInfo.InvariantCulture),
        info.timestamp.ToString(CultureInfo.InvariantCulture));
}
