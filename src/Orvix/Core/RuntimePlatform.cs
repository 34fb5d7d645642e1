namespace Orvix;

/// <summary>The platform the game believes it runs on; its name is used in bundle and path names.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    LinuxPlayer,
    OSXPlayer,
}
