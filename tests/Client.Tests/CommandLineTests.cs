/*
 * Checks CommandLine.Parse in-process, without starting a client: which options a set of arguments
 * yields, and the exact message when it is refused. Accepted input is compared with ClientOptions
 * values, and refused input must throw CommandLineException. The client process prints these
 * messages after its own name, as ClientProcessTests checks, so a change of wording here can break
 * tests there.
 */
using Orvix.Client;

namespace Client.Tests;

public sealed class CommandLineTests
{
    [Fact]
    public void No_arguments_start_the_game_as_a_phone_does_in_a_window_until_closed()
    {
        var options = CommandLine.Parse([]);

        // Comparing the whole object means any other option that strays from its default also
        // fails.
        Assert.Equal(new ClientOptions { Boot = "start" }, options);
        // Naming a scene leaves Boot at its default instead of "start", and "demo" equals the
        // default scene.
        Assert.Equal(new ClientOptions(), CommandLine.Parse(["--scene", "demo"]));
        Assert.False(options.Headless);
        // A null frame count means no limit: the client runs until it is closed or told to stop.
        Assert.Null(options.Frames);
    }

    [Fact]
    public void Every_option_is_read_in_either_spelling()
    {
        var spaced = CommandLine.Parse(["--headless", "--frames", "12", "--screenshot", "a.png", "--scene", "gallery", "--data-dir", "d", "--autoplay", "40", "--netspeed", "lte"]);
        // The speed is in capitals here and lower case above, yet both must equal the same
        // profile, so case does not matter.
        var joined = CommandLine.Parse(["--headless", "--frames=12", "--screenshot=a.png", "--scene=gallery", "--data-dir=d", "--autoplay=40", "--netspeed=LTE"]);

        // The relative data folder is expected as a full path, resolved against the current
        // directory at parsing; the screenshot path stays as typed.
        var expected = new ClientOptions
        {
            Headless = true,
            Frames = 12,
            Autoplay = 40,
            NetSpeed = Orvix.Net.NetworkProfile.Parse("lte"),
            ScreenshotPath = "a.png",
            SceneName = "gallery",
            DataDirectory = Path.GetFullPath("d"),
        };
        Assert.Equal(expected, spaced);
        Assert.Equal(expected, joined);
    }

    [Fact]
    public void The_start_up_settings_for_a_production_build_are_read()
    {
        var options = CommandLine.Parse(["--app-config", "records.json", "--boot-report=https://127.0.0.1:9443/r", "--boot-report-key", "3082010A0F"]);

        // Only the file path is made absolute; the URL and the key come back exactly as given.
        Assert.Equal(Path.GetFullPath("records.json"), options.AppConfigPath);
        Assert.Equal("https://127.0.0.1:9443/r", options.BootReportUrl);
        Assert.Equal("3082010A0F", options.BootReportKey);
    }

    /// <summary>
    /// A capital X and surrounding spaces are accepted, and width may exceed height.
    /// </summary>
    [Theory]
    [InlineData("1080x2400", 1080, 2400)]
    [InlineData("2400X1080", 2400, 1080)]
    [InlineData(" 1200x1600 ", 1200, 1600)]
    public void A_screen_shape_is_read_in_pixels(string text, int width, int height) =>
        Assert.Equal(new Orvix.DeviceHost.ScreenShape(width, height), CommandLine.Parse(["--screen", text]).Screen);

    /// <summary>
    /// An IPv6 address needs brackets to set its colons apart from the port's, and they are dropped
    /// from the host: "[::1]:8080" gives "::1" and 8080. Without them "::1:80" is refused below.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9000", "127.0.0.1", 9000)]
    [InlineData("rooms.example.com:443", "rooms.example.com", 443)]
    [InlineData("[::1]:8080", "::1", 8080)]
    public void A_room_server_is_read_as_host_and_port(string text, string host, int port) =>
        Assert.Equal(new System.Net.DnsEndPoint(host, port), CommandLine.Parse(["--room-server", text]).RoomServer);

