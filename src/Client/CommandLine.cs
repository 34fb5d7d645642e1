/*
 * Turns the argument list into one immutable ClientOptions, or throws CommandLineException at the
 * first thing it can't accept. Parse walks the arguments once: Split separates an option's name
 * from an inline value, the switch replaces the options record with an updated copy, and small
 * helpers check numbers and text. Rules that involve two options, and defaults that depend on what
 * was left out, are applied after the walk, so the order of the options doesn't matter to them.
 * ClientHost later acts on the record and prints the usage text when help was asked for.
 */
using System.Globalization;

namespace Orvix.Client;

/// <summary>
/// Parses the client's command line. Options take their value as the next argument or after "=". Anything not
/// understood is an error that names the argument, so a typo never runs the client with a setting silently dropped.
/// </summary>
public static class CommandLine
{
    /// <summary>The line that follows a refused command line.</summary>
    public const string HelpHint = "See orvix-client --help for every option.";

    /// <summary>
    /// The text is kept by hand next to the switch in Parse: a new or changed option has to be
    /// edited in both places, as nothing ties them together. In this raw literal the indentation of
    /// the closing quotes is stripped from every line, so a line of text indented less than they
    /// are does not compile.
    /// </summary>
    public const string Usage = """
        Usage: orvix-client [options]

          --scene NAME       show a built-in scene (demo, gallery) instead of starting the game
          --headless         run without a window, at the same frame rate in real time as the window
          --unpaced          with --headless: step frames as fast as possible, each 1/60 s long
          --frames N         stop after N frames (with --screenshot and no --frames: 1)
          --screenshot FILE  write a PNG of the last frame, then exit (FILE's folder must exist)
          --tap X,Y[@WHEN]   tap the screen at X,Y (pixels from the top left) as a finger would, once WHEN
                             comes: a frame number, +N frames after the last tap, or a log line containing
                             WHEN written since the last tap (then 10 frames later); repeatable, in order;
                             "back" in place of X,Y presses the back button
          --data-dir DIR     keep downloads and preferences in DIR instead of the per-user folder
          --boot game        start the game on the packaged resources instead of a scene
          --boot start       start as a phone does: splash, update check and download, then the game
                             (what the client does when neither --boot nor --scene is given)
          --server URL       with --boot start: update from this server instead of the built-in one: the
                             configuration comes from URL, and the packs too unless that configuration
                             names resource servers of its own
          --port N           with --boot start: the built-in server's port (default 8080, or a free port
                             when 8080 is taken)
          --room-server HOST:PORT
                             the room service of the game's friends' room (default: the resource server
                             of --boot start, built-in or --server; none with --boot game)
          --netspeed NAME    the phone's network speed, as Android's emulator names it: gsm, hscsd, gprs,
                             edge, umts, hsdpa, lte, evdo or full (no shaping), or UP:DOWN in kbit/s;
                             the settings file's "netspeed" otherwise, else 1000:2400 (a 3G phone) with
                             the built-in server, whose loopback no phone has, and full otherwise
          --reset            clear the persistent data (downloads, preferences) before starting
          --no-update        with --boot start: the upgrade switch off, no update check; boot events are not
                             sent unless --boot-report names an endpoint
          --app-config FILE  with --boot start: read the build's records (appconfig.json) from FILE instead
                             of the packaged copy, e.g. a record whose status is production
          --boot-report URL  with --boot start: post the boot events to this endpoint instead of the
                             update server's
          --boot-report-key HEX
                             the boot-event endpoint's pinned public key (upper-case hexadecimal DER),
                             checked once the remote configuration says production
          --screen WxH       the phone's screen in pixels, e.g. 1080x2400 or 2400x1080 (held sideways);
                             each side 240 to 4096; the settings file's "screen" otherwise, else 720x1280
          --input FILE       feed taps, drags and keys from a JSON script to the input queue, each step after
                             a log line and a number of frames; an "end" step stops the run
          --settings FILE    the phone's settings (JSON: deviceId, language, country, notchHeight,
                             agencyInfo, photoLibrary, permissions, cameras, location, netspeed) and its services'
                             answers (accounts, signIn, facebookInstalled, purchase, purchaseDelayMs,
                             prices, share, invite, appLinkParams, conversionData, conversionError)
          --autoplay N       the game's table plays its next N hands with the player's seat on the
                             computer (kept in the preferences; 0 gives the seat back)
          --help             show this text

        The window stands for a phone's screen (portrait 720 x 1280 unless --screen says otherwise), scaled to
        fit the desktop; a notchHeight in the settings shows as a black cut-out outside the safe area. The mouse is
        the finger; Escape is the back button.

        A frame is one turn of the game loop at the target frame rate (60 per second), so --frames 900 is
        15 seconds, in the window and headless alike: a run stops at the same point in both. With --unpaced
        a frame is 1/60 s of game time however fast it runs, so downloads and other work on the wall clock
        get less done in the same number of frames.
        """;

