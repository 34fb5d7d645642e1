/*
 * Builds each version of a release into a temporary folder, then derives from those builds the
 * files a client needs to move between versions. Run fills a list ordered from the base game
 * (index 0) to the latest version, and each tuple carries the folder of built bundles that
 * BuildPack later reads, so the temporary folder must outlive the pack loop. BuildVersion runs a
 * nested default pipeline over a merged copy of the sources. Write and RemoveStalePacks touch the
 * real output folders and record each result in the context's outputs.
 */
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// The update side of a release: builds the bundles of every version (the game, then the game with each patch folder
/// laid over it), writes the packaged version file for the packaged version, one pack "{from}_{to}.zip" per step to
/// each later version holding the bundles that changed and the new "version.json", and the remote configuration.
/// Skipped when the game has no release.json or no server tree is asked for.
/// </summary>
public sealed class UpdatePacksPass : IPackPass
{
    public const string PackFolder = "Packs/Upgrade";
    public const string RemoteConfigurationFile = "version";

    public string Name => "update-packs";

    public void Run(PackContext context)
    {
        var options = context.Options;
        var release = ReleaseDescription.Load(options.GameDirectory);
        if (release is null || options.ServerTreeDirectory is null)
        {
            context.Info("update-packs: no release.json or no server tree; skipped");
            return;
        }

        // Holds the merged sources and bundles of all versions until the packs are made; the
        // finally block removes it even when a build throws.
        var work = Directory.CreateTempSubdirectory("orvix-pack-release-").FullName;
        try
        {
            var versions = new List<(string Version, VersionInfoObj Info, string Bundles)>();
            var patches = new List<string>();
            versions.Add(BuildVersion(context, release, release.ResVer, patches, work));
            foreach (var (version, folder) in release.Patches)
            {
                // The list accumulates, so the second patch's version is built from the game,
                // patch one and patch two, in that order.
                patches.Add(folder);
                versions.Add(BuildVersion(context, release, version, patches, work));
            }

            // The trailing separator must go first: GetDirectoryName("a/b/") gives "a/b", while
            // "a/b" gives the wanted parent "a".
            var packaged = options.PackagedDirectory ?? Path.GetDirectoryName(options.OutputDirectory.TrimEnd('/', '\\'))!;
            Write(context, packaged, "version.json", System.Text.Encoding.UTF8.GetBytes(VersionFile.ToJson(versions[0].Info)));

            var packDirectory = Path.Combine(options.ServerTreeDirectory, PackFolder, options.Platform);
            Directory.CreateDirectory(packDirectory);
            var written = new HashSet<string>(StringComparer.Ordinal);
            var latest = versions[^1];
            // A separate copy, because packs are added to its assets below. Adding them to
            // latest.Info itself would make BuildPack look for zip names among the bundles and
            // list them in the packed version file.
            var remote = Clone(latest.Info);
            // With three versions this makes 0 to 1, 0 to 2 and 1 to 2: three packs, of which only
            // the two ending at the latest version enter the remote record. A single version makes
            // none.
            for (var to = 1; to < versions.Count; to++)
            {
                for (var from = 0; from < to; from++)
                {
                    var name = $"{versions[from].Version}_{versions[to].Version}.zip";
                    var bytes = BuildPack(versions[from], versions[to]);
                    Write(context, packDirectory, name, bytes);
                    written.Add(name);
                    if (to == versions.Count - 1)
                    {
                        remote.assets.Add(new AssetObj { name = name, crc = Crc.CRC32Bytes(bytes), size = bytes.LongLength });
                    }
                }
            }

            RemoveStalePacks(context, packDirectory, written);
            var configuration = RemoteConfiguration.Build(release, options.Platform, remote,
                options.ResUrl ?? release.ResUrl, release.ResUrlBackup);
            // Written after the packs, so a new configuration appears only once the packs it lists
            // are on disk.
            Write(context, options.ServerTreeDirectory, RemoteConfigurationFile, System.Text.Encoding.UTF8.GetBytes(configuration));
            context.Info($"update-packs: {versions.Count} versions, {written.Count} packs, latest {latest.Version}");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The bundles that differ from (or are missing in) the earlier version, plus the new version file.</summary>
    private static byte[] BuildPack((string Version, VersionInfoObj Info, string Bundles) from, (string Version, VersionInfoObj Info, string Bundles) to)
    {
        var entries = new List<(string, byte[])>();
        foreach (var asset in to.Info.assets)
        {
            var before = from.Info.assets.Find(a => string.Equals(a.name, asset.name, StringComparison.Ordinal));
            var bytes = File.ReadAllBytes(Path.Combine(to.Bundles, asset.name));
            // A bundle new in this version stops at the null test, before its absent earlier file
            // would be read. The byte comparison catches different contents that share a CRC and
            // size.
            if (before is null || before.crc != asset.crc || before.size != asset.size
                || !bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(from.Bundles, asset.name))))
            {
                entries.Add((asset.name, bytes));
            }
        }

        // Added unconditionally, so a step that changes no bundle still gives a pack with this one
        // entry.
        entries.Add((VersionFile.FileName, System.Text.Encoding.UTF8.GetBytes(VersionFile.ToJson(to.Info))));
        return UpdatePackWriter.Build(entries);
    }

