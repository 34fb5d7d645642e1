namespace Orvix.Device;

/// <summary>
/// The phone's location service (<see cref="Input.location"/>): start it with a desired accuracy and an update
/// distance, then read its <see cref="status"/> and <see cref="lastData"/>. The device installs its
/// <see cref="Host"/>; without one, location is switched off. Starting needs a location permission; without one
/// the service fails. Time is the engine's clock, so a fixed clock gives a fixed answer.
/// </summary>
public sealed class LocationService
{
    /// <summary>The mean earth radius that the update distance is measured with.</summary>
    private const double MeanEarthRadiusMeters = 6_371_008.8;

    private static volatile ILocationHost? host;

    private readonly Engine engine;
    private ILocationSession? session;
    private double startedAt;
    private LocationServiceStatus settledStatus = LocationServiceStatus.Stopped;
    private LocationInfo last;
    private bool hasFix;

    internal LocationService(Engine engine) => this.engine = engine;

    public static ILocationHost? Host
    {
        get => host;
        set => host = value;
    }

    public bool isEnabledByUser => host?.IsEnabledByUser ?? false;

    public double desiredAccuracyInMeters { get; private set; } = 10;

    /// <summary>How far the phone must move before <see cref="lastData"/> changes.</summary>
    public double updateDistanceInMeters { get; private set; } = 10;

    public LocationServiceStatus status
    {
        get
        {
            Refresh();
            return session is { } open ? open.GetStatus(Elapsed) : settledStatus;
        }
    }

    /// <summary>The last fix the service reported; kept after <see cref="Stop"/>, all zero before the first fix.</summary>
    public LocationInfo lastData
    {
        get
        {
            Refresh();
            return last;
        }
    }

    private double Elapsed => engine.RealtimeSinceStartup - startedAt;

    /// <summary>
    /// Starts the service; it is Initializing until the provider has a fix. Starting a service that is already
    /// started changes nothing. Location switched off or no location permission makes it fail at once.
    /// </summary>
    public void Start(float desiredAccuracyInMeters = 10f, float updateDistanceInMeters = 10f)
    {
        if (session is not null)
        {
            return;
        }

        this.desiredAccuracyInMeters = desiredAccuracyInMeters;
        this.updateDistanceInMeters = updateDistanceInMeters;
        var provider = host;
        if (provider is null || !provider.IsEnabledByUser)
        {
            settledStatus = LocationServiceStatus.Failed;
            Log.Warning("Location service: location is switched off on this device.");
            return;
        }

        if (!AndroidPermission.HasUserAuthorizedPermission(AndroidPermission.FineLocation)
            && !AndroidPermission.HasUserAuthorizedPermission(AndroidPermission.CoarseLocation))
        {
            settledStatus = LocationServiceStatus.Failed;
            Log.Warning("Location service: the location permission is not granted.");
            return;
        }

        startedAt = engine.RealtimeSinceStartup;
        session = provider.Start(desiredAccuracyInMeters, updateDistanceInMeters);
    }

    public void Stop()
    {
        if (session is { } open)
        {
            session = null;
            open.Dispose();
        }

        settledStatus = LocationServiceStatus.Stopped;
    }

    /// <summary>Great-circle distance in metres, for the update distance.</summary>
    internal static double DistanceMeters(in LocationInfo a, in LocationInfo b)
    {
        const double rad = Math.PI / 180;
        var dLat = (b.latitude - a.latitude) * rad;
        var dLon = (b.longitude - a.longitude) * rad;
        var h = (Math.Sin(dLat / 2) * Math.Sin(dLat / 2))
            + (Math.Cos(a.latitude * rad) * Math.Cos(b.latitude * rad) * Math.Sin(dLon / 2) * Math.Sin(dLon / 2));
        return 2 * MeanEarthRadiusMeters * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    private void Refresh()
    {
        if (session is not { } open || open.GetStatus(Elapsed) != LocationServiceStatus.Running)
        {
            return;
        }

        var fix = open.GetFix(Elapsed);
        if (!hasFix || DistanceMeters(last, fix) >= updateDistanceInMeters)
        {
            last = fix;
            hasFix = true;
        }
    }

    internal void Shutdown() => Stop();
}
