/*
 * Simulates the phone's location service from fixed settings. Start gives the caller a Session
 * that holds the settings and the wall-clock start but counts no time itself: the caller passes
 * the seconds since start to each status or fix request. The same settings and seconds therefore
 * give the same status and position, whatever the order of calls.
 */
using Orvix.Device;

namespace Orvix.DeviceHost.Location;

/// <summary>The desktop phone's location provider, answering from <see cref="LocationSettings"/>.</summary>
public sealed class DesktopLocation : ILocationHost
{
    private readonly LocationSettings settings;
    private readonly TimeProvider wallClock;

    public DesktopLocation(LocationSettings settings, TimeProvider? wallClock = null)
    {
        this.settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.wallClock = wallClock ?? TimeProvider.System;
    }

    public bool IsEnabledByUser => settings.Enabled;

    public ILocationSession Start(double desiredAccuracyInMeters, double updateDistanceInMeters)
    {
        // Both requested values are only logged; accuracy in a fix comes from the settings.
        Log.Info($"Location provider started: accuracy {desiredAccuracyInMeters} m, update distance {updateDistanceInMeters} m");
        return new Session(settings, wallClock.GetUtcNow());
    }

    /// <summary>A fix's time is the wall-clock start plus the engine's seconds since then, so it moves with a fixed clock.</summary>
    private sealed class Session(LocationSettings settings, DateTimeOffset startedUtc) : ILocationSession
    {
        /// <summary>
        /// The order of the arms matters: NeverStarts wins over the rest, and a failing provider
        /// still initialises first. With a delay of 1, 0.5 s gives Initializing and 1 s gives
        /// Failed or Running.
        /// </summary>
        public LocationServiceStatus GetStatus(double secondsSinceStart) => settings switch
        {
            { NeverStarts: true } => LocationServiceStatus.Initializing,
            _ when secondsSinceStart < settings.StartupDelay => LocationServiceStatus.Initializing,
            { Fails: true } => LocationServiceStatus.Failed,
            _ => LocationServiceStatus.Running,
        };

        public LocationInfo GetFix(double secondsSinceStart)
        {
            var (latitude, longitude, altitude) = Position(secondsSinceStart);
            // Unix time in seconds, with the start's milliseconds kept as a fraction.
            var timestamp = (startedUtc.ToUnixTimeMilliseconds() / 1000.0) + secondsSinceStart;
            return new LocationInfo(latitude, longitude, altitude, settings.HorizontalAccuracy, settings.VerticalAccuracy, timestamp);
        }

        public void Dispose()
        {
        }

        private (double Latitude, double Longitude, double Altitude) Position(double t)
        {
            if (settings.Track is not { Count: > 0 } track)
            {
                return (settings.Latitude, settings.Longitude, settings.Altitude);
            }

            if (t <= track[0].Time)
            {
                return (track[0].Latitude, track[0].Longitude, track[0].Altitude);
            }

            for (var i = 1; i < track.Count; i++)
            {
                if (t <= track[i].Time)
                {
                    var a = track[i - 1];
                    var b = track[i];
                    // Earlier checks put t after a.Time and at or before b.Time, so the divisor is
                    // above zero. Between points at 10 s and 20 s, t = 15 gives 0.5, halfway.
                    var f = (t - a.Time) / (b.Time - a.Time);
                    return (a.Latitude + ((b.Latitude - a.Latitude) * f), a.Longitude + ((b.Longitude - a.Longitude) * f), a.Altitude + ((b.Altitude - a.Altitude) * f));
                }
            }

            var last = track[^1];
            return (last.Latitude, last.Longitude, last.Altitude);
        }
    }
}
