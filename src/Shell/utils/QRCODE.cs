using Orvix;
using Orvix.Assets;
using Orvix.Threading;
using Orvix.UI;
using ZXing.Common;
using ZXing.QrCode.Internal;

namespace Runtime;

/// <summary>
/// Draws QR codes into raw images for the Lua screens (invitation and download links): with the library's default
/// look, encoded on a worker thread, or with an icon in the centre.
/// </summary>
public static class QRCODE
{
    public const string GenerateErrorPrefix = "QRCodeHelper::GenerateQRCode - Exception : ";

    /// <summary>Draws the code of <paramref name="addressUrl"/> as the library renders it by default; encoding errors reach the caller.</summary>
    public static void CreateQRCODE(RawImage srcImage, string addressUrl, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(srcImage);
        var texture = QrCodec.RenderDefault(addressUrl, width, height);
        texture.Apply();
        srcImage.texture = texture;
    }

    /// <summary>
    /// Encodes on a worker thread (UTF-8, margin 1, error correction M) and draws on the main thread, into
    /// <paramref name="srcImage"/> if it still exists then. An encoding error is logged, and nothing is drawn.
    /// </summary>
    public static void CreateQRCODE2(RawImage srcImage, string _qrcodeText, int _width, int _height)
    {
        MainThreadQueue.RunWorker(() =>
        {
            BitMatrix matrix;
            try
            {
                matrix = QrCodec.Encode(_qrcodeText, _width, _height, ErrorCorrectionLevel.M);
            }
            catch (Exception ex)
            {
                MainThreadQueue.Post(() => Log.Info(GenerateErrorPrefix + ex));
                return;
            }

            MainThreadQueue.Post(() =>
            {
                if (srcImage is null || !EngineObject.IsAlive(srcImage))
                {
                    return;
                }

                var texture = QrCodec.Draw(matrix);
                texture.Apply();
                srcImage.texture = texture;
            });
        });
    }

    /// <summary>
    /// Draws the code (error correction H, so the icon's modules can be lost) with <paramref name="centerIcon"/> in
    /// its centre: every pixel within half the icon's size of the centre takes the icon's pixel where the icon is
    /// not transparent. Encoding errors reach the caller.
    /// </summary>
    public static void CreateQRImage3(RawImage srcImage, string addressUrl, int width, int height, Texture2D? centerIcon)
    {
        ArgumentNullException.ThrowIfNull(srcImage);
        var texture = QrCodec.Draw(QrCodec.Encode(addressUrl, width, height, ErrorCorrectionLevel.H));
        if (centerIcon is not null && EngineObject.IsAlive(centerIcon))
        {
            PlaceIcon(texture, centerIcon);
        }

        texture.Apply();
        srcImage.texture = texture;
    }

    public static void Clear()
    {
    }

    // Worked in rows counted from the bottom, as the drawing rule is, for the code and the icon alike; the icon's
    // lookups clamp at its edges, so the inclusive bounds reach one pixel past a even-sized icon's last row.
    private static void PlaceIcon(Texture2D texture, Texture2D icon)
    {
        int bigW = texture.width, bigH = texture.height, w = icon.width, h = icon.height;
        var pixels = texture.GetPixelData();
        for (var yb = 0; yb < bigH; yb++)
        {
            if (Math.Abs(yb - (bigH / 2)) > h / 2)
            {
                continue;
            }

            for (var x = 0; x < bigW; x++)
            {
                if (Math.Abs(x - (bigW / 2)) > w / 2)
                {
                    continue;
                }

                var iconX = x - (bigW / 2) + (w / 2);
                var iconYb = yb - (bigH / 2) + (h / 2);
                Color32 colour = icon.GetPixel(iconX, h - 1 - iconYb);
                if (colour.a / 255f > 0.01f)
                {
                    var o = (((bigH - 1 - yb) * bigW) + x) * 4;
                    pixels[o] = colour.r;
                    pixels[o + 1] = colour.g;
                    pixels[o + 2] = colour.b;
                    pixels[o + 3] = colour.a;
                }
            }
        }
    }
}
