namespace Orvix.Device;

public enum LocationServiceStatus
{
    Stopped = 0,
    Initializing = 1,
    Running = 2,
    Failed = 3,
}
