using System.Reflection;

namespace Tools.Tests.CardArt;

/// <summary>
/// The table's art in the repository is what orvix-cardart draws: drawing it again into an empty folder gives the
/// committed files byte for byte, so the pictures and the script that makes them cannot drift apart.
/// </summary>
public sealed class CardArtToolTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orvix-cardart-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static int Run(params string[] args) =>
        (int)Assembly.Load("orvix-cardart").EntryPoint!.Invoke(null, [args])!;

    [Fact]
    public void Drawing_the_art_again_gives_the_committed_files()
    {
        var game = Path.Combine(RepositoryRoot.Path, "game");

        Assert.Equal(0, Run("--game", folder, "--font", Path.Combine(game, "fonts", "NotoSansSC-Subset.otf")));

        var drawn = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(52 + 1 + 2, drawn.Length);
        foreach (var file in drawn)
        {
            Assert.True(File.ReadAllBytes(Path.Combine(folder, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(game, file))), $"{file} differs from what the tool draws; run dotnet run --project tools/CardArt");
        }
    }

    [Theory]
    [InlineData("--quality 0")]
    [InlineData("--quality high")]
    [InlineData("--bogus")]
    public void A_bad_command_line_is_refused_with_the_usage(string args)
    {
        Assert.Equal(2, Run([.. args.Split(' '), "--game", folder]));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }

    [Fact]
    public void An_option_without_its_value_is_refused() => Assert.Equal(2, Run("--font"));

    [Fact]
    public void A_missing_font_is_named_and_nothing_is_drawn()
    {
        Assert.Equal(1, Run("--game", folder, "--font", Path.Combine(folder, "none.otf")));
        Assert.Empty(Directory.GetFileSystemEntries(folder));
    }
}
