/*
 * Builds a game source tree in the system's temporary folder and runs the packer on it for the
 * other tests. Sources go below Game through Write and Bundles, Pack or Gather then reads them,
 * and ReadOutput fetches a finished bundle from Output. Both folders share one Root, which Dispose
 * deletes with everything in it, so the owner must dispose the instance after its last read.
 */
using System.Text;
using Orvix.Pack;

namespace Tools.Tests.Pack;

/// <summary>A throw-away game source tree and output folder.</summary>
internal sealed class TempGame : IDisposable
{
    /// <summary>
    /// Opens with the standard PNG signature but holds no picture, so it suits tests that compare
    /// bytes, not ones that decode an image.
    /// </summary>
    public static readonly byte[] Png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13];
    public static readonly byte[] Ttf = [0x00, 0x01, 0x00, 0x00, 0, 9, 0, 128];

    public TempGame()
    {
        // The GUID gives each instance its own folder, so tests running in parallel do not
        // collide.
        Root = Path.Combine(Path.GetTempPath(), "orvix-pack-" + Guid.NewGuid().ToString("N"));
        Game = Path.Combine(Root, "game");
        Output = Path.Combine(Root, "out");
        // Only the source folder is made here. Output does not exist until something writes to it.
        Directory.CreateDirectory(Game);
    }

    public string Root { get; }

    public string Game { get; }

    public string Output { get; }

    /// <summary>
    /// Built anew on each read, so callers vary it through a with expression and cannot affect one
    /// another.
    /// </summary>
    public PackOptions Options => new() { GameDirectory = Game, OutputDirectory = Output };

    /// <summary>Two bundles, the second depending on the first, with assets of several kinds.</summary>
    public static TempGame TwoBundles()
    {
        var game = new TempGame();
        game.Write("images/a.png", Png);
        game.Write("images/sub/b.png", Png);
        game.Write("fonts/ui.ttf", Ttf);
        game.Write("text/hello.txt", "你好");
        game.Write("layouts/main.json", """{"name":"Main"}""");
        game.Bundles("""
            { "bundles": [
                { "name": "common.orvix3d", "assets": [ "images/**/*.png", "fonts/ui.ttf" ] },
                { "name": "login_res.orvix3d", "dependencies": ["common.orvix3d"], "compression": "deflate",
                  "assets": [ "text/hello.txt", { "files": "layouts/main.json", "name": "MainLayout", "kind": "layout", "compression": "brotli" } ] }
            ] }
            """);
        return game;
    }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Game, relative);
        // Creates missing parent folders, so a test can write a nested path such as
        // lua/ui/login.lua directly. An existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Bundles(string json) => Write("bundles.json", json);

    /// <summary>
    /// Runs the gather pass alone and returns its context, so a plan can be examined without the
    /// later passes.
    /// </summary>
    public PackContext Gather()
    {
        var context = new PackContext(Options);
        new GatherPass().Run(context);
        return context;
    }

    public PackContext Pack(bool force = false) =>
        PackPipeline.CreateDefault().Run(Options with { Force = force });

    public byte[] ReadOutput(string name) => File.ReadAllBytes(Path.Combine(Output, name));

    public void Dispose()
    {
        if (Directory.Exists(Root))
        {
            Directory.Delete(Root, recursive: true);
        }
    }
}
