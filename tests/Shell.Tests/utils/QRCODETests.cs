using Orvix;
using Orvix.Assets;
using Orvix.UI;
using Runtime;
using Shell.Tests.App;
using ZXing;

namespace Shell.Tests.Utils;

public sealed class QRCODETests : ShellEngineTestBase
{
    private const string Invite = "https://play.example.invalid/invite?table=牛牛-42&from=小明";

    private static RawImage NewImage() => new SceneObject("qr", typeof(RectTransform)).AddComponent<RawImage>();

    private Texture2D Drawn(string form, string text, Texture2D? icon = null)
    {
        var image = NewImage();
        switch (form)
        {
            case "default":
                QRCODE.CreateQRCODE(image, text, 256, 256);
                break;
            case "worker":
                QRCODE.CreateQRCODE2(image, text, 256, 256);
                StepUntil(() => image.texture is not null);
                break;
            default:
                QRCODE.CreateQRImage3(image, text, 256, 256, icon);
                break;
        }

        return Assert.IsType<Texture2D>(image.texture);
    }

    [Theory]
    [InlineData("default", "https://play.example.invalid/invite?table=42")]
    [InlineData("worker", Invite)]
    [InlineData("icon", Invite)]
    [InlineData("icon form without an icon", Invite)]
    public void Every_form_draws_a_code_that_zbarimg_reads(string form, string text)
    {
        var texture = Drawn(form, text, form == "icon" ? Icon(48, 48) : null);
        Assert.True(texture.width >= 256);
        Assert.Equal(text, QrPeers.Read(texture, TempRoot));
    }

    [Fact]
    public void The_drawing_rule_turns_the_code_a_quarter_counter_clockwise_and_the_default_form_stands_upright()
    {
        // A reader reports the finder patterns as the code's bottom-left, top-left and top-right corners, found where
        // they lie in the picture (x right, y down). Upright, those are the picture's bottom-left, top-left, top-right.
        Assert.Equal(["bottom-left", "top-left", "top-right"], Finders(Drawn("default", Invite)));

        // Turned a quarter counter-clockwise, the code's top-left corner lies at the picture's bottom-left.
        Assert.Equal(["bottom-right", "bottom-left", "top-left"], Finders(Drawn("worker", Invite)));
        Assert.Equal(["bottom-right", "bottom-left", "top-left"], Finders(Drawn("icon", Invite)));
    }

    [Fact]
    public void The_centre_icon_replaces_only_its_opaque_pixels_within_half_its_size_of_the_centre()
    {
        // A 40 x 40 red icon whose left column is see-through, on a 200 x 200 code. Counted from the bottom, rows
        // 80 to 120 and columns 80 to 120 are in reach (the icon's lookups clamp at its far edges); column 80 takes
        // the see-through column. Counted from the top as the engine stores rows, that is rows 79 to 119.
        var icon = Icon(40, 40);
        for (var y = 0; y < 40; y++)
        {
            icon.SetPixel(0, y, new Color32(0, 0, 0, 0));
        }

        var image = NewImage();
        QRCODE.CreateQRImage3(image, Invite, 200, 200, icon);
        var texture = Assert.IsType<Texture2D>(image.texture);
        Assert.Equal((200, 200), (texture.width, texture.height));
        var plain = NewImage();
        QRCODE.CreateQRImage3(plain, Invite, 200, 200, null);
        var reference = Assert.IsType<Texture2D>(plain.texture);

        var changed = new List<(int X, int Y)>();
        for (var y = 0; y < 200; y++)
        {
            for (var x = 0; x < 200; x++)
            {
                Color32 c = texture.GetPixel(x, y);
                if (c.r == 255 && c.g == 0)
                {
                    changed.Add((x, y));
                }
                else
                {
                    Assert.Equal((Color32)reference.GetPixel(x, y), c);
                }
            }
        }

        Assert.Equal(40 * 41, changed.Count);
        Assert.Equal((81, 120, 79, 119), (changed.Min(p => p.X), changed.Max(p => p.X), changed.Min(p => p.Y), changed.Max(p => p.Y)));
        Assert.Equal(Invite, QrPeers.Read(texture, TempRoot));
    }

    [Fact]
    public void Text_too_long_for_a_code_raises_from_the_direct_forms_and_is_logged_by_the_worker_form()
    {
        var tooLong = new string('x', 8000);
        Assert.Throws<WriterException>(() => QRCODE.CreateQRCODE(NewImage(), tooLong, 256, 256));
        Assert.Throws<WriterException>(() => QRCODE.CreateQRImage3(NewImage(), tooLong, 256, 256, Icon(8, 8)));

        var image = NewImage();
        QRCODE.CreateQRCODE2(image, tooLong, 256, 256);
        StepUntil(() => Captured.Messages.Any(m => m.StartsWith(QRCODE.GenerateErrorPrefix, StringComparison.Ordinal)));
        var line = Captured.Entries.Single(e => e.Message.StartsWith(QRCODE.GenerateErrorPrefix, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.StartsWith(QRCODE.GenerateErrorPrefix + "ZXing.WriterException: ", line.Message, StringComparison.Ordinal);
        Assert.Null(image.texture);
    }

    [Fact]
    public void A_raw_image_destroyed_before_the_worker_finished_gets_nothing_and_nothing_is_reported()
    {
        var textures = ((Orvix.Rendering.HeadlessRenderer)Engine.Renderer).TextureCount;
        var image = NewImage();
        QRCODE.CreateQRCODE2(image, Invite, 256, 256);
        EngineObject.DestroyImmediate(image.sceneObject);
        StepUntil(() => Orvix.Threading.MainThreadQueue.RunningWorkers == 0 && Orvix.Threading.MainThreadQueue.PendingCount == 0);
        Step(2);
        Assert.Equal(textures, ((Orvix.Rendering.HeadlessRenderer)Engine.Renderer).TextureCount);
        Assert.DoesNotContain(Captured.Entries, e => e.Level != LogLevel.Info || e.Message.Contains("QRCode", StringComparison.Ordinal));
    }

    private static Texture2D Icon(int width, int height)
    {
        var icon = new Texture2D(width, height);
        icon.SetPixels32([.. Enumerable.Repeat(new Color32(255, 0, 0, 255), width * height)]);
        return icon;
    }

    private static string[] Finders(Texture2D texture)
    {
        var luminance = new RGBLuminanceSource(texture.GetRawTextureData(), texture.width, texture.height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var result = new BarcodeReaderGeneric().Decode(luminance);
        Assert.NotNull(result);
        return [.. result.ResultPoints.Take(3).Select(p =>
            (p.Y < texture.height / 2f ? "top-" : "bottom-") + (p.X < texture.width / 2f ? "left" : "right"))];
    }
}

public sealed class QrLuminanceTests
{
    [Theory]
    [InlineData(640, 480)]
    [InlineData(17, 3)]
    [InlineData(1, 1)]
    public void The_scanner_sees_the_luminance_the_library_computes_for_the_same_pixels(int width, int height)
    {
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        // Opaque but for a few see-through and half-seen pixels, which the library lays over white.
        for (var i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = (i / 4 % 7) switch { 0 => 0, 1 => 128, _ => 255 };
        }

        var library = new ZXing.RGBLuminanceSource(rgba, width, height, ZXing.RGBLuminanceSource.BitmapFormat.RGBA32).Matrix;
        var ours = new QrLuminance(width, height);
        ours.Fill(System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Orvix.Color32>(rgba));
        Assert.Equal(library, ours.Matrix);
        Assert.Throws<ArgumentException>(() => ours.Fill(new Orvix.Color32[(width * height) - 1]));
    }
}
