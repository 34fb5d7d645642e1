using System.Runtime.InteropServices;
using Orvix.Assets;
using Orvix.Client.Scenes;
using Orvix.Raylib;
using Orvix.DeviceHost;
using Orvix.Hosting;
using Orvix.Rendering;
using Runtime;

namespace Orvix.Client;

/// <summary>
/// The composition root: the one place that picks the window or the headless host, sets up the engine's roots,
/// starts the shell with the desktop's parts, registers the built-in scenes and runs the frame loop until the window
/// closes, the game quits or the requested number of frames has run.
/// </summary>
public sealed class ClientHost : IDisposable
{
    private readonly ClientOptions options;
    private readonly RaylibWindow? window;
    private readonly HeadlessHost? headless;
    private readonly Engine engine;
    private readonly WindowShake? shake;
    private readonly ServerLifetime server;
    private int? exitCode;
    private volatile bool interrupted;

    private readonly DeviceSettings device;
    private readonly FileStream? dataLock;
    private readonly InputScript? script;

    // The files' own messages start with the path; the option in front tells which of the command line's files it is.
    private static T Read<T>(string option, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException(option + " " + ex.Message, ex);
        }
    }

    private ClientHost(ClientOptions options)
    {
        this.options = options;
        device = options.SettingsPath is { } settingsPath ? Read("--settings", () => DeviceSettings.FromFile(settingsPath)) : new DeviceSettings();
        script = options.InputScriptPath is { } scriptPath ? Read("--input", () => InputScript.FromFile(scriptPath)) : null;
        var screen = options.Screen ?? device.EffectiveScreen;
        window = options.Headless
            ? null
            : RaylibWindow.Open(new WindowSettings { Title = "Orvix", DesignWidth = screen.Width, DesignHeight = screen.Height });
        try
        {
            var engineOptions = new EngineOptions
            {
                // Headless draws nothing unless a screenshot is wanted; then it rasterises on the CPU, so the
                // picture shows the same frame the window would: render targets in every frame, since they keep
                // their pixels, and the screen only in the frame that is written (see Frames).
                Renderer = window is not null
                    ? window.Renderer
                    : new HeadlessRenderer(screen.Width, screen.Height) { RasterizeTargets = options.ScreenshotPath is not null },
                ScreenWidth = screen.Width,
                ScreenHeight = screen.Height,
                PersistentDataPath = options.DataDirectory,
            };
            if (window is not null)
            {
                engine = new Engine(engineOptions);
                window.Attach(engine);
            }
            else
            {
                headless = new HeadlessHost(engineOptions, paced: !options.Unpaced);
                engine = headless.Engine;
            }

            PersistentData.CheckWritable();
            dataLock = PersistentData.Hold();
            if (options.Reset)
            {
                PersistentData.Clear();
            }

            if (options.Autoplay is { } hands)
            {
                // The game's table reads this preference when it opens.
                PlayerPrefs.SetInt("table.autoplay", hands);
                PlayerPrefs.Save();
            }

            var isStartup = string.Equals(options.Boot, StartupBoot.Name, StringComparison.Ordinal);
            var appConfig = isStartup ? StartupBoot.ReadAppConfig(options) : null;
            server = new ServerLifetime(isStartup ? StartupBoot.StartLocalServer(options) : null);
            // What a phone's network would carry, not what loopback does; the built-in server is loopback.
            Orvix.Net.NetworkLink.Profile = options.NetSpeed
                ?? (device.NetSpeed is { } named ? Orvix.Net.NetworkProfile.Parse(named) : null)
                ?? (server.BaseUrl is not null ? StartupBoot.BuiltInServerLink : Orvix.Net.NetworkProfile.Full);
            Log.Info("Network link: " + Orvix.Net.NetworkLink.Profile + " (--netspeed sets it)");
            var shell = StartupOptions(options);
            if (isStartup)
            {
                shell = StartupBoot.Configure(shell, options, options.ServerUrl ?? server.BaseUrl, appConfig);
            }
            else if (string.Equals(options.Boot, GameBoot.Name, StringComparison.Ordinal))
            {
                shell = GameBoot.Configure(shell);
            }

            // The resource server carries the room service, so the game's rooms meet where its updates come from.
            var rooms = options.RoomServer ?? (isStartup ? VideoSDK.RoomServerAddress.FromUrl(options.ServerUrl ?? server.BaseUrl) : null);
            shell = shell with { RoomServer = rooms };
            Log.Info(rooms is null
                ? "No room server is known: the friends' room says so (--room-server HOST:PORT names one)"
                : "Room server for the friends' room: " + rooms.Host + ":" + rooms.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

            ShellStartup.Install(shell);
            engine.AddRenderPass(new FlatQuadPass());
            if (device.NotchHeight > 0f)
            {
                engine.AddRenderPass(new CutoutPass());
            }
            BuiltInScenes.RegisterAll();
            if (window is not null)
            {
                shake = new WindowShake();
                DesktopDevice.ShakeHandler = shake.Start;
            }
        }
        catch
        {
            server?.Dispose();
            engine?.Dispose();
            window?.Dispose();
            dataLock?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The shell's start-up as this client makes it: the desktop phone's stand-ins (settings from
    /// <c>--settings</c>), the system's URL opener and quitting that ends the run with the game's exit code.
    /// </summary>
    private ShellStartupOptions StartupOptions(ClientOptions clientOptions)
    {
        var opener = new UrlOpener();
        return new ShellStartupOptions
        {
            Quit = code => exitCode = code,
            OpenUrl = url => opener.Open(url),
            InstallDevice = () =>
            {
                DesktopDevice.Install(device);
                Log.Info("Desktop device: the events the game sends to the phone's services are appended to " + DeviceEvents.FilePath);
            },
        };
    }

    /// <summary>Runs the client as the options say and returns the process exit code.</summary>
    public static int Run(ClientOptions options, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ShowHelp)
        {
            output.WriteLine(CommandLine.Usage);
            return 0;
        }

        if (BuiltInScenes.Find(options.SceneName) is null)
        {
            error.WriteLine("orvix-client: no scene is called \"" + options.SceneName + "\"; the built-in scenes are: "
                + string.Join(", ", BuiltInScenes.Names));
            return 2;
        }

        if (!options.Headless && RaylibWindow.DisplayUnavailableReason is { } reason)
        {
            error.WriteLine("orvix-client: cannot open the window, " + reason + "; --headless runs without one");
            return 1;
        }

        // Checked before the run, so a typo in the folder does not cost the whole run; no folder is made for it.
        if (options.ScreenshotPath is { } shot && Path.GetDirectoryName(Path.GetFullPath(shot)) is { Length: > 0 } folder
            && !Directory.Exists(folder))
        {
            error.WriteLine("orvix-client: --screenshot " + shot + ": " + (File.Exists(folder)
                ? folder + " is a file, not a folder"
                : "the folder " + folder + " does not exist"));
            return 2;
        }

        if (options.ScreenshotPath is { } picture && Directory.Exists(picture))
        {
            error.WriteLine("orvix-client: --screenshot " + picture + " is a folder; name the PNG file to write in it");
            return 2;
        }

        ClientHost host;
        try
        {
            host = new ClientHost(options);
        }
        catch (StartupException ex)
        {
            error.WriteLine("orvix-client: " + ex.Message);
            return ex.ExitCode;
        }
        catch (InvalidOperationException ex) when (!options.Headless)
        {
            error.WriteLine("orvix-client: " + ex.Message);
            return 1;
        }
        catch (InvalidDataException ex)
        {
            error.WriteLine("orvix-client: " + ex.Message);
            return 2;
        }

        using (host)
        {
            return host.Run();
        }
    }

    public void Dispose()
    {
        server.Dispose();
        // The engine first: destroying its objects frees their textures while the window's GL context still exists.
        engine.Dispose();
        window?.Dispose();
        dataLock?.Dispose();
    }

    private int Run()
    {
        // Ctrl+C and a polite kill quit like closing the window: on the main thread, with every behaviour told.
        void Interrupt(PosixSignalContext context)
        {
            context.Cancel = true;
            interrupted = true;
        }

        using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt);
        using var onTerminate = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt);
        var where = window is not null ? "in a window" : headless!.IsPaced ? "headless" : "headless, unpaced";
        if (string.Equals(options.Boot, StartupBoot.Name, StringComparison.Ordinal))
        {
            StartupBoot.Start();
            Log.Info("Running the start-up " + where);
        }
        else if (string.Equals(options.Boot, GameBoot.Name, StringComparison.Ordinal))
        {
            GameBoot.Start();
            Log.Info("Running the game " + where);
        }
        else
        {
            SceneManager.LoadScene(options.SceneName);
            Log.Info("Running scene \"" + options.SceneName + "\" " + where);
        }

        RunFrames();
        var failed = false;
        if (options.ScreenshotPath is { } path && !interrupted)
        {
            try
            {
                WriteScreenshot(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error("Could not write the screenshot to " + path + ": " + ex.Message);
                failed = true;
            }
        }

        Application.Quit();
        Log.Info("Stopped after " + engine.FrameCount + " frames");
        return failed ? 1 : exitCode ?? 0;
    }

    private void RunFrames()
    {
        var taps = options.Taps.Count > 0 ? new TapScript(options.Taps) : null;
        if (taps is not null)
        {
            Log.AddSink(taps);
        }

        if (script is not null)
        {
            Log.AddSink(script);
        }

        try
        {
            Frames(taps);
        }
        finally
        {
            if (taps is not null)
            {
                Log.RemoveSink(taps);
            }

            if (script is not null)
            {
                Log.RemoveSink(script);
            }
        }
    }

    private void Frames(TapScript? taps)
    {
        var rasteriser = options.ScreenshotPath is not null ? engine.Renderer as HeadlessRenderer : null;
        while (!Done())
        {
            taps?.BeforeFrame(engine);
            script?.Tick(engine.Input);
            if (window is not null)
            {
                shake?.Tick(Time.unscaledDeltaTime);
                window.RunFrame();
            }
            else
            {
                if (rasteriser is not null)
                {
                    rasteriser.Rasterize = engine.FrameCount + 1 >= options.Frames;
                }

                headless!.Step();
            }
        }

        // A run the game ended early has not drawn its last frame: one more frame draws what the screenshot shows.
        if (rasteriser is { Rasterize: false } && !interrupted)
        {
            rasteriser.Rasterize = true;
            headless!.Step();
        }
    }
    private bool Done() =>
        interrupted
        || exitCode is not null
        || script?.Ended == true
        || window?.IsCloseRequested == true
        || (options.Frames is { } frames && engine.FrameCount >= frames);

    private void WriteScreenshot(string path)
    {
        var rgba = engine.Renderer.CaptureScreen(out var width, out var height);
        var frame = new Texture2D(width, height, TextureFormat.RGBA32) { name = "Screenshot" };
        frame.LoadRawTextureData(rgba);
        var png = frame.EncodeToPNG();
        EngineObject.DestroyImmediate(frame);
        File.WriteAllBytes(path, png);
        var drawn = engine.Renderer is HeadlessRenderer cpu
            ? " (the screen drawn on the CPU in " + cpu.RasterizedScreenFrames + " of " + engine.FrameCount + " frames)"
            : string.Empty;
        Log.Info("Screenshot of frame " + engine.FrameCount + " written to " + path + drawn);
    }
}
