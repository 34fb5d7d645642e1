using System.ComponentModel;

namespace Runtime;

/// <summary>The end of a transfer: <paramref name="url"/> identifies it, the completion carries the error or null.</summary>
public delegate void AsyncCompletedEventHandlerEx(string url, AsyncCompletedEventArgs completion);
