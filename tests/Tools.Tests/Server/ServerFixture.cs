/*
 * Sets up a throwaway server root on disk, holding one pack of pseudo-random bytes and a minimal
 * "version" file, and runs a ResourceServer over it. StartAsync is the way in, since the
 * constructor is private; Client then makes HTTP clients aimed at that server's address.
 * DisposeAsync stops the server first and then removes the files it was serving.
 */
using Orvix.Server;

namespace Tools.Tests.Server;

/// <summary>A small server tree in a temp folder and a server on a free loopback port.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public const string PackPath = "Packs/Upgrade/Android/1.0.0_1.0.1.zip";

    private ServerFixture(string root, byte[] pack, ResourceServer server)
    {
        Root = root;
        Pack = pack;
        Server = server;
    }

    public string Root { get; }

    public byte[] Pack { get; }

    public ResourceServer Server { get; }

    public static async Task<ServerFixture> StartAsync(bool https = false, int packBytes = 100_000, bool control = false)
    {
        var root = Directory.CreateTempSubdirectory("orvix-server-").FullName;
        var pack = new byte[packBytes];
        new Random(7).NextBytes(pack);
        Directory.CreateDirectory(Path.Combine(root, "Packs/Upgrade/Android"));
        File.WriteAllBytes(Path.Combine(root, PackPath), pack);
        File.WriteAllText(Path.Combine(root, "version"), "{\"apps\":{}}");
        // Lies beside the root, not in it. The root's unique name in the file name keeps fixtures
        // apart, and DisposeAsync has to delete it separately because the recursive delete does
        // not reach it.
        File.WriteAllText(Path.Combine(root, "..", Path.GetFileName(root) + "-secret.txt"), "outside");
        var server = await ResourceServer.StartAsync(
            new ServerOptions { Root = root, EnableFaults = true, EnableControl = control },
            https ? SelfSignedCertificate.Create() : null);
        return new ServerFixture(root, pack, server);
    }

    public HttpClient Client(bool trustAnyCertificate = false)
    {
        // Redirects and compressed bodies reach the test as they were sent, not followed or
        // unpacked by the handler.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false, AutomaticDecompression = System.Net.DecompressionMethods.None };
        if (trustAnyCertificate)
        {
            handler.SslOptions.RemoteCertificateValidationCallback = (_, _, _, _) => true;
        }

        return new HttpClient(handler) { BaseAddress = Server.BaseUri, Timeout = TimeSpan.FromSeconds(20) };
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        File.Delete(Path.Combine(Root, "..", Path.GetFileName(Root) + "-secret.txt"));
        Directory.Delete(Root, recursive: true);
    }
}
