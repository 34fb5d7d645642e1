/*
 * Starts the client as a child process under conditions it must refuse, and checks its exit code,
 * its error text and what it left on disk. The Cases table covers bad options and paths; separate
 * tests create conflicts over a data folder or a port, the latter with a listener from Hold. The
 * last two tests are the counterpart: starts that reach the game, one updating from the built-in
 * server and one with no server at all. Temporary files and data folders live under one folder per
 * test instance.
 */
using System.Net;
using System.Net.Sockets;
using Orvix.Client;

namespace Client.Tests;

/// <summary>Starts that cannot work end with one line naming the reason and exit code 2 (command line) or 1 (machine).</summary>
public sealed class StartupFailureTests : IDisposable
{
    // The game signs in first; a finger plays as guest once the sign-in screen is up.
    private const string PlayAsGuest = "360,920@Sign-in screen shown";

    private readonly string folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "orvix-tests", Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row gives a label, the arguments, the exit code and the start of the error line. The
    /// names in braces stay literal here because the table is static while the folder belongs to a
    /// test instance; the test fills them in.
    /// </summary>
    public static TheoryData<string, string[], int, string> Cases() => new()
    {
        { "data folder under /proc", ["--data-dir", "/proc/orvix-data"], 1, "orvix-client: cannot keep data in /proc/orvix-data (--data-dir): " },
        { "data folder below a file", ["--data-dir", "{file}/data"], 1, "orvix-client: cannot keep data in {file}/data (--data-dir): " },
        { "missing app config", ["--app-config", "{folder}/none.json"], 2, "orvix-client: cannot read --app-config {folder}/none.json: " },
        { "malformed app config", ["--app-config", "{file}"], 2, "orvix-client: --app-config {file}: appconfig.json: not valid JSON" },
        { "app config without records", ["--app-config", "{empty}"], 2, "orvix-client: --app-config {empty}: appconfig.json: key \"configs\" is missing." },
        { "screenshot folder missing", ["--screenshot", "{folder}/no/shot.png"], 2, "orvix-client: --screenshot {folder}/no/shot.png: the folder {folder}/no does not exist" },
        { "screenshot folder is a file", ["--screenshot", "{file}/shot.png"], 2, "orvix-client: --screenshot {file}/shot.png: {file} is a file, not a folder" },
        { "port and server", ["--port", "9", "--server", "http://127.0.0.1:9"], 2, "orvix-client: --port sets the built-in server's port, which --server replaces" },
        { "screenshot path is a folder", ["--screenshot", "{folder}"], 2, "orvix-client: --screenshot {folder} is a folder; name the PNG file to write in it" },
        { "settings file missing", ["--settings", "{folder}/none.json"], 2, "orvix-client: --settings {folder}/none.json: Could not find file" },
        { "settings file is a folder", ["--settings", "{folder}"], 2, "orvix-client: --settings {folder}: " },
        { "settings not an object", ["--settings", "{array}"], 2, "orvix-client: --settings {array}: the settings must be a JSON object (line 1)." },
        { "settings key of the wrong kind", ["--settings", "{number-id}"], 2, "orvix-client: --settings {number-id}: the value of deviceId is not of the kind that key takes (line 1); --help lists the keys." },
        { "input script is a folder", ["--input", "{folder}"], 2, "orvix-client: --input {folder}: " },
        { "malformed input script", ["--input", "{file}"], 2, "orvix-client: --input {file}: " },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_start_that_cannot_work_ends_with_one_line_and_its_exit_code(string what, string[] args, int code, string line)
    {
        var file = Path.Combine(folder, "file.json");
        File.WriteAllText(file, "{ not json");
        var empty = Path.Combine(folder, "empty.json");
        File.WriteAllText(empty, "{}");
        var array = Path.Combine(folder, "array.json");
        File.WriteAllText(array, "[1, 2]");
        var numberId = Path.Combine(folder, "number-id.json");
        File.WriteAllText(numberId, "{\"deviceId\": 5}");
        // Arguments and expected lines go through the same replacement, so both name the same
        // paths: "{file}/data" becomes the path of file.json followed by /data, a folder that
        // cannot exist below a file.
        string Fill(string text) => text.Replace("{file}", file, StringComparison.Ordinal).Replace("{empty}", empty, StringComparison.Ordinal)
            .Replace("{array}", array, StringComparison.Ordinal).Replace("{number-id}", numberId, StringComparison.Ordinal)
            .Replace("{folder}", folder, StringComparison.Ordinal);
        // Cases about --data-dir bring their own, so the option is not given twice; the others get
        // a data folder inside the temporary one.
        string[] defaults = args.Contains("--data-dir") ? [] : ["--data-dir", Path.Combine(folder, "data")];

        var (exitCode, output, error) = ClientProcess.Run(["--headless", "--frames", "5", .. defaults, .. args.Select(Fill)]);

        Assert.True(exitCode == code, what + ": exit " + exitCode + "\n" + error);
        // Only the start is compared, because several rows end at a colon where the wording of the
        // underlying reason follows.
        Assert.StartsWith(Fill(line), error, StringComparison.Ordinal);

        // A bad command line is followed by where to read the options; every other refusal is the one line alone.
        var lines = error.TrimEnd().Split('\n');
        // Since && binds tighter than ||, two forms pass: two lines with code 2 and the help hint
        // second, or a single line with either code. A refusal with code 1 can never carry the
        // hint.
        Assert.True(code == 2 && lines.Length == 2 && lines[1].TrimEnd() == CommandLine.HelpHint
            || lines.Length == 1, error);
        Assert.DoesNotContain("Exception", output + error, StringComparison.Ordinal);
        // The folder "no" is the one a screenshot case names; the refusal must report it missing
        // and not create it.
        Assert.False(Directory.Exists(Path.Combine(folder, "no")), what);
    }

    [Fact]
    public void A_second_client_in_the_same_data_folder_is_refused_while_the_first_runs()
    {
        var data = Path.Combine(folder, "data");
        using (var first = ClientProcess.Start("--headless", "--frames", "3000", "--no-update", "--data-dir", data))
        {
            first.WaitFor("Sign-in screen shown");
            var events = Path.Combine(data, "device-events.jsonl");
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The sign-in line does not prove that the event file is already there, so the test
            // polls for it for up to 30 seconds. The file must exist before the second client
            // starts, or its survival would show nothing.
            while (!File.Exists(events) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }

            Assert.True(File.Exists(events), "the first client wrote no device events");
            // With --reset the second client would have something to destroy, so the test also
            // shows that the folder is claimed before anything in it is cleared.
            var (exitCode, _, error) = ClientProcess.Run("--headless", "--frames", "5", "--no-update", "--reset", "--data-dir", data);

            Assert.Equal(1, exitCode);
            Assert.Equal("orvix-client: another client is using the data folder " + data + "; give this one a folder of its own with --data-dir", error.TrimEnd());

            // The refused one touched nothing: not even its --reset reached the first one's preferences.
            Assert.True(File.Exists(events));
            // Killing the process gives it no chance to release the folder itself, which is the
            // harder case for the restart below.
            first.Kill();
        }

        // Once the first has gone, the folder is free again, even after a kill.
        var again = ClientProcess.Run("--headless", "--frames", "5", "--no-update", "--reset", "--data-dir", data);
        Assert.True(again.ExitCode == 0, again.Error);
    }

    [Fact]
    public void A_port_another_program_holds_ends_the_start_naming_it()
    {
        // The listener has to stay open until the client has exited, since it is what makes the
        // port taken.
        using var holder = Hold(out var port);

        var (exitCode, _, error) = ClientProcess.Run("--headless", "--frames", "5", "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(folder, "data"));

        Assert.Equal(1, exitCode);
        Assert.StartsWith("orvix-client: the built-in server cannot listen on port " + port + ": ", error, StringComparison.Ordinal);
        // One line alone: a taken port is trouble with the machine, so no hint about the options
        // follows.
        Assert.Single(error.TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task Without_a_port_named_a_taken_port_moves_the_built_in_server_to_a_free_one()
    {
        using var holder = Hold(out var port);
        var tree = Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, StartupBoot.ServerTreeFolder);

        // The first server is disposed at the end of this block, before the second start, which
        // uses the same tree and log path.
        await using (var server = StartupBoot.StartLocalServer(tree, Path.Combine(folder, "boot.jsonl"), port, anyPortWhenTaken: true))
        {
            Assert.NotEqual(port, server.Port);
        }

        // The holder still has the port, so only the flag differs from the start above: false must
        // turn the move to another port into a refusal.
        var refused = Assert.Throws<StartupException>(() => StartupBoot.StartLocalServer(tree, Path.Combine(folder, "boot.jsonl"), port, anyPortWhenTaken: false));
        Assert.Equal(1, refused.ExitCode);
    }

    [Fact]
    public void The_built_in_server_on_another_port_updates_the_game_because_the_packaged_record_follows_it()
    {
        int port;
        // Hold serves only to learn the number of a free port. The listener must be closed again
        // before the client starts, or the client could not listen there itself.
        using (Hold(out port))
        {
        }

        var text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var client = ClientProcess.Start("--headless", "--port", text, "--data-dir", Path.Combine(folder, "data"), "--tap", PlayAsGuest);
        // The space after the port ends the number, so that 4000 would not be matched by a server
        // on 40001.
        client.WaitFor("Resource server for the start-up runs at http://127.0.0.1:" + text + " ");
        client.WaitFor("version req url:http://127.0.0.1:" + text + "/version");
        client.WaitFor("<color=green>热更完成！</color>");
        client.WaitFor("Hall opened in");

        // The built-in server is on loopback, so the link is a phone's: the pack cannot arrive faster than that link
        // carries it, however fast or loaded the machine (a lower bound only, so it cannot flake).
        Assert.Contains("Network link: 1000:2400, down 2400 kbit/s, up 1000 kbit/s", client.Output, StringComparison.Ordinal);
        // The pack's name is taken from the client's own output, so its size on disk is that of
        // the file the client really unpacked.
        var pack = System.Text.RegularExpressions.Regex.Match(client.Output, "Unpacking ([0-9._]+\\.zip)").Groups[1].Value;
        var bytes = new FileInfo(Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, StartupBoot.ServerTreeFolder,
            "Packs/Upgrade/Android", pack)).Length;
        var took = System.Text.RegularExpressions.Regex.Match(client.Output, "总下载时间:([0-9.]+)秒");
        Assert.True(took.Success, client.Output);
        // The shortest believable time is the size divided by the link's rate, less 0.05 seconds.
        // At 300,000 bytes a second a pack of 3,000,000 bytes gives 10 - 0.05 = 9.95, and the
        // check below accepts 95 percent of that, about 9.45 seconds.
        var least = (bytes - StartupBoot.BuiltInServerLink.DownBytesPerSecond * 0.05) / StartupBoot.BuiltInServerLink.DownBytesPerSecond;
        Assert.InRange(double.Parse(took.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), least * 0.95, double.MaxValue);
    }

    [Fact]
    public void No_update_starts_no_server_and_enters_the_game()
    {
        using var client = ClientProcess.Start("--headless", "--no-update", "--data-dir", Path.Combine(folder, "data"), "--tap", PlayAsGuest);
        client.WaitFor("Hall opened in");
        // The absence of a server line means something only because the hall has opened by now and
        // the start-up is over.
        Assert.DoesNotContain("Resource server for the start-up", client.Output, StringComparison.Ordinal);
        Assert.Contains("Network link: full, no shaping", client.Output, StringComparison.Ordinal);
        Assert.Contains("Boot events are not sent: --no-update starts no server", client.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("DoReportBootUpEvent", client.Output, StringComparison.Ordinal);
    }

    private static TcpListener Hold(out int port)
    {
        // Port 0 lets the system choose a free port, whose number is known only after Start. The
        // caller owns the listener, and disposing it frees the port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        port = ((IPEndPoint)listener.LocalEndpoint).Port;
        return listener;
    }
}
