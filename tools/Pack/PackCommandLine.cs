/*
 * Turns the arguments of orvix-pack into a PackOptions, a request for help or an error message.
 * Parse reads the arguments in one pass into locals, checks the platform name, fills in defaults
 * and rejects folder options that name an existing file. FindRepository gives those defaults their
 * base by climbing from the working directory. Nothing is printed or written here; the disk is
 * only asked whether files exist.
 */
namespace Orvix.Pack;

/// <summary>The command line of orvix-pack.</summary>
public static class PackCommandLine
{
    /// <summary>
    /// Written by hand, not derived from Parse: an option or default changed there has to be
    /// changed here too.
    /// </summary>
    public const string Help = """
        orvix-pack: builds the game's resource bundles and their manifest.

        Usage: orvix-pack [options]

          --game DIR        the game's source tree holding bundles.json (default: game/ of the repository)
          --out DIR         where the bundles are written (default: the client's build output, Packaged/StreamingAssets)
          --platform NAME   names the manifest bundle, NAME.orvix3d (default: Android)
          --server-tree DIR the update server's tree: remote configuration "version" and Packs/Upgrade/NAME/*.zip,
                            built from release.json and patches/<version>/ (default: out/server of the repository)
          --packaged DIR    where the packaged "version" file goes (default: the parent of --out)
          --res-url URL     the resource server the remote configuration names for the packs (default:
                            release.json's "res_url"; with neither, it names none, and clients download the
                            packs from the server they took the configuration from)
          --res-url-backup URL
                            the second resource server (default: release.json's "res_url_backup")
          --keys DIR        the script key set, made there on first use; keep it private (default: .keys/ of the repository)
          --force           rebuild every bundle even when its inputs are unchanged
          --quiet           print errors only
          -h, --help        show this text

        Unchanged bundles are not rewritten; the same sources always give the same bytes.
        """;

    /// <summary>The options, or null with the reason when the command line is wrong; <paramref name="help"/> asks for the help text.</summary>
    public static PackOptions? Parse(IReadOnlyList<string> args, string workingDirectory, out bool help, out string? error)
    {
        help = false;
        error = null;
        // Null means "not given" until the defaults are filled in below. A repeated option
        // overwrites its local, so the last one wins.
        string? game = null;
        string? output = null;
        string platform = PackOptions.DefaultPlatform;
        string? serverTree = null;
        string? packaged = null;
        string? resUrl = null;
        string? resUrlBackup = null;
        string? keys = null;
        bool force = false;
        bool quiet = false;
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "-h" or "--help":
                    // Null comes back with no error set, so the caller has to look at help before
                    // treating null as a failure. Arguments are judged in order: "--help --bogus"
                    // asks for help, "--bogus --help" is an error.
                    help = true;
                    return null;
                case "--force":
                    force = true;
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--game" or "--out" or "--platform" or "--server-tree" or "--packaged" or "--res-url" or "--res-url-backup" or "--keys":
                    // A next argument starting with "--" counts as a forgotten value, so "--out
                    // --force" fails instead of packing into a folder named "--force". A single
                    // dash passes: "--out -h" names the folder "-h". The bounds test has to come
                    // first, as the others read args[i + 1].
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
                    {
                        error = $"{args[i]} needs a value.";
                        return null;
                    }

                    // From here i stands on the value and the option is args[i - 1]. With "--game
                    // src" at the start, i goes from 0 to 1, and the loop then moves on to 2.
                    string value = args[++i];
                    if (args[i - 1] == "--game")
                    {
                        game = value;
                    }
                    else if (args[i - 1] == "--out")
                    {
                        output = value;
                    }
                    else if (args[i - 1] == "--server-tree")
                    {
                        serverTree = value;
                    }
                    else if (args[i - 1] == "--packaged")
                    {
                        packaged = value;
                    }
                    else if (args[i - 1] is "--res-url" or "--res-url-backup")
                    {
                        // Being absolute is not enough, since a file or ftp URI parses as absolute
                        // too; hence the scheme test.
                        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                        {
                            error = $"{args[i - 1]} needs an http or https URL, not \"{value}\".";
                            return null;
                        }

                        if (args[i - 1] == "--res-url")
                        {
                            resUrl = value.TrimEnd('/');
                        }
                        else
                        {
                            resUrlBackup = value.TrimEnd('/');
                        }
                    }
                    else if (args[i - 1] == "--keys")
                    {
                        keys = value;
                    }
                    else
                    {
                        // Reached by "--platform" alone; an option added to the case label without
                        // a branch above would end up here as the platform.
                        platform = value;
                    }

                    break;
                default:
                    // Stray words land here as well, because the command takes no positional
                    // arguments.
                    error = $"unknown option \"{args[i]}\".";
                    return null;
            }
        }

        // The name becomes part of file and folder names, so separators, colons and dots are
        // refused; ".." could otherwise climb out of the output tree.
        if (platform.AsSpan().IndexOfAny("/\\:.") >= 0)
        {
            error = $"the platform \"{platform}\" must be a plain name such as Android.";
            return null;
        }

        // Null outside a repository; the game and output defaults then hang off the working
        // directory.
        string? repository = FindRepository(workingDirectory);
        game ??= repository is null ? "game" : Path.Combine(repository, "game");
        output ??= repository is null
            ? Path.Combine("Packaged", "StreamingAssets")
            : Path.Combine(repository, "src", "Client", "bin", "Debug", "net10.0", "Packaged", "StreamingAssets");
        // The passes write beside and below these folders before the bundles are written: a file named as one would
        // fail only then, with some of the output already written next to it.
        foreach (var (option, folder) in new[] { ("--out", output), ("--server-tree", serverTree), ("--packaged", packaged), ("--keys", keys) })
        {
            // A folder that doesn't exist yet passes, since only an existing file makes this true.
            if (folder is not null && File.Exists(Path.GetFullPath(folder, workingDirectory)))
            {
                error = $"{option} {folder} is a file; it names a folder.";
                return null;
            }
        }

        // Relative paths are resolved against workingDirectory, which must itself be fully
        // qualified or GetFullPath throws; absolute ones keep their place. Options without a
        // default here stay null, as does the server tree outside a repository.
        return new PackOptions
        {
            GameDirectory = Path.GetFullPath(game, workingDirectory),
            OutputDirectory = Path.GetFullPath(output, workingDirectory),
            Platform = platform,
            Force = force,
            Quiet = quiet,
            ServerTreeDirectory = serverTree is not null
                ? Path.GetFullPath(serverTree, workingDirectory)
                : repository is null ? null : Path.Combine(repository, "out", "server"),
            PackagedDirectory = packaged is null ? null : Path.GetFullPath(packaged, workingDirectory),
            ResUrl = resUrl,
            ResUrlBackup = resUrlBackup,
            KeyDirectory = keys is null ? null : Path.GetFullPath(keys, workingDirectory),
        };
    }

    private static string? FindRepository(string start)
    {
        // The start folder itself is tried first, so the nearest Orvix.slnx wins; Parent is null
        // at the root, which ends the climb.
        for (DirectoryInfo? directory = new(start); directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Orvix.slnx")))
            {
                return directory.FullName;
            }
        }

        return null;
    }
}
