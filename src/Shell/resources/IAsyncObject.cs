using Orvix;

namespace Runtime;

/// <summary>A load in progress. Frame tasks can yield it directly: they resume once it has completed.</summary>
public interface IAsyncObject : IWaitable
{
    bool IsCompleted { get; }

    string Error { get; }

    bool IsSuccess { get; }

    bool IWaitable.IsDone => IsCompleted;
}
