using Orvix.Server;

namespace Orvix.Client;

/// <summary>Stops an in-process resource server when the client's run ends.</summary>
internal sealed class ServerLifetime(ResourceServer? server) : IDisposable
{
    public string? BaseUrl => server?.BaseUrl;

    public void Dispose()
    {
        if (server is not null)
        {
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
        }
    }
}
