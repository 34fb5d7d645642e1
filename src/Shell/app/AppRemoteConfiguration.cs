/*
 * Carries the status word, addresses and login hosts in memory, all settable, with
 * AppConfiguration.ResetData swapping in a fresh object. The four Is properties compare appStatus
 * anew on each read, by exact case, so at most one is true and "Production" satisfies none.
 */
namespace Runtime;

/// <summary>Values the remote configuration delivers; they live in memory only and are gone after a restart.</summary>
public class AppRemoteConfiguration
{
    public string appStatus = "development";
    public List<string> loginHostList = [];

    public string AppStatus { get => appStatus; set => appStatus = value; }

    public string ResUrl { get; set; } = string.Empty;

    public string ServerListUrl { get; set; } = string.Empty;

    public string StoreUrl { get; set; } = string.Empty;

    public string FacebookUrl { get; set; } = string.Empty;

    public bool IsInternal => string.Equals(appStatus, "internal", StringComparison.Ordinal);

    public bool IsProduction => string.Equals(appStatus, "production", StringComparison.Ordinal);

    public bool IsDevelopment => string.Equals(appStatus, "development", StringComparison.Ordinal);

    public bool IsMaintenance => string.Equals(appStatus, "maintenance", StringComparison.Ordinal);
}
