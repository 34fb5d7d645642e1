/*
 * Packs a small game of two Lua scripts and one protocol file, then reads the results back as a
 * client would. xUnit builds a new instance for each test, so the constructor gives every test its
 * own TempGame and Dispose deletes it. Pack runs the whole default pipeline with a key folder
 * inside that temporary root, and Open reverses the protection using nothing but the written
 * settings file. The tests cover the stored format, the reuse of keys between runs, the failures
 * that must stop a build, and the case where no keys are needed.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvix.Assets;
using Orvix.Pack;
using Runtime;
using Runtime.Encrypt;

namespace Tools.Tests.Pack;

/// <summary>The script pass: the script bundle built from lua/, every script and protocol file encrypted and signed
/// with a key set made on first use, and the client's settings written beside the bundles.</summary>
public sealed class ScriptProtectionPassTests : IDisposable
{
    /// <summary>
    /// The Chinese text takes several bytes per character in UTF-8, so the round trip would show an
    /// encoding slip that plain ASCII would hide.
    /// </summary>
    private const string Main = "-- 入口\nlocal login = require('ui.login')\nreturn login\n";
    private const string Login = "return { title = '登录' }\n";
    private const string Proto = "syntax = \"proto3\";\nmessage Login { string name = 1; }\n";

    private readonly TempGame game = new();

    public ScriptProtectionPassTests()
    {
        game.Write("lua/main.lua", Main);
        game.Write("lua/ui/login.lua", Login);
        game.Write("proto/login.proto", Proto);
        // Only the protocol bundle is declared. The scripts are left out on purpose, because
        // luascripts.orvix3d has to come from the pipeline itself.
        game.Bundles("""{ "bundles": [ { "name": "proto.orvix3d", "assets": [ "proto/*.proto" ] } ] }""");
    }

    private string Keys => Path.Combine(game.Root, "keys");

    /// <summary>
    /// Pack passes no path for this file, so the tests also pin where the packer puts it: in
    /// GameConfig, next to the game folder.
    /// </summary>
    private string SettingsPath => Path.Combine(game.Root, "GameConfig", "scriptprotection.json");

    public void Dispose() => game.Dispose();

    [Fact]
    public void Scripts_and_protocol_files_are_stored_encrypted_and_signed_under_their_script_names()
    {
        Pack();
        var settings = ScriptProtectionSettings.FromJson(File.ReadAllText(SettingsPath), SettingsPath);
        Assert.Equal(LuaModes.Signature, settings.Mode);

        var scripts = BundleFile.Read(game.ReadOutput("luascripts.orvix3d"));
        // Sorted ordinally before comparing, so the order of entries inside the bundle is not part
        // of what is checked. lua/ui/login.lua must become
        // Assets/Scripts/LuaScripts/ui/login.lua.bytes, keeping its subfolder.
        Assert.Equal(
            ["Assets/Scripts/LuaScripts/main.lua.bytes", "Assets/Scripts/LuaScripts/ui/login.lua.bytes"],
            scripts.Entries.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.Equal(Main, Open(settings, scripts, "Assets/Scripts/LuaScripts/main.lua.bytes"));
        Assert.Equal(Login, Open(settings, scripts, "Assets/Scripts/LuaScripts/ui/login.lua.bytes"));
        Assert.Equal(Proto, Open(settings, BundleFile.Read(game.ReadOutput("proto.orvix3d")), "login.proto"));

        // The generated script bundle must also be named in the manifest, which holds the
        // dependency graph as JSON in its first entry.
        var manifest = BundleFile.Read(game.ReadOutput("Android.orvix3d"));
        Assert.Contains("luascripts.orvix3d", BundleDependencyGraph.FromJson(manifest.GetData(manifest.Entries[0]).Span).Names);
    }

    [Fact]
    public void Keys_are_made_once_privately_and_only_the_public_half_reaches_the_client()
    {
        Pack();
        var pem = Path.Combine(Keys, ScriptKeySet.SigningKeyFileName);
        var firstPem = File.ReadAllText(pem);
        var firstScripts = game.ReadOutput("luascripts.orvix3d");
        // File.GetUnixFileMode throws on Windows, so the owner-only permissions are checked on
        // other systems only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(pem));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Keys, ScriptKeySet.AesFileName)));
        }

        var json = File.ReadAllText(SettingsPath);
        Assert.DoesNotContain("PRIVATE", json, StringComparison.Ordinal);
        using (var document = JsonDocument.Parse(json))
        {
            // A sequence comparison, so a renamed, added or reordered property fails here.
            Assert.Equal(["aesKey", "aesIv", "verificationKey", "mode"], document.RootElement.EnumerateObject().Select(p => p.Name));
            Assert.Equal(148, Convert.FromBase64String(document.RootElement.GetProperty("verificationKey").GetString()!).Length);
        }

        // Force makes the packer write again, so equal bytes mean the same keys were reused and
        // the output is repeatable. PKCS#1 v1.5 signatures have no random part, which makes a byte
        // comparison possible.
        Pack(force: true);
        Assert.Equal(firstPem, File.ReadAllText(pem));
        Assert.Equal(firstScripts, game.ReadOutput("luascripts.orvix3d"));
        Assert.Equal(json, File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void A_script_that_does_not_compile_stops_the_build_naming_it()
    {
        // The second equals sign is a syntax error on the first line, hence the ":1:" expected in
        // the message.
        game.Write("lua/ui/broken.lua", "local x = = 1");
        var error = Assert.Throws<PackException>(() => Pack());
        Assert.Contains("lua/ui/broken.lua", error.Message, StringComparison.Ordinal);
        Assert.Contains(":1:", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_key_folder_missing_half_its_keys_is_refused_rather_than_replaced()
    {
        Pack();
        // Leaves the signing key without its AES partner. The run must fail naming the absent
        // file, and the surviving key must still be there afterwards, even with Force set.
        File.Delete(Path.Combine(Keys, ScriptKeySet.AesFileName));
        var error = Assert.Throws<PackException>(() => Pack(force: true));
        Assert.Contains(ScriptKeySet.AesFileName, error.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Keys, ScriptKeySet.SigningKeyFileName)));
    }

    [Fact]
    public void A_game_without_scripts_or_protocol_files_makes_no_keys()
    {
        // TwoBundles writes images, a font, text and a layout but no lua or proto files, so a key
        // folder is offered and must stay uncreated.
        using var plain = TempGame.TwoBundles();
        PackPipeline.CreateDefault().Run(plain.Options with { KeyDirectory = Path.Combine(plain.Root, "keys") });
        Assert.False(Directory.Exists(Path.Combine(plain.Root, "keys")));
        Assert.False(File.Exists(Path.Combine(plain.Root, "GameConfig", "scriptprotection.json")));
    }

    private void Pack(bool force = false) =>
        PackPipeline.CreateDefault().Run(game.Options with { KeyDirectory = Keys, Force = force });

    /// <summary>Checks the signature and decrypts the way the client does, without touching process-wide settings.</summary>
    private static string Open(ScriptProtectionSettings settings, BundleFile bundle, string name)
    {
        // Stored layout: bytes 0 to 127 are the signature, 128 and 129 a fixed two-byte mark, and
        // the rest is the encrypted text written as ASCII.
        Assert.True(bundle.TryGetEntry(name, out var entry));
        var stored = bundle.GetData(entry).ToArray();
        using var rsa = RSA.Create();
        rsa.ImportParameters(RsaPublicKeyBlob.Parse(Convert.FromBase64String(settings.VerificationKey)));
        // The signature covers everything after itself, including the two-byte mark, so it is
        // checked before anything is decrypted.
        Assert.True(rsa.VerifyData(stored.AsSpan(128), stored.AsSpan(0, 128), HashAlgorithmName.SHA1, RSASignaturePadding.Pkcs1));
        Assert.Equal([0x12, 0xA2], stored[128..130]);
        var cipherText = Encoding.ASCII.GetString(stored, 130, stored.Length - 130);
        return Encoding.UTF8.GetString(AesHelper.DecryptToBytes(cipherText, settings.AesKey, settings.AesIv));
    }
}
