namespace Orvix;

/// <summary>
/// Small typed settings kept across runs in "playerprefs.json" in the persistent root. Changes are held in memory
/// until <see cref="Save"/>, which the engine also calls when the application pauses or quits. A value read with
/// the wrong type gives the default, as on a device.
/// </summary>
public static class PlayerPrefs
{
    private static PlayerPrefsStore Store => Engine.Current.Prefs;

    public static void SetInt(string key, int value) => Store.Set(key, new(PlayerPrefsStore.EntryType.Int, value, 0f, null));

    public static void SetFloat(string key, float value) => Store.Set(key, new(PlayerPrefsStore.EntryType.Float, 0, value, null));

    public static void SetString(string key, string value) =>
        Store.Set(key, new(PlayerPrefsStore.EntryType.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, PlayerPrefsStore.EntryType.Int, out var e) ? e.Int : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Store.TryGet(key, PlayerPrefsStore.EntryType.Float, out var e) ? e.Float : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        Store.TryGet(key, PlayerPrefsStore.EntryType.String, out var e) ? e.String! : defaultValue;

    public static bool HasKey(string key) => Store.Has(key);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes pending changes atomically; a failure is logged and the changes stay pending.</summary>
    public static void Save()
    {
        try
        {
            Store.Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Saving player preferences failed: {ex.Message}");
        }
    }
}