    /// <summary>
    /// Merges the sources, packs them and records the name, CRC and size of each resulting bundle.
    /// Patches are laid down in list order, so the last one holding a file wins.
    /// </summary>
    private static (string, VersionInfoObj, string) BuildVersion(
        PackContext context, ReleaseDescription release, string version, IReadOnlyList<string> patches, string work)
    {
        var source = Path.Combine(work, "src-" + version);
        CopyTree(context.Options.GameDirectory, source, skipTopLevel: [ReleaseDescription.PatchesFolder, ReleaseDescription.FileName]);
        foreach (var patch in patches)
        {
            CopyTree(patch, source, skipTopLevel: []);
        }

        var output = Path.Combine(work, "out-" + version);
        // The default pipeline holds no update pass, so this does not recurse. It runs in its own
        // context, which keeps the temporary bundles out of the outer run's outputs.
        PackPipeline.CreateDefault().Run(context.Options with
        {
            GameDirectory = source,
            OutputDirectory = output,

            // The copy lives outside the repository: every version must be signed with the game's own keys.
            KeyDirectory = context.Options.KeyDirectory ?? ScriptProtectionPass.DefaultKeyDirectory(context.Options.GameDirectory),
            Force = true,
            Quiet = true,
        });
        var info = new VersionInfoObj
        {
            appVer = release.AppVer,
            resVer = version,
            lowestResVer = release.LowestResVer,
            sentientResVer = release.SentientResVer,
        };
        // Sorted because directory listings have no guaranteed order, and the asset order ends up
        // in the version file.
        foreach (var file in Directory.GetFiles(output, "*.orvix3d").Order(StringComparer.Ordinal))
        {
            info.assets.Add(new AssetObj { name = Path.GetFileName(file), crc = Crc.Crc32FromFile(file), size = new FileInfo(file).Length });
        }

        return (version, info, output);
    }

    /// <summary>
    /// Merges into an existing target: files are added or replaced, never removed, so a patch
    /// cannot delete a game file.
    /// </summary>
    private static void CopyTree(string from, string to, string[] skipTopLevel)
    {
        Directory.CreateDirectory(to);
        foreach (var entry in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(entry);
            if (skipTopLevel.Contains(name, StringComparer.Ordinal))
            {
                continue;
            }

            if (Directory.Exists(entry))
            {
                // The empty skip list limits skipping to the top level; a deeper folder with the
                // same name is copied.
                CopyTree(entry, Path.Combine(to, name), []);
            }
            else
            {
                File.Copy(entry, Path.Combine(to, name), overwrite: true);
            }
        }
    }

    /// <summary>
    /// The JSON round trip gives the copy its own assets list.
    /// </summary>
    private static VersionInfoObj Clone(VersionInfoObj info) => VersionFile.Parse(VersionFile.ToJson(info));

    private static void Write(PackContext context, string directory, string name, byte[] bytes)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, name);
        var unchanged = File.Exists(path) && OutputFiles.Sha256OfFile(path) == OutputFiles.Sha256(bytes);
        if (!unchanged)
        {
            OutputFiles.WriteAtomically(path, bytes);
        }

        context.Outputs.Add(new PackOutput(path, unchanged ? PackOutcome.Unchanged : PackOutcome.Written));
    }

    /// <summary>
    /// Needs the complete set of names from this run. If a version leaves the release, the packs to
    /// and from it are no longer in the set and are deleted from this platform's folder.
    /// </summary>
    private static void RemoveStalePacks(PackContext context, string packDirectory, HashSet<string> written)
    {
        foreach (var file in Directory.GetFiles(packDirectory, "*.zip"))
        {
            if (!written.Contains(Path.GetFileName(file)))
            {
                File.Delete(file);
                context.Outputs.Add(new PackOutput(file, PackOutcome.Removed));
            }
        }
    }
}