    [Fact]
    public void Headless_runs_are_paced_unless_asked_not_to_be()
    {
        Assert.False(CommandLine.Parse(["--headless"]).Unpaced);
        // The option is valid only beside --headless; alone it is refused below.
        Assert.True(CommandLine.Parse(["--headless", "--unpaced"]).Unpaced);
        Assert.Contains("A frame is one turn of the game loop at the target frame rate", CommandLine.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void A_screenshot_without_a_frame_count_is_taken_after_the_first_frame()
    {
        // Without this default of one frame, a screenshot run would have no last frame to capture.
        Assert.Equal(1, CommandLine.Parse(["--screenshot", "a.png"]).Frames);
        Assert.True(CommandLine.Parse(["--help"]).ShowHelp);
    }

    /// <summary>
    /// The rows separate a missing value from a bad one. After --frames, "--headless" counts as the
    /// next option, so the value is missing, while "-3" is taken as the value and fails the range.
    /// Screen sizes fail in two stages: "-1x800" does not match the written form, whereas "0x0"
    /// does and then fails the limit of 240 to 4096. The key "ABC" has only upper-case hexadecimal
    /// digits but an odd number of them, so it is refused as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown option \"--fullscreen\"")]
    [InlineData(new[] { "demo" }, "unknown option \"demo\"")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, not \"0\"")]
    [InlineData(new[] { "--frames", "-3" }, "--frames needs a whole number of at least 1, not \"-3\"")]
    [InlineData(new[] { "--frames=ten" }, "--frames needs a whole number of at least 1, not \"ten\"")]
    [InlineData(new[] { "--autoplay", "-1" }, "--autoplay needs a number of hands from 0 to 100000, not \"-1\"")]
    [InlineData(new[] { "--autoplay=many" }, "--autoplay needs a number of hands from 0 to 100000, not \"many\"")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--unpaced" }, "--unpaced needs --headless: the window always runs at the frame rate")]
    [InlineData(new[] { "--headless", "--unpaced=1" }, "--unpaced takes no value")]
    [InlineData(new[] { "--scene=" }, "--scene needs a value")]
    [InlineData(new[] { "--room-server", "127.0.0.1" }, "--room-server needs HOST:PORT with a port from 1 to 65535, not \"127.0.0.1\"")]
    [InlineData(new[] { "--room-server", "host:0" }, "--room-server needs HOST:PORT with a port from 1 to 65535, not \"host:0\"")]
    [InlineData(new[] { "--room-server", "::1:80" }, "--room-server needs HOST:PORT with a port from 1 to 65535, not \"::1:80\"")]
    [InlineData(new[] { "--room-server", "ws://host:80" }, "--room-server needs HOST:PORT with a port from 1 to 65535, not \"ws://host:80\"")]
    [InlineData(new[] { "--boot-report", "ftp://host/x" }, "--boot-report needs an http or https URL, not \"ftp://host/x\"")]
    [InlineData(new[] { "--boot-report-key", "30820a" }, "--boot-report-key needs upper-case hexadecimal text, not \"30820a\"")]
    [InlineData(new[] { "--boot-report-key", "ABC" }, "--boot-report-key needs upper-case hexadecimal text, not \"ABC\"")]
    [InlineData(new[] { "--screen", "0x0" }, "--screen: 0x0 is not a phone screen; each side must be 240 to 4096 pixels")]
    [InlineData(new[] { "--screen=100000x100000" }, "--screen: 100000x100000 is not a phone screen; each side must be 240 to 4096 pixels")]
    [InlineData(new[] { "--screen", "1080" }, "--screen needs a screen size written WIDTHxHEIGHT in pixels, e.g. 1080x2400, not \"1080\"")]
    [InlineData(new[] { "--screen", "-1x800" }, "--screen needs a screen size written WIDTHxHEIGHT in pixels, e.g. 1080x2400, not \"-1x800\"")]
    [InlineData(new[] { "--netspeed", "wifi" }, "--netspeed: the network speed must be one of gsm, hscsd, gprs, edge, umts, hsdpa, lte, evdo, full, a rate in kbit/s or UP:DOWN in kbit/s, not \"wifi\"")]
    [InlineData(new[] { "--netspeed" }, "--netspeed needs a value")]
    public void Bad_arguments_are_refused_with_a_reason(string[] args, string message)
    {
        var error = Assert.Throws<CommandLineException>(() => CommandLine.Parse(args));
        // The full text is compared, so every message must name the option and, where one was
        // given, quote the bad value.
        Assert.Equal(message, error.Message);
    }
}
