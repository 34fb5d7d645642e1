using System.Text;
using Orvix.Assets;
using Orvix.Lua;
using Runtime;

namespace Orvix.Pack;

/// <summary>
/// Builds the script bundle from the game's "lua/" folder (each "x/y.lua" becomes the asset
/// "Assets/Scripts/LuaScripts/x/y.lua.bytes"), checks that every script compiles, then encrypts and signs every
/// script and every protocol file with the game's key set, and writes the client's settings (AES key, IV and the
/// public verification key) into the packaged data as "GameConfig/scriptprotection.json". A script bundle declared
/// in bundles.json is protected as declared instead of built from "lua/". Runs before the manifest is planned.
/// </summary>
public sealed class ScriptProtectionPass : IPackPass
{
    public const string ScriptFolder = "lua";
    public const string SettingsFile = ScriptProtectionSettings.ResourcePath + ".json";

    public string Name => "protect-scripts";

    public void Run(PackContext context)
    {
        var scripts = context.Plan.Find(LuaEngine.ScriptBundleName) ?? GatherScripts(context);
        var protos = context.Plan.Find(AssetBundleManager.ProtoResBundle);
        if (scripts is null && protos is null)
        {
            context.Info("protect-scripts: no scripts or protocol files; skipped");
            return;
        }

        var keyDirectory = context.Options.KeyDirectory ?? DefaultKeyDirectory(context.Options.GameDirectory);
        using var keys = ScriptKeySet.LoadOrCreate(keyDirectory, out var created);
        if (created)
        {
            context.Info($"protect-scripts: made a new script key set in {keyDirectory}");
        }

        var count = 0;
        foreach (var bundle in new[] { scripts, protos })
        {
            foreach (var asset in bundle?.Assets ?? [])
            {
                asset.Content = keys.Protect(asset.Content.Span);
                asset.Kind = AssetKind.Bytes;
                count++;
            }
        }

        WriteSettings(context, keys.ToClientSettings());
        context.Info($"protect-scripts: {count} files encrypted and signed");
    }

    /// <summary>The key folder of the repository that holds the game (".keys" beside Orvix.slnx), else beside the game.</summary>
    public static string DefaultKeyDirectory(string gameDirectory)
    {
        var game = new DirectoryInfo(Path.GetFullPath(gameDirectory));
        for (var directory = game; directory is not null; directory = directory.Parent)
        {
            if (File.Exists(Path.Combine(directory.FullName, "Orvix.slnx")))
            {
                return Path.Combine(directory.FullName, ".keys");
            }
        }

        return Path.Combine(game.Parent?.FullName ?? game.FullName, ".keys");
    }

    private static PlannedBundle? GatherScripts(PackContext context)
    {
        if (!Directory.Exists(Path.Combine(context.Options.GameDirectory, ScriptFolder)))
        {
            return null;
        }

        var bundle = new PlannedBundle(LuaEngine.ScriptBundleName);
        using var compiler = new LuaEnv();
        foreach (var match in SourceGlob.Expand(context.Options.GameDirectory, ScriptFolder + "/**/*" + LuaEngine.luaSuffix))
        {
            var bytes = File.ReadAllBytes(match.FullPath);
            AssetKinds.Check(AssetKind.Text, bytes, match.RelativePath);
            CheckCompiles(compiler, bytes, match.RelativePath);
            bundle.Add(new PlannedAsset(LuaEngine.fullLuaDir + match.NameFromBase + LuaEngine.fileExtension, AssetKind.Text, bytes, match.RelativePath));
        }

        context.Plan.Add(bundle);
        return bundle;
    }

    /// <summary>A syntax error is a build error naming the file and line, not a failed require on a phone.</summary>
    private static void CheckCompiles(LuaEnv compiler, byte[] source, string relativePath)
    {
        var text = Encoding.UTF8.GetString(source);
        try
        {
            compiler.LoadFunction(text.StartsWith('#') ? "--" + text : text, "@" + relativePath).Dispose();
        }
        catch (LuaException e)
        {
            throw new PackException($"The script \"{relativePath}\" does not compile: {e.Message}", e);
        }
    }

    private static void WriteSettings(PackContext context, ScriptProtectionSettings settings)
    {
        var options = context.Options;
        var packaged = options.PackagedDirectory ?? Path.GetDirectoryName(options.OutputDirectory.TrimEnd('/', '\\'))!;
        var path = Path.Combine(packaged, SettingsFile);
        var bytes = Encoding.UTF8.GetBytes(settings.ToJson());
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        OutputFiles.WriteAtomically(path, bytes);
        context.Info($"protect-scripts: wrote {path}");
    }
}