    /// <summary>
    /// Expects the arguments without the program name, since the first element is already read as
    /// an option. When an option is repeated the last value wins, except for --tap, which collects.
    /// Parsing goes on after --help, so a bad argument beside it is still refused. An empty list
    /// gives the defaults with the start-up boot.
    /// </summary>
    public static ClientOptions Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        var options = new ClientOptions();
        // SceneName holds "demo" from the start, so the record alone can't tell a typed "--scene
        // demo" from no scene at all. This flag keeps the difference for the boot default after
        // the loop.
        var sceneGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var (name, inlineValue) = Split(arg);
            // An inline value wins, even an empty one. Otherwise the next argument is taken and
            // the loop's own index moves past it: with "--frames 3 --reset", i goes from 0 to 1
            // here and the loop continues at 2. Call it once per option, as a second call would
            // swallow another argument. A next argument starting with "--" counts as an option, so
            // such a value must be written after "="; "-5" is taken and left to the option's own
            // check.
            string Value() => inlineValue ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                ? args[++i]
                : throw new CommandLineException(name + " needs a value"));

            // Switches call this so that "--headless=false" is refused instead of turning headless
            // on. Written as "--headless false", the stray word reaches the default case as an
            // unknown option.
            void NoValue()
            {
                if (inlineValue is not null)
                {
                    throw new CommandLineException(name + " takes no value");
                }
            }

            switch (name)
            {
                case "--help" or "-h":
                    NoValue();
                    options = options with { ShowHelp = true };
                    break;
                case "--headless":
                    NoValue();
                    options = options with { Headless = true };
                    break;
                case "--unpaced":
                    NoValue();
                    options = options with { Unpaced = true };
                    break;
                case "--frames":
                    options = options with { Frames = ParseFrames(Value()) };
                    break;
                case "--autoplay":
                    options = options with { Autoplay = ParseAutoplay(Value()) };
                    break;
                case "--tap":
                    // Appends to a new list, keeping the order typed, which matters because a
                    // tap's WHEN can count from the tap before it.
                    options = options with { Taps = [.. options.Taps, TapScript.Parse(Value())] };
                    break;
                case "--screenshot":
                    options = options with { ScreenshotPath = RequireText(name, Value()) };
                    break;
                case "--scene":
                    options = options with { SceneName = RequireText(name, Value()) };
                    sceneGiven = true;
                    break;
                case "--boot":
                    var boot = RequireText(name, Value());
                    // The match is case-sensitive, so "Game" is refused. A boot given together
                    // with --scene stays set, and the scene name is kept beside it.
                    options = boot is "game" or "start"
                        ? options with { Boot = boot }
                        : throw new CommandLineException("--boot knows only \"game\" and \"start\", not \"" + boot + "\"");
                    break;
                case "--server":
                    var server = RequireText(name, Value());
                    options = Uri.TryCreate(server, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"
                        ? options with { ServerUrl = server }
                        : throw new CommandLineException("--server needs an http or https URL, not \"" + server + "\"");
                    break;
                case "--port":
                    options = options with { Port = ParsePort(Value()) };
                    break;
                case "--room-server":
                    var rooms = RequireText(name, Value());
                    // This parser answers null for text it can't read, unlike the network and
                    // screen parsers below, whose FormatException has to be caught.
                    options = VideoSDK.RoomServerAddress.Parse(rooms) is { } address
                        ? options with { RoomServer = address }
                        : throw new CommandLineException("--room-server needs HOST:PORT with a port from 1 to 65535, not \"" + rooms + "\"");
                    break;
                case "--netspeed":
                    try
                    {
                        // An empty value is refused by RequireText before the profile parser sees
                        // it. The parser's FormatException becomes a CommandLineException, so
                        // callers have one exception type to handle for a bad speed.
                        options = options with { NetSpeed = Orvix.Net.NetworkProfile.Parse(RequireText(name, Value())) };
                    }
                    catch (FormatException ex)
                    {
                        throw new CommandLineException("--netspeed: " + ex.Message);
                    }

                    break;
                case "--reset":
                    NoValue();
                    options = options with { Reset = true };
                    break;
                case "--no-update":
                    NoValue();
                    options = options with { NoUpdate = true };
                    break;
                case "--app-config":
                    // Resolved against the current directory now, so a later change of directory
                    // can't make the path point elsewhere. The input, settings and data paths are
                    // treated the same way; the screenshot path is kept as typed.
                    options = options with { AppConfigPath = Path.GetFullPath(RequireText(name, Value())) };
                    break;
                case "--boot-report":
                    var report = RequireText(name, Value());
                    options = Uri.TryCreate(report, UriKind.Absolute, out var reportUri) && reportUri.Scheme is "http" or "https"
                        ? options with { BootReportUrl = report }
                        : throw new CommandLineException("--boot-report needs an http or https URL, not \"" + report + "\"");
                    break;
                case "--boot-report-key":
                    var key = RequireText(name, Value());
                    // Two digits make a byte, so an odd length such as "3A0" is refused, as is
                    // lower-case "3a". Empty text would pass both tests, which is why RequireText
                    // runs first. Only the spelling is checked here, not whether the bytes form a
                    // key.
                    options = key.Length % 2 == 0 && key.All(char.IsAsciiHexDigitUpper)
                        ? options with { BootReportKey = key }
                        : throw new CommandLineException("--boot-report-key needs upper-case hexadecimal text, not \"" + key + "\"");
                    break;
                case "--screen":
                    try
                    {
                        // The option's name goes to the parser for its messages, so the handler
                        // passes the message on without adding a prefix.
                        options = options with { Screen = Orvix.DeviceHost.ScreenShape.Parse(Value(), name) };
                    }
                    catch (FormatException ex)
                    {
                        throw new CommandLineException(ex.Message);
                    }

                    break;
                case "--input":
                    options = options with { InputScriptPath = Path.GetFullPath(RequireText(name, Value())) };
                    break;
                case "--settings":
                    options = options with { SettingsPath = Path.GetFullPath(RequireText(name, Value())) };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = Path.GetFullPath(RequireText(name, Value())) };
                    break;
                default:
                    throw new CommandLineException("unknown option \"" + arg + "\"");
            }
        }

        // A plain run starts the game the way a phone does, so the first run performs the real update.
        if (options.Boot is null && !sceneGiven)
        {
            options = options with { Boot = StartupBoot.Name };
        }

        // Checked after the loop, so "--unpaced --headless" is accepted as readily as the reverse
        // order.
        if (options.Unpaced && !options.Headless)
        {
            throw new CommandLineException("--unpaced needs --headless: the window always runs at the frame rate");
        }

        // A port only has meaning for the built-in server, so it conflicts with either option that
        // keeps that server from starting. If both are present, the message names --server.
        if (options.Port is not null && (options.ServerUrl is not null || options.NoUpdate))
        {
            throw new CommandLineException(options.ServerUrl is not null
                ? "--port sets the built-in server's port, which --server replaces"
                : "--port sets the built-in server's port, and --no-update starts no server");
        }

        if (options.ScreenshotPath is not null && options.Frames is null)
        {
            // Without a limit the run would go on until something else ended it, and the picture
            // is written only after the last frame. An explicit --frames 90 is kept and gives the
            // picture of frame 90, unless the run ends sooner.
            options = options with { Frames = 1 };
        }

        return options;
    }

    /// <summary>
    /// Cuts at the first "=" only, so "--tap=10,20@a=b" gives "--tap" and "10,20@a=b". "--scene="
    /// gives an empty value, not null, which keeps Value from taking the next argument. Text
    /// without a leading "--" is never cut, so "-h=1" stays whole and is unknown.
    /// </summary>
    private static (string Name, string? Value) Split(string arg)
    {
        var equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=', StringComparison.Ordinal) : -1;
        return equals < 0 ? (arg, null) : (arg[..equals], arg[(equals + 1)..]);
    }

    /// <summary>
    /// NumberStyles.None admits digits alone: no sign, spaces or separators. "0" parses but fails
    /// the range test, and a number too big for an int fails to parse; both get the same message.
    /// </summary>
    private static int ParseFrames(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) && frames > 0
            ? frames
            : throw new CommandLineException("--frames needs a whole number of at least 1, not \"" + text + "\"");

    /// <summary>
    /// No lower bound is tested because a minus sign already fails to parse. Zero must stay valid,
    /// as it gives the seat back, which differs from leaving the option out.
    /// </summary>
    private static int ParseAutoplay(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var hands) && hands <= 100000
            ? hands
            : throw new CommandLineException("--autoplay needs a number of hands from 0 to 100000, not \"" + text + "\"");

    /// <summary>
    /// Port 0 is refused, so it can't be used to ask the system for a free port; leaving --port out
    /// allows the fallback to one.
    /// </summary>
    private static int ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535
            ? port
            : throw new CommandLineException("--port needs a port number from 1 to 65535, not \"" + text + "\"");

    /// <summary>
    /// Catches what Value lets through, such as "--scene=" or a quoted blank argument. The text is
    /// returned untrimmed.
    /// </summary>
    private static string RequireText(string name, string value) =>
        string.IsNullOrWhiteSpace(value) ? throw new CommandLineException(name + " needs a value") : value;
}
