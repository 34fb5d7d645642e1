namespace Orvix.Device;

/// <summary>The phone's location provider as the device offers it.</summary>
public interface ILocationHost
{
    /// <summary>Whether the user has location switched on in the phone's settings.</summary>
    bool IsEnabledByUser { get; }

    /// <summary>Starts the provider; the session answers for the time since this call.</summary>
    ILocationSession Start(double desiredAccuracyInMeters, double updateDistanceInMeters);
}

/// <summary>A started location provider. Asked on the main thread with the seconds since it was started.</summary>
public interface ILocationSession : IDisposable
{
    LocationServiceStatus GetStatus(double secondsSinceStart);

    /// <summary>The provider's current fix; only asked while the status is Running.</summary>
    LocationInfo GetFix(double secondsSinceStart);
}
