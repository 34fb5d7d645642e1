namespace Orvix.Device;

/// <summary>
/// One location fix: latitude and longitude in degrees, altitude in metres, accuracies in metres, and the time of
/// the fix in seconds since 1970-01-01 UTC. The default value (all zero) stands for no fix.
/// </summary>
public readonly record struct LocationInfo(
    double latitude,
    double longitude,
    double altitude,
    double horizontalAccuracy,
    double verticalAccuracy,
    double timestamp);
