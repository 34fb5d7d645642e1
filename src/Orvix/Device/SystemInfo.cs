using System.Security.Cryptography;
using System.Text;

namespace Orvix.Device;

/// <summary>What the engine itself knows about the device, without asking the Java side.</summary>
public static class SystemInfo
{
    private static string? identifier;

    /// <summary>
    /// A stable identifier of this machine and user: the same on every start, different between machines, and
    /// carrying neither name in the clear. An override (settings, tests) replaces it.
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get => identifier ??= Derive();
        set => identifier = value;
    }

    public static string deviceModel => "Desktop " + Environment.OSVersion.Platform.ToString();

    /// <summary>Drops an override, so the derived identifier comes back.</summary>
    public static void Reset() => identifier = null;

    private static string Derive()
    {
        var seed = string.Join('\n', Environment.MachineName, Environment.UserName, "orvix-device-id");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(seed)).AsSpan(0, 20));
    }
}
