using System.Text.Json;

namespace Orvix.DeviceHost.Rooms;

/// <summary>
/// The sign-in keys the room services gave this phone, one per server and uid, so that a restarted phone is still
/// the user it was. Kept in "room-keys.json" of the persistent folder, readable by its owner only (a key is as good
/// as the uid itself), written whole through a temporary file. A damaged file is set aside; the phone then asks
/// for new keys, which the service gives once the old ones have lapsed.
/// </summary>
public static class RoomKeys
{
    public const string FileName = "room-keys.json";

    private static readonly Lock Gate = new();

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static string Entry(string server, string uid) => server + " " + uid;

    /// <summary>The key kept for <paramref name="uid"/> at <paramref name="server"/> ("host:port"), or null.</summary>
    public static string? Get(string server, string uid)
    {
        lock (Gate)
        {
            return Load().GetValueOrDefault(Entry(server, uid));
        }
    }

    public static void Set(string server, string uid, string key)
    {
        lock (Gate)
        {
            var keys = Load();
            if (keys.TryGetValue(Entry(server, uid), out var kept) && string.Equals(kept, key, StringComparison.Ordinal))
            {
                return;
            }

            keys[Entry(server, uid)] = key;
            Save(keys);
        }
    }

    private static Dictionary<string, string> Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
        {
            return new(StringComparer.Ordinal);
        }

        try
        {
            var keys = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            return keys is null ? new(StringComparer.Ordinal) : new(keys, StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("Room keys: " + path + " cannot be read (" + ex.Message + "); it is kept as " + FileName + ".corrupt");
            try
            {
                File.Move(path, path + ".corrupt", overwrite: true);
            }
            catch (IOException)
            {
            }

            return new(StringComparer.Ordinal);
        }
    }

    private static void Save(Dictionary<string, string> keys)
    {
        var path = FilePath;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.Delete(temp);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }

            using (var file = new FileStream(temp, options))
            {
                JsonSerializer.Serialize(file, keys);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Room keys: cannot write " + path + ": " + ex.Message);
        }
    }
}
