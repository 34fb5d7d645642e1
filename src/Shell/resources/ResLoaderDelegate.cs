namespace Runtime;

/// <summary>Told once when a load finishes; the result's type depends on the loader.</summary>
public delegate void ResLoaderDelegate(bool isSuccess, object? resultObj);
