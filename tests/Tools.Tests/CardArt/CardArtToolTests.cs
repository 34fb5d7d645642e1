using System.Reflection;

namespace Tools.Tests.CardArt;

/// <summary>
/// The table's art in the repository is what orvix-cardart draws: drawing it again into an empty folder gives the
/// committed files byte for byte, so the pictures and the script that makes them cannot drift apart. The tool runs
/// in this process and a test reads what it writes to the standard error, so the class runs alone.
/// </summary>
[Collection(EngineCollection.Name)]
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

        // The splash goes to a folder of the test's own too: the client's packaged copy is read by other tests
        // running at the same time, and a test must never rewrite the repository.
        var splash = Path.Combine(folder, "splash");
        var packagedSplash = Path.Combine(RepositoryRoot.Path, "src", "Client", "Packaged", "Splash");
        var packagedBefore = Directory.GetFiles(packagedSplash).ToDictionary(f => f, File.GetLastWriteTimeUtc);

        Assert.Equal(0, Run("--game", folder, "--splash", splash, "--font", Path.Combine(game, "fonts", "NotoSansSC-Subset.otf")));

        var drawn = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(52 + 1 + 2 + 2, drawn.Length);
        foreach (var file in drawn)
        {
            var committed = file.StartsWith("splash" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                ? Path.Combine(packagedSplash, Path.GetFileName(file))
                : Path.Combine(game, file);
            Assert.True(File.ReadAllBytes(Path.Combine(folder, file)).AsSpan().SequenceEqual(File.ReadAllBytes(committed)), $"{file} differs from what the tool draws; run dotnet run --project tools/CardArt");
        }

        Assert.All(packagedBefore, f => Assert.Equal(f.Value, File.GetLastWriteTimeUtc(f.Key)));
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

    // stb_truetype follows a file's offsets without looking: a text file, or a font whose table directory points
    // past its end, must be refused before stb reads it, not crash the process.
    [Theory]
    [InlineData("text")]
    [InlineData("short")]
    [InlineData("damaged")]
    public void A_file_that_is_no_font_is_refused_and_nothing_is_drawn(string kind)
    {
        var font = Path.Combine(Path.GetTempPath(), $"orvix-cardart-{Guid.NewGuid():N}.otf");
        byte[] bytes = kind switch
        {
            "text" => System.Text.Encoding.ASCII.GetBytes("root:x:0:0:root:/root:/bin/bash\ndaemon:x:1:1:daemon:/usr/sbin:/usr/sbin/nologin\n"),
            "short" => [0x00, 0x01, 0x00, 0x00],
            _ => Damaged(File.ReadAllBytes(Path.Combine(RepositoryRoot.Path, "game", "fonts", "NotoSansSC-Subset.otf"))),
        };
        File.WriteAllBytes(font, bytes);
        try
        {
            var error = new StringWriter();
            var saved = Console.Error;
            Console.SetError(error);
            try
            {
                Assert.Equal(1, Run("--game", folder, "--font", font));
            }
            finally
            {
                Console.SetError(saved);
            }

            Assert.StartsWith($"orvix-cardart: {font} is not a font it can read: ", error.ToString(), StringComparison.Ordinal);
            Assert.Empty(Directory.GetFileSystemEntries(folder));
        }
        finally
        {
            File.Delete(font);
        }
    }

    // The font's first table record is moved to start far beyond the end of the file.
    private static byte[] Damaged(byte[] font)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(12 + 8), 0x7FFF0000);
        return font;
    }
}
