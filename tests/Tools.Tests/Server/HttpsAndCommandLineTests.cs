/*
 * Checks HTTPS serving and the command line. The HTTPS tests run a server in this process, with
 * the fixture's certificate or with a .pfx file named in parsed arguments. ParseArguments is
 * called directly for defaults and rejected values, while exit codes and printed text are checked
 * by starting orvix-server.dll as a separate process. Wherever a port of 0 is given, the system
 * picks a free one, so tests that connect read the real address from the server.
 */
using System.Net;
using Orvix.Server;

namespace Tools.Tests.Server;

public sealed class HttpsAndCommandLineTests
{
    [Fact]
    public async Task Https_serves_the_same_tree_with_ranges()
    {
        await using var fx = await ServerFixture.StartAsync(https: true);
        Assert.Equal("https", fx.Server.BaseUri.Scheme);
        using var client = fx.Client(trustAnyCertificate: true);
        // HTTP/1.0 on purpose: the range must be honoured for an old-protocol request too, and
        // over TLS.
        using var request = new HttpRequestMessage(HttpMethod.Get, ServerFixture.PackPath) { Version = HttpVersion.Version10 };
        request.Headers.TryAddWithoutValidation("Range", "bytes=50000-");
        using var response = await client.SendAsync(request, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // The range has no end, so the answer runs from index 50000 to the last byte of the pack.
        Assert.Equal(fx.Pack[50_000..], await response.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task An_untrusted_certificate_is_refused_by_standard_validation()
    {
        await using var fx = await ServerFixture.StartAsync(https: true);
        using var client = fx.Client();
        // Validation fails during the TLS handshake, before any HTTP answer exists, so the failure
        // is an exception and not a status code.
        await Assert.ThrowsAsync<HttpRequestException>(() => client.GetAsync("version", TestContext.Current.CancellationToken));
    }

    [Fact]
    public async Task A_certificate_file_with_a_password_turns_https_on()
    {
        var root = Directory.CreateTempSubdirectory("orvix-server-cert-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, "version"), "{}");
            // The certificate is disposed before the server starts, so the server can only get it
            // from the exported file.
            using (var certificate = SelfSignedCertificate.Create())
            {
                SelfSignedCertificate.Export(certificate, Path.Combine(root, ".cert.pfx"), "secret");
            }

            // The password comes from a file, as an editor saves it, so it never shows in a process list.
            File.WriteAllText(Path.Combine(root, ".cert-password"), "secret\n");
            // The password file holds "secret" and a line break while the .pfx was exported with
            // plain "secret", so the certificate opens only if the line break is dropped.
            var options = ServerProgram.ParseArguments(
                ["--root", root, "--port", "0", "--cert", Path.Combine(root, ".cert.pfx"), "--cert-password-file", Path.Combine(root, ".cert-password")]);
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its root.
            await using var server = await ResourceServer.StartAsync(options, cancellationToken: TestContext.Current.CancellationToken);
            // Accepts the self-signed certificate, which standard validation would refuse.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true };
            using var client = new HttpClient(handler);
            Assert.Equal("{}", await client.GetStringAsync(server.BaseUrl + "/version", TestContext.Current.CancellationToken));
            Assert.StartsWith("https://", server.BaseUrl, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Command_line_defaults_to_loopback_and_rejects_bad_input()
    {
        var options = ServerProgram.ParseArguments(["--root", "tree", "--port", "8080"]);
        Assert.Equal("127.0.0.1", options.Host);
        Assert.Equal(8080, options.Port);
        // Three separate refusals: a missing port, a port above 65535 and an unknown option.
        // "tree" need not exist, since a missing root is reported only when serving starts, with
        // exit code 1.
        Assert.Throws<ArgumentException>(() => ServerProgram.ParseArguments(["--root", "tree"]));
        Assert.Throws<ArgumentException>(() => ServerProgram.ParseArguments(["--root", "tree", "--port", "99999"]));
        Assert.Throws<ArgumentException>(() => ServerProgram.ParseArguments(["--root", "tree", "--port", "1", "--bogus"]));
    }

    /// <summary>
    /// Exit code 0 is for help, 2 for arguments that are refused and 1 for a server that cannot
    /// start with accepted arguments. Attribute values must be constants, so {missing} and {tree}
    /// stand for paths known only at run time.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, 0, "Usage: orvix-server --root DIR --port N [options]")]
    [InlineData(new[] { "--root", "{missing}", "--port", "0" }, 1, "orvix-server: cannot serve {missing} on port 0: ")]
    [InlineData(new[] { "--root", "tree" }, 2, "orvix-server: --port is required.")]
    [InlineData(new[] { "--root", "{tree}", "--port", "0", "--host", "999.1.1.1" }, 2, "orvix-server: --host must be an IP address, \"localhost\" or \"*\", not \"999.1.1.1\".")]
    [InlineData(new[] { "--root", "{tree}", "--port", "0", "--cert", "{missing}" }, 2, "orvix-server: --cert: there is no file \"{missing}\".")]
    [InlineData(new[] { "--root", "{tree}", "--port", "0", "--cert", "{tree}/version" }, 2, "orvix-server: --cert {tree}/version is not a PKCS#12 (.pfx) certificate that the password opens: ")]
    [InlineData(new[] { "--root", "{tree}", "--port", "0", "--token-file", "{missing}" }, 2, "orvix-server: --token-file {missing}: ")]
    [InlineData(new[] { "--root", "{tree}", "--port", "0", "--cert-password-file", "{missing}" }, 2, "orvix-server: --cert-password-file {missing}: ")]
    [InlineData(new[] { "--root", "{tree}/version", "--port", "0" }, 1, "cannot serve {tree}/version on port 0: The server tree \"{tree}/version\" is a file; it must be the folder orvix-pack wrote.")]
    [InlineData(new[] { "--root", "{tree}", "--port", "0", "--token-file", "{tree}" }, 2, "orvix-server: --token-file {tree}: that is a folder; the option names the file that holds the secret")]
    public async Task The_program_prints_its_usage_on_help_and_one_reason_when_it_cannot_serve(string[] args, int code, string expected)
    {
        var missing = Path.Combine(Path.GetTempPath(), "orvix-no-tree-" + Guid.NewGuid().ToString("N"));
        var tree = Directory.CreateTempSubdirectory("orvix-server-cli-").FullName;
        File.WriteAllText(Path.Combine(tree, "version"), "{}");
        // Applied to both arguments and expected text, so "{tree}/version" names the same real
        // file, which is no certificate, in the command and in the message.
        string Fill(string text) => text.Replace("{missing}", missing, StringComparison.Ordinal).Replace("{tree}", tree, StringComparison.Ordinal);
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orvix-server.dll"));
        foreach (var arg in args)
        {
            // ArgumentList passes each entry as one argument, so paths with spaces need no
            // quoting.
            start.ArgumentList.Add(Fill(arg));
        }

        using var process = System.Diagnostics.Process.Start(start)!;
        // Standard output is read while standard error is awaited. Reading them one after the
        // other could hang: the child blocks once the pipe nobody reads is full.
        var reading = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var error = await process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        var output = await reading;
        // The limit starts after both streams have ended, so it covers only the wait for the exit;
        // past it, WaitForExitAsync throws.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);

        // Deleted before the assertions, so a failing case leaves no folder behind.
        Directory.Delete(tree, recursive: true);
        Assert.Equal(code, process.ExitCode);
        // Help goes to standard output and a reason for failure to standard error; the next check
        // wants no exception name in either.
        Assert.Contains(Fill(expected), code == 0 ? output : error, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", output + error, StringComparison.Ordinal);
    }
}
