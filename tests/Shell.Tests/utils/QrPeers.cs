using System.Text;
using Orvix.Assets;

namespace Shell.Tests.Utils;

/// <summary>Real QR tools: qrencode makes codes, zbarimg reads them.</summary>
public static class QrPeers
{
    /// <summary>What zbarimg reads in <paramref name="texture"/>, saved as a PNG into <paramref name="folder"/>; null when it finds no code.</summary>
    public static string? Read(Texture2D texture, string folder)
    {
        var path = Path.Combine(folder, Guid.NewGuid().ToString("N") + ".png");
        File.WriteAllBytes(path, texture.EncodeToPNG());
        return ReadFile(path);
    }

    public static string? ReadFile(string path)
    {
        var (code, output, error) = ExternalTool.TryRun("zbarimg", ["--raw", "-q", "-Sdisable", "-Sqrcode.enable", path]);

        // zbarimg exits 4 when it finds no code; anything else is a fault of the tool or the file.
        Assert.True(code is 0 or 4, $"zbarimg exited with {code}: {error}");
        return code == 4 ? null : Encoding.UTF8.GetString(output).TrimEnd('\n');
    }

    /// <summary>A PNG of <paramref name="text"/> made by qrencode, with modules of <paramref name="moduleSize"/> pixels.</summary>
    public static string Encode(string text, string folder, int moduleSize = 6, string name = "code.png")
    {
        var path = Path.Combine(folder, name);
        ExternalTool.Run("qrencode", ["-o", path, "-s", moduleSize.ToString(System.Globalization.CultureInfo.InvariantCulture), "-m", "4", "--", text]);
        return path;
    }
}
