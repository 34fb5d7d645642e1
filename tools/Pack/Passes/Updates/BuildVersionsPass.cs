/*
 * Builds each version of a release and records its bundles with their checksums in a ReleasePlan,
 * which it leaves in context.Release for the update passes. Run describes the finished build as
 * the first version, then has BuildPatched assemble a patched copy of the game for each later one
 * and run a nested pipeline on it. Describe reads the bundles back from disk, so it can only
 * follow the build that wrote them.
 */
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// Starts the release plan: the packaged version is the build this pipeline has just written; every later version
/// is the game with the patch folders up to it laid over, its bundles built by the bundle passes into a work folder.
/// Skipped when the game has no release.json or no server tree is asked for, and then every update pass is too.
/// </summary>
public sealed class BuildVersionsPass : IPackPass
{
    public string Name => "build-versions";

    public void Run(PackContext context)
    {
        var options = context.Options;
        var release = ReleaseDescription.Load(options.GameDirectory);
        if (release is null || options.ServerTreeDirectory is null)
        {
            context.Info("build-versions: no release.json or no server tree; no update content");
            return;
        }

        if (context.Plan.Bundles.Count == 0)
        {
            throw new PackException("build-versions runs after the bundles are written; this build has planned none.");
        }

        // The trailing separator is trimmed because GetDirectoryName("a/b/") gives "a/b", while
        // the parent "a" is wanted.
        var packaged = options.PackagedDirectory ?? Path.GetDirectoryName(options.OutputDirectory.TrimEnd('/', '\\'))!;
        var plan = new ReleasePlan(release, options.ServerTreeDirectory, packaged);
        // The packaged version must be entry 0: MakeUpdatePacksPass starts its targets at index 1
        // and builds packs only from lower to higher indexes.
        plan.Versions.Add(Describe(release, release.ResVer, options.OutputDirectory, context.Plan.Bundles.Select(b => b.Name)));

        var work = release.Patches.Count == 0 ? null : context.CreateWorkDirectory("orvix-pack-release-");
        var patches = new List<string>();
        foreach (var (version, folder) in release.Patches)
        {
            // The list grows with each round: with patches 1.0.1 and 1.0.2, the second build lays
            // both folders over the game, in that order, so the later one wins.
            patches.Add(folder);
            plan.Versions.Add(BuildPatched(context, release, version, patches, work!));
        }

        context.Release = plan;
        context.Info($"build-versions: {string.Join(", ", plan.Versions.Select(v => v.Version))}");
    }

    private static ReleaseVersion BuildPatched(
        PackContext context, ReleaseDescription release, string version, IReadOnlyList<string> patches, string work)
    {
        var source = Path.Combine(work, "src-" + version);
        CopyTree(context.Options.GameDirectory, source, skipTopLevel: [ReleaseDescription.PatchesFolder, ReleaseDescription.FileName]);
        foreach (var patch in patches)
        {
            CopyTree(patch, source, skipTopLevel: []);
        }

        var output = Path.Combine(work, "out-" + version);
        // With no server tree, this pass returns early if the nested pipeline reaches it, so the
        // builds do not recurse.
        var built = PackPipeline.CreateDefault().Run(context.Options with
        {
            GameDirectory = source,
            OutputDirectory = output,
            ServerTreeDirectory = null,

            // The copy lives outside the repository: every version must be signed with the game's own keys.
            KeyDirectory = context.Options.KeyDirectory ?? ScriptProtectionPass.DefaultKeyDirectory(context.Options.GameDirectory),
            Force = true,
            Quiet = true,
        });
        return Describe(release, version, output, built.Plan.Bundles.Select(b => b.Name));
    }

    /// <summary>
    /// Sorts the names ordinally, so the asset list does not depend on the order in which bundles
    /// were planned. A missing bundle file fails at the latest when its length is read, so the hash
    /// after it is not null.
    /// </summary>
    private static ReleaseVersion Describe(ReleaseDescription release, string version, string bundles, IEnumerable<string> names)
    {
        var info = new VersionInfoObj
        {
            appVer = release.AppVer,
            resVer = version,
            lowestResVer = release.LowestResVer,
            sentientResVer = release.SentientResVer,
        };
        foreach (var name in names.Order(StringComparer.Ordinal))
        {
            var file = Path.Combine(bundles, name);
            info.assets.Add(new AssetObj
            {
                name = name,
                crc = Crc.Crc32FromFile(file),
                size = new FileInfo(file).Length,
                sha256 = OutputFiles.Sha256OfFile(file)!,
            });
        }

        return new ReleaseVersion(version, info, bundles);
    }

    /// <summary>
    /// Merges one tree into another, replacing files that exist, so a patch can add or change files
    /// but not remove them. The skip list covers the top level only; the recursive call passes an
    /// empty one, and a deeper folder named "patches" is still copied.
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
                CopyTree(entry, Path.Combine(to, name), []);
            }
            else
            {
                File.Copy(entry, Path.Combine(to, name), overwrite: true);
            }
        }
    }
}
