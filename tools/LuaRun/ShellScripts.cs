using System.Security.Cryptography;
using Orvix.Assets;
using Runtime;

namespace Orvix.LuaRun;

/// <summary>
/// Where <c>--shell</c> finds the modules a script requires: a packed script bundle (with the game's protection
/// settings), or a folder of Lua sources. A folder is packed in memory into a script bundle that is encrypted and
/// signed with a key set made for this run, so its modules take exactly the reading path of the client.
/// </summary>
internal static class ShellScripts
{
    /// <summary>The bundle to run against; the protection settings are installed. Throws <see cref="IOException"/> with the reason.</summary>
    public static AssetBundle Open(string path, string? settingsPath)
    {
        if (Directory.Exists(path))
        {
            // A folder is packed with a key set of its own; protection settings given for it would be silently
            // unused, and the run would not be the one that was asked for.
            return settingsPath is null
                ? PackFolder(path)
                : throw new IOException($"--settings {settingsPath} is for a packed script bundle; {path} is a folder of sources, read without it");
        }

        if (!File.Exists(path))
        {
            throw new IOException($"no script bundle or folder at {path}");
        }

        settingsPath ??= Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path))!, "..", ScriptProtectionPassSettingsFile);
        if (!File.Exists(settingsPath))
        {
            throw new IOException(
                $"no script protection settings for {path} (looked for {Path.GetFullPath(settingsPath)}); give --settings FILE");
        }

        try
        {
            ScriptProtectionSettings.Configure(ScriptProtectionSettings.FromJson(File.ReadAllText(settingsPath), settingsPath));
        }
        catch (InvalidDataException e)
        {
            throw new IOException(e.Message, e);
        }

        return AssetBundle.LoadFromFile(path) ?? throw new IOException($"{path} is not a readable script bundle");
    }

    private const string ScriptProtectionPassSettingsFile = ScriptProtectionSettings.ResourcePath + ".json";

    private static AssetBundle PackFolder(string folder)
    {
        using var rsa = RSA.Create(1024);
        var aesKey = RandomText(32);
        var aesIv = RandomText(16);
        ScriptProtectionSettings.Configure(new ScriptProtectionSettings(
            aesKey, aesIv, Convert.ToBase64String(RsaPublicKeyBlob.Write(rsa.ExportParameters(false))), LuaModes.Signature));

        // Only real files below the folder: hidden entries and links (which could lead out of it) are skipped.
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.Hidden | FileAttributes.ReparsePoint | FileAttributes.System,
        };
        var root = Path.GetFullPath(folder);
        var writer = new BundleFileWriter();
        foreach (var file in Directory.EnumerateFiles(root, "*", options).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            var name = relative.EndsWith(LuaEngine.luaSuffix + LuaEngine.fileExtension, StringComparison.Ordinal)
                ? LuaEngine.fullLuaDir + relative
                : relative.EndsWith(LuaEngine.luaSuffix, StringComparison.Ordinal) ? LuaEngine.fullLuaDir + relative + LuaEngine.fileExtension : null;
            if (name != null)
            {
                writer.Add(name, AssetKind.Bytes, ScriptEncoder.Sign(ScriptEncoder.Encrypt(File.ReadAllBytes(file), aesKey, aesIv), rsa));
            }
        }

        return AssetBundle.LoadFromMemory(writer.ToArray(), LuaEngine.ScriptBundleName)
            ?? throw new IOException($"the scripts of {folder} could not be packed");
    }

    private static string RandomText(int length) =>
        new(RandomNumberGenerator.GetItems<char>("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", length));
}
