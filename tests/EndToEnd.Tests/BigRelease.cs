using Orvix.Pack;
using Runtime;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's release with a 1.0.1 that changes most bundles and makes one of them large, so unpacking and
/// copying its pack take many frames and a kill can be timed to land inside either. The packaged 1.0.0 is the
/// client's own, built from the same sources with the same keys.
/// </summary>
internal sealed class BigRelease : IDisposable
{
    private BigRelease(string folder) => Folder = folder;

    public string Folder { get; }

    public string Tree => Path.Combine(Folder, "tree");

    public static BigRelease Build()
    {
        var repository = RepositoryRoot.Path;

        var release = new BigRelease(Directory.CreateTempSubdirectory("orvix-big-release-").FullName);
        var game = Path.Combine(release.Folder, "game");
        Copy(Path.Combine(repository, "game"), game);

        // The sample's later releases are left out, so this 1.0.1 is the version the server offers.
        foreach (var later in Directory.GetDirectories(Path.Combine(game, "patches")).Where(d => Path.GetFileName(d) != "1.0.1"))
        {
            Directory.Delete(later, recursive: true);
        }

        var patch = Path.Combine(game, "patches", "1.0.1");
        var cards = new byte[24 << 20];
        new Random(101).NextBytes(cards);
        Write(patch, "data/cards.bytes", cards);
        Write(patch, "images/patch.png", File.ReadAllBytes(Path.Combine(game, "images", "logo.png")));
        Write(patch, "images/fx_vodezav/patch.png", File.ReadAllBytes(Path.Combine(game, "images", "logo.png")));
        foreach (var file in new[] { "lua/main.lua", "layouts/hall.json", "data/attribution.json" })
        {
            Write(patch, file, [.. File.ReadAllBytes(Path.Combine(game, file)), .. "\n"u8]);
        }

        var errors = new StringWriter();
        var code = PackProgram.Run(["--game", game, "--out", Path.Combine(release.Folder, "out", "StreamingAssets"), "--server-tree", release.Tree,
            "--packaged", Path.Combine(release.Folder, "packaged"), "--keys", Path.Combine(repository, ".keys"), "--quiet"], TextWriter.Null, errors, release.Folder);
        Assert.True(code == 0, "the big release did not pack: " + errors);

        // Kills are only meaningful against the installation the client really has.
        var client = VersionFile.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "Packaged", VersionFile.FileName)));
        var built = VersionFile.Parse(File.ReadAllText(Path.Combine(release.Folder, "packaged", VersionFile.FileName)));
        Assert.Equal(VersionFile.ToJson(client), VersionFile.ToJson(built));
        return release;
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private static void Write(string root, string relative, byte[] bytes)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var directory in Directory.GetDirectories(from))
        {
            Copy(directory, Path.Combine(to, Path.GetFileName(directory)));
        }
    }
}
