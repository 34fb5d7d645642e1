namespace Orvix.Device;

/// <summary>A Java object that answers calls by name itself instead of through its public members.</summary>
public interface IJavaInstance
{
    object? Call(string method, object?[] args);

    object? Get(string field);

    void Set(string field, object? value);
}
