/*
 * Checks who may use the operator endpoints and who may read an exported certificate file. The
 * access test starts one server on all IPv4 interfaces and calls it twice from this machine:
 * through a network address, which makes the caller look remote, and through 127.0.0.1. The
 * certificate test exports over an existing file and to a new one and compares Unix file modes.
 * Each test has its own temporary root, which Dispose deletes.
 */
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Orvix.Server;

namespace Tools.Tests.Server;

/// <summary>The event list and the control endpoint answer a caller from another machine only with the access token.</summary>
public sealed class OperatorAccessTests : IDisposable
{
    private const string Token = "a-long-enough-operator-token";
    private readonly string root = Directory.CreateTempSubdirectory("orvix-access-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public async Task Beyond_loopback_the_list_and_control_need_the_token_and_files_do_not()
    {
        var address = NetworkInterface.GetAllNetworkInterfaces()
            .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .SelectMany(n => n.GetIPProperties().UnicastAddresses)
            .Select(a => a.Address)
            .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a));
        // Ends the test as skipped on a machine without such an address, so the address is not
        // null below.
        Assert.SkipWhen(address is null, "this machine has no network address besides loopback");
        File.WriteAllText(Path.Combine(root, "version"), "{}");
        var ct = TestContext.Current.CancellationToken;
        await using var server = await ResourceServer.StartAsync(
            new ServerOptions { Root = root, Host = "0.0.0.0", EnableControl = true, AccessToken = Token, BootEventLogPath = Path.Combine(root, "..", Path.GetFileName(root) + ".jsonl") },
            cancellationToken: ct);
        using var remote = new HttpClient { BaseAddress = new Uri($"http://{address}:{server.Port}/") };

        Assert.Equal("{}", await remote.GetStringAsync("version", ct));
        foreach (var (method, path) in new[] { (HttpMethod.Get, "gm/apigm/eventElapseTime/list"), (HttpMethod.Delete, "_control/faults") })
        {
            using (var refused = await remote.SendAsync(new HttpRequestMessage(method, path), ct))
            {
                Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            }

            using (var wrong = new HttpRequestMessage(method, path))
            {
                // One character longer than the real token, so a comparison that only checks the
                // beginning would wrongly accept it.
                wrong.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token + "x");
                using var answer = await remote.SendAsync(wrong, ct);
                Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
            }

            using var allowed = new HttpRequestMessage(method, path);
            allowed.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
            using var ok = await remote.SendAsync(allowed, ct);
            Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        }

        // No token is sent here: the list that was refused above is open to a loopback caller.
        using var local = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{server.Port}/") };
        using var fromLoopback = await local.GetAsync("gm/apigm/eventElapseTime/list", ct);
        Assert.Equal(HttpStatusCode.OK, fromLoopback.StatusCode);
        // Dispose removes only the root, so the log beside it is deleted here.
        File.Delete(Path.Combine(root, "..", Path.GetFileName(root) + ".jsonl"));
    }

    [Fact]
    public void The_certificate_file_is_written_owner_only()
    {
        if (OperatingSystem.IsWindows())
        {
            Assert.Skip("file modes are a Unix notion");
            return;
        }

        var path = Path.Combine(root, "server.pfx");
        File.WriteAllText(path, "old");
        // Starts from mode 644, readable by everyone. Overwriting a file normally keeps its mode,
        // so Export has to tighten it to 600 itself.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        using var certificate = SelfSignedCertificate.Create();
        SelfSignedCertificate.Export(certificate, path, "secret");
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // The second case has no earlier file and no password, so it checks the mode given at
        // creation.
        SelfSignedCertificate.Export(certificate, Path.Combine(root, "fresh.pfx"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(root, "fresh.pfx")));
    }
}
