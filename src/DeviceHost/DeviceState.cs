using System.Text.Json;
using System.Text.Json.Serialization;

namespace Orvix.DeviceHost;

/// <summary>
/// What the phone's SDKs keep between starts: the account each provider is signed in with, and purchases paid
/// but not yet consumed (the store offers those again until the game finishes them). Kept in
/// "device-sdk-state.json" of the persistent folder, written whole through a temporary file so a crash mid-write
/// leaves the previous state. A damaged file is set aside and the phone starts with nothing remembered.
/// </summary>
public static class DeviceState
{
    public const string FileName = "device-sdk-state.json";

    private static readonly object Gate = new();
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private static string? loadedFrom;
    private static Snapshot state = new();

    /// <summary>The account id <paramref name="provider"/> is signed in with, or null.</summary>
    public static string? SignedIn(string provider)
    {
        lock (Gate)
        {
            return Current.SignedIn.GetValueOrDefault(provider);
        }
    }

    public static void SetSignedIn(string provider, string? accountId)
    {
        lock (Gate)
        {
            if (accountId is null)
            {
                Current.SignedIn.Remove(provider);
            }
            else
            {
                Current.SignedIn[provider] = accountId;
            }

            Save();
        }
    }

    public static IReadOnlyList<StoredPurchase> Unconsumed()
    {
        lock (Gate)
        {
            return [.. Current.Unconsumed];
        }
    }

    public static void AddPurchase(StoredPurchase purchase)
    {
        lock (Gate)
        {
            Current.Unconsumed.Add(purchase);
            Save();
        }
    }

    /// <summary>Removes and returns the unconsumed purchase with that token, or null when there is none.</summary>
    public static StoredPurchase? Consume(string token)
    {
        lock (Gate)
        {
            var index = Current.Unconsumed.FindIndex(p => string.Equals(p.PurchaseToken, token, StringComparison.Ordinal));
            if (index < 0)
            {
                return null;
            }

            var purchase = Current.Unconsumed[index];
            Current.Unconsumed.RemoveAt(index);
            Save();
            return purchase;
        }
    }

    private static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    private static Snapshot Current
    {
        get
        {
            var path = FilePath;
            if (!string.Equals(loadedFrom, path, StringComparison.Ordinal))
            {
                state = Load(path);
                loadedFrom = path;
            }

            return state;
        }
    }

    private static Snapshot Load(string path)
    {
        if (!File.Exists(path))
        {
            return new Snapshot();
        }

        try
        {
            return JsonSerializer.Deserialize<Snapshot>(File.ReadAllText(path), Json) ?? new Snapshot();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Device state: {path} cannot be read ({ex.Message}); it is kept as {FileName}.corrupt and the phone starts afresh");
            try
            {
                File.Move(path, path + ".corrupt", overwrite: true);
            }
            catch (IOException)
            {
            }

            return new Snapshot();
        }
    }

    private static void Save()
    {
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(state, Json));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Device state: cannot write " + path + ": " + ex.Message);
        }
    }

    private sealed class Snapshot
    {
        [JsonPropertyName("signedIn")]
        public Dictionary<string, string> SignedIn { get; set; } = new(StringComparer.Ordinal);

        [JsonPropertyName("unconsumed")]
        public List<StoredPurchase> Unconsumed { get; set; } = [];
    }
}
