using System.Text.Json;

namespace EndToEnd.Tests;

/// <summary>
/// The phones of a friends'-room test: each a headless client with a folder of its own (data, device settings and
/// input script), all under one temporary folder that goes with the test.
/// </summary>
internal sealed class FriendPhones(string prefix) : IDisposable
{
    // Tapped on the 720 x 1280 screen: the guest sign-in, the hall's friends' room and the room's deal button.
    public static readonly int[] Guest = [360, 920];
    public static readonly int[] FriendsButton = [360, 918];
    public static readonly int[] DealTable = [530, 1212];

    public string Root { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    /// <summary>The client's arguments for phone <paramref name="name"/>: its last frame is written to <paramref name="screenshot"/> in its folder.</summary>
    public string[] Phone(string name, string deviceId, int frames, string screenshot, params object[] steps)
    {
        var folder = Path.Combine(Root, name);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "phone.json"), JsonSerializer.Serialize(new { deviceId, language = "zh_CN" }));
        File.WriteAllText(Path.Combine(folder, "steps.json"), JsonSerializer.Serialize(steps));
        return ["--headless", "--data-dir", Path.Combine(folder, "data"), "--settings", Path.Combine(folder, "phone.json"),
            "--input", Path.Combine(folder, "steps.json"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--screenshot", Path.Combine(folder, screenshot)];
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
