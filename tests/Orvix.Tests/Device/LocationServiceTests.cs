/*
 * Checks the life of the location service, from start through initialising and running to stopped,
 * and the conditions under which it fails. WalkingHost acts as both provider and session, and its
 * position depends only on the seconds since the start, so each Step leads to a known distance.
 * The providers are static and must be cleared after each test.
 */
using Orvix.Device;
using Orvix.Tests.Core;

namespace Orvix.Tests.Device;

public sealed class LocationServiceTests : EngineTestBase
{
    private readonly WalkingHost walker = new();

    public override void Dispose()
    {
        // Cleared before the base clean-up so that no later test finds this walker or permission
        // host.
        LocationService.Host = null;
        AndroidPermission.Host = null;
        base.Dispose();
    }

    [Fact]
    public void Without_a_provider_location_is_off_and_starting_fails()
    {
        Assert.False(Input.location.isEnabledByUser);
        // Starting without a provider does not throw; the failure shows only in the status.
        Input.location.Start();
        Assert.Equal(LocationServiceStatus.Failed, Input.location.status);
        Input.location.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, Input.location.status);
    }

    [Fact]
    public void The_last_fix_moves_only_once_the_phone_moved_the_update_distance()
    {
        LocationService.Host = walker;
        Input.location.Start(5, 100);
        Assert.Equal(LocationServiceStatus.Initializing, Input.location.status);
        Assert.Equal(default, Input.location.lastData);
        // One second ends the initialising phase, and the first fix is taken at the starting
        // point.
        Step(1.0);
        Assert.Equal(LocationServiceStatus.Running, Input.location.status);
        Assert.Equal(0.0, Input.location.lastData.latitude);

        // The walker goes north 1 m a second: 99 m later the fix is still the first one; at 101 m it moves.
        Step(99.0);
        Assert.Equal(0.0, Input.location.lastData.latitude);
        // The clock now reads 102 s, one of which went to initialising, so the walker is 101 m out
        // and past the 100 m threshold.
        Step(2.0);
        Assert.Equal(101.0 * WalkingHost.DegreesPerMetre, Input.location.lastData.latitude, 9);
        Assert.Equal((5.0, 100.0), (Input.location.desiredAccuracyInMeters, Input.location.updateDistanceInMeters));

        Input.location.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, Input.location.status);
        Assert.True(walker.Stopped);
        // Stopping ends the session but keeps the last fix readable.
        Assert.Equal(101.0 * WalkingHost.DegreesPerMetre, Input.location.lastData.latitude, 9);
    }

    [Fact]
    public void Without_a_location_permission_the_service_fails()
    {
        LocationService.Host = walker;
        // This host holds no permission, and the service must give up before it starts the
        // provider.
        AndroidPermission.Host = new FakePermissionHost();
        Input.location.Start();
        Assert.Equal(LocationServiceStatus.Failed, Input.location.status);
        Assert.False(walker.Started);
    }

    /// <summary>Initialising for one second, then walking north from (0, 0) at 1 m/s.</summary>
    private sealed class WalkingHost : ILocationHost, ILocationSession
    {
        /// <summary>
        /// Metres along a meridian to degrees: half a circle, 180 degrees, divided by its length of
        /// pi times the radius.
        /// </summary>
        public const double DegreesPerMetre = 180 / (Math.PI * 6_371_008.8);

        public bool Started { get; private set; }

        public bool Stopped { get; private set; }

        public bool IsEnabledByUser => true;

        public ILocationSession Start(double desiredAccuracyInMeters, double updateDistanceInMeters)
        {
            Started = true;
            return this;
        }

        public LocationServiceStatus GetStatus(double secondsSinceStart) =>
            secondsSinceStart < 1 ? LocationServiceStatus.Initializing : LocationServiceStatus.Running;

        /// <summary>
        /// The walk begins when initialising ends, hence the second taken off.
        /// </summary>
        public LocationInfo GetFix(double secondsSinceStart) =>
            new((secondsSinceStart - 1) * DegreesPerMetre, 0, 0, 5, 5, secondsSinceStart);

        public void Dispose() => Stopped = true;
    }
}
