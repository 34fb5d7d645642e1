using System.IO.Compression;
using Orvix;
using Orvix.Assets;
using Orvix.Hosting;

namespace EndToEnd.Tests;

/// <summary>
/// The card art a fresh installation downloads: the art bundle of the pack from the packaged 1.0.0 to the latest
/// release holds every face and the back, each a picture the engine decodes, with its ink in the suit's colour.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed class CardArtBundleTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AssetBundle bundle;

    public CardArtBundleTests()
    {
        using var pack = ZipFile.OpenRead(LatestPack());
        using var entry = pack.GetEntry("art.orvix3d")!.Open();
        using var bytes = new MemoryStream();
        entry.CopyTo(bytes);
        bundle = AssetBundle.LoadFromMemory(bytes.ToArray(), "art.orvix3d") ?? throw new InvalidDataException("the art bundle does not open");
    }

    public static TheoryData<string, string> Cards()
    {
        var data = new TheoryData<string, string>();
        foreach (var suit in "SHDC")
        {
            foreach (var rank in new[] { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" })
            {
                data.Add($"card_{suit}{rank}", suit is 'H' or 'D' ? "red" : "black");
            }
        }

        data.Add("card_back", "back");
        return data;
    }

    public void Dispose()
    {
        bundle.Unload(true);
        host.Dispose();
    }

    internal static string LatestPack()
    {
        var packs = Path.Combine(Path.GetDirectoryName(ClientProcess.AssemblyPath)!, "ServerTree", "Packs", "Upgrade", "Android");
        return Directory.GetFiles(packs, "1.0.0_*.zip")
            .OrderBy(p => Version.Parse(Path.GetFileNameWithoutExtension(p)["1.0.0_".Length..]))
            .Last();
    }

    [Theory]
    [MemberData(nameof(Cards))]
    public void Every_card_is_in_the_downloaded_art_and_decodes_in_its_colours(string name, string ink)
    {
        var texture = bundle.LoadAsset<Texture2D>(name + ".jpg");

        Assert.NotNull(texture);
        Assert.Equal((240, 336), (texture.width, texture.height));
        int red = 0, dark = 0, paper = 0;
        foreach (var p in texture.GetPixels32())
        {
            red += p.r > 150 && p.g < 90 && p.b < 90 ? 1 : 0;
            dark += p.r < 70 && p.g < 70 && p.b < 70 ? 1 : 0;
            paper += p.r > 235 && p.g > 235 && p.b > 225 ? 1 : 0;
        }

        // A face is largely paper (court cards keep a tinted panel) with its ink in one colour; the back is red
        // all over inside a paper rim.
        var total = texture.width * texture.height;
        switch (ink)
        {
            case "red":
                Assert.True(red > total / 50 && dark < total / 500, $"{name}: {red} red and {dark} dark pixels");
                Assert.True(paper > total / 3, $"{name}: {paper} paper pixels");
                break;
            case "black":
                Assert.True(dark > total / 50 && red < total / 500, $"{name}: {red} red and {dark} dark pixels");
                Assert.True(paper > total / 3, $"{name}: {paper} paper pixels");
                break;
            default:
                Assert.True(paper < total / 5, $"{name}: {paper} paper pixels");
                break;
        }
    }

    [Fact]
    public void The_faces_are_fifty_two_different_pictures()
    {
        var faces = Cards().Select(row => row.Data.Item1).Where(n => n != "card_back")
            .Select(n => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bundle.LoadAsset<Texture2D>(n + ".jpg")!.GetRawTextureData())));

        Assert.Equal(52, faces.Distinct().Count());
    }
}
