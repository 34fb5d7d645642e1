/*
 * Drives the packer through its command-line entry point and checks exit codes, messages and the
 * files left behind. The private Run helper calls PackProgram.Run in process with captured
 * writers, so no child process is started. Code 0 means success, 1 a fault in the game's sources
 * and 2 a wrong command line. Relative folders in the arguments are resolved against the working
 * directory that a test passes in.
 */
using Orvix.Assets;
using Orvix.Pack;

namespace Tools.Tests.Pack;

public class PackProgramTests
{
    /// <summary>
    /// Returns the exit code with both captured streams, so a test can check that an error went to
    /// the error stream and not to the normal output.
    /// </summary>
    private static (int Code, string Output, string Errors) Run(string workingDirectory, params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = PackProgram.Run(args, output, errors, workingDirectory);
        return (code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void Help_lists_every_option()
    {
        (int code, string output, _) = Run(Path.GetTempPath(), "--help");

        Assert.Equal(0, code);
        foreach (string option in new[] { "--game", "--out", "--platform", "--force", "--quiet", "--help" })
        {
            Assert.Contains(option, output, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--game")]
    [InlineData("--platform", "../x")]
    public void A_wrong_command_line_exits_2(params string[] args)
    {
        (int code, _, string errors) = Run(Path.GetTempPath(), args);

        // The three cases are an unknown option, an option lacking its value, and a platform name
        // that would climb out of the folder.
        Assert.Equal(2, code);
        Assert.StartsWith("orvix-pack: ", errors, StringComparison.Ordinal);
    }

    // A folder option naming a file used to fail only when the bundles were written, after the protection
    // settings had been written beside it.
    [Theory]
    [InlineData("--out")]
    [InlineData("--server-tree")]
    [InlineData("--packaged")]
    [InlineData("--keys")]
    public void A_folder_option_naming_a_file_exits_2_before_anything_is_written(string option)
    {
        using var game = TempGame.TwoBundles();
        var file = Path.Combine(game.Root, "taken");
        File.WriteAllText(file, "a file");
        // Lists files and folders at all depths under the root. Sorting is needed because the file
        // system promises no order, and the same listing is compared after the run.
        var before = Directory.GetFileSystemEntries(game.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();

        (int code, _, string errors) = Run(game.Root, "--game", "game", "--out", "out", option, "taken");

        Assert.Equal(2, code);
        // In the "--out" case the option appears twice, first with "out" and then with "taken";
        // the error has to name the second value.
        Assert.StartsWith($"orvix-pack: {option} taken is a file; it names a folder.", errors, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(game.Root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_source_fault_exits_1_with_the_message()
    {
        using var game = new TempGame();
        game.Bundles("""{ "bundles": [ { "name": "a.orvix3d", "assets": [ "gone.png" ] } ] }""");

        (int code, _, string errors) = Run(game.Root, "--game", "game", "--out", "out");

        Assert.Equal(1, code);
        // The message leads from the description file to the bundle and then to the missing
        // source, so a user can find the entry to correct.
        Assert.Contains("orvix-pack: error: bundles.json: bundle \"a.orvix3d\": The source file \"gone.png\" does not exist", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_platform_names_the_manifest_bundle()
    {
        using var game = TempGame.TwoBundles();

        (int code, string output, _) = Run(game.Root, "--game", "game", "--out", "out", "--platform", "Windows");

        Assert.Equal(0, code);
        // Three bundles and the packaged release key.
        Assert.Contains("4 written, 0 unchanged, 0 removed", output, StringComparison.Ordinal);
        // The manifest bundle takes its file name from --platform, and without the option it is
        // Android.orvix3d, as the sample game test reads it.
        Assert.True(File.Exists(Path.Combine(game.Output, "Windows.orvix3d")));
        Assert.False(File.Exists(Path.Combine(game.Output, "Android.orvix3d")));
    }

    [Fact]
    public void The_sample_game_packs_into_two_bundles_with_a_dependency()
    {
        // The repository is the working directory and --game is left out, so this also covers the
        // default game folder.
        var repository = RepositoryRoot.Path;

        using var temp = new TempGame();
        (int code, _, string errors) = Run(repository, "--out", temp.Output, "--quiet");

        Assert.True(code == 0, errors);
        BundleFile manifest = BundleFile.Read(temp.ReadOutput("Android.orvix3d"));
        // The manifest bundle's first entry holds the dependency graph as JSON, and the loop below
        // takes the bundle names from it.
        BundleDependencyGraph graph = BundleDependencyGraph.FromJson(manifest.GetData(manifest.Entries[0]).Span);
        Assert.Contains("login_res.orvix3d", graph.Names);
        Assert.Contains("common.orvix3d", graph.GetAllDependencies("login_res.orvix3d"));
        foreach (string bundle in graph.Names)
        {
            Assert.NotEmpty(BundleFile.Read(temp.ReadOutput(bundle)).Entries);
        }
    }
}
