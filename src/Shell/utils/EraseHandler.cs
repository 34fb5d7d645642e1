using System.Globalization;
using System.Numerics;
using Orvix;
using Orvix.Assets;
using Orvix.UI;

namespace Runtime;

/// <summary>
/// One scratch-card cover: a raw image whose texture is replaced by a private, writable copy that a circular brush
/// makes transparent. The cover counts as finished once enough of a square at its centre is clear.
/// Texture rows here count from the bottom, as the cover's local y does; the engine stores the top row first, so
/// every pixel access flips the row.
/// </summary>
public sealed class EraseHandler : Behaviour
{
    public int objIndex;
    public int brushRadius = 50;
    public int centerAreaRadius = 50;
    public float finishPercent = 0.9f;
    public bool isAutoEraseAll;
    public RawImage? eraseImage;
    public Camera? mainCamera;
    public Texture2D? eraseTexture;
    public int textureWidth;
    public int textureHeight;
    public float eraseCenterLength;
    public float tempPercent;
    public bool isFinish;
    public Action<int>? eraseFinishEvent;

    // Alpha at or below this counts as cleared (the engine's 8-bit channel, "approximately 0").
    private const byte ClearAlpha = 0;

    // Pixels of the centre square cleared so far, counted as the brush clears them so the finish check needs no
    // scan; exact because only the brush clears pixels and reset() makes every one opaque.
    private int centerCleared;

    // Scratching changes the CPU copy; the picture goes to the renderer once per frame, however many points the
    // finger (and the curve filling) touched in it.
    private bool uploadPending;

    /// <summary>
    /// Takes the parameters and makes the writable copy of the cover's texture. A cover whose texture cannot be read,
    /// or a brush or centre square that does not fit the picture, is refused with the reason.
    /// </summary>
    public void Init(int curIndex, float finishPercent, int brushRadius, int centerAreaRadius, bool isAutoEraseAll)
    {
        eraseImage ??= GetComponent<RawImage>();
        if (mainCamera is null && SceneObject.Find("Canvas")?.GetComponent<Canvas>() is { } canvas)
        {
            mainCamera = canvas.worldCamera;
        }

        if (eraseImage is null)
        {
            throw new InvalidOperationException("EraseHandler on \"" + sceneObject.name + "\" needs a RawImage to scratch.");
        }

        if (eraseImage.texture is not Texture2D source || !source.isReadable)
        {
            throw new InvalidOperationException("EraseHandler on \"" + sceneObject.name + "\": the cover texture is missing or not readable.");
        }

        var largest = Math.Max(source.width, source.height);
        if (brushRadius < 1 || brushRadius > largest)
        {
            throw new ArgumentOutOfRangeException(nameof(brushRadius), brushRadius, "The brush radius must be between 1 and the picture's larger side (" + largest.ToString(CultureInfo.InvariantCulture) + ").");
        }

        var fits = Math.Min(source.width, source.height) / 2;
        if (centerAreaRadius < 1 || centerAreaRadius > fits)
        {
            throw new ArgumentOutOfRangeException(nameof(centerAreaRadius), centerAreaRadius, "The centre square's half-width must be between 1 and half the picture's smaller side (" + fits.ToString(CultureInfo.InvariantCulture) + ").");
        }

        objIndex = curIndex;
        this.finishPercent = finishPercent;
        this.brushRadius = brushRadius;
        this.centerAreaRadius = centerAreaRadius;
        this.isAutoEraseAll = isAutoEraseAll;

        if (!ReferenceEquals(eraseTexture, source))
        {
            var copy = new Texture2D(source.width, source.height, TextureFormat.RGBA32, mipChain: false) { name = source.name + " (erase)" };
            copy.SetPixels32(source.GetPixels32());
            copy.Apply();
            if (eraseTexture is not null)
            {
                DestroyImmediate(eraseTexture);
            }

            eraseTexture = copy;
            textureWidth = copy.width;
            textureHeight = copy.height;
            eraseImage.texture = copy;
        }

        reset();
    }

    /// <summary>Makes the cover whole and visible again: every pixel opaque, its colour kept.</summary>
    public void reset()
    {
        isFinish = false;
        eraseCenterLength = 0f;
        tempPercent = 0f;
        if (eraseImage is not null)
        {
            eraseImage.enabled = true;
        }

        if (eraseTexture is null)
        {
            return;
        }

        var data = eraseTexture.GetPixelData();
        for (var i = 3; i < data.Length; i += 4)
        {
            data[i] = 255;
        }

        centerCleared = 0;
        uploadPending = false;
        eraseTexture.Apply();
    }

    /// <summary>Clears a disc of <see cref="brushRadius"/> pixels under the screen point, then checks the centre square.</summary>
    public void ErasePoint(Vector2 screenPos)
    {
        if (eraseTexture is null || eraseImage is null)
        {
            return;
        }

        RectTransformUtility.ScreenPointToLocalPointInRectangle(eraseImage.rectTransform, screenPos, mainCamera, out var local);
        var cx = (int)local.X + (textureWidth / 2);
        var cy = (int)local.Y + (textureHeight / 2);
        var r = brushRadius;
        if (cx + r < 0 || cx - r >= textureWidth || cy + r < 0 || cy - r >= textureHeight)
        {
            return;
        }

        var data = eraseTexture.GetPixelData();
        var rr = r * r;
        var c = centerAreaRadius;
        var mx = textureWidth / 2;
        var my = textureHeight / 2;
        var y0 = Math.Max(-r, -cy);
        var y1 = Math.Min(r, textureHeight - 1 - cy);
        for (var j = y0; j <= y1; j++)
        {
            var row = (textureHeight - 1 - (cy + j)) * textureWidth * 4;
            var reach = (int)MathF.Sqrt(rr - (j * j));
            var x0 = Math.Max(-reach, -cx);
            var x1 = Math.Min(reach, textureWidth - 1 - cx);
            var inCenterRow = Math.Abs(cy + j - my) <= c;
            for (var i = x0; i <= x1; i++)
            {
                ref var alpha = ref data[row + ((cx + i) * 4) + 3];
                if (alpha != ClearAlpha)
                {
                    alpha = ClearAlpha;
                    if (inCenterRow && Math.Abs(cx + i - mx) <= c)
                    {
                        centerCleared++;
                    }
                }
            }
        }

        uploadPending = true;
        RefreshFinish();
    }

    /// <summary>Sends the scratched picture to the renderer now (the engine does it once per frame on its own).</summary>
    public void ApplyPending()
    {
        if (uploadPending && eraseTexture is not null)
        {
            uploadPending = false;
            eraseTexture.Apply();
        }
    }

    protected override void LateUpdate() => ApplyPending();

    protected override void OnDisable()
    {
        ApplyPending();
        base.OnDisable();
    }

    private void RefreshFinish()
    {
        if (isFinish || eraseTexture is null)
        {
            return;
        }

        var r = centerAreaRadius;
        var count = centerCleared;
        eraseCenterLength = count;
        tempPercent = (float)Math.Round(count / (4.0 * r * r), 2, MidpointRounding.ToEven);
        if (finishPercent <= tempPercent)
        {
            Log.Info("中心区域擦除完成 : " + count.ToString(CultureInfo.InvariantCulture) + ", tempPercent = " + tempPercent.ToString(CultureInfo.InvariantCulture));
            isFinish = true;
            if (!isAutoEraseAll && eraseImage is not null)
            {
                eraseImage.enabled = false;
            }

            eraseFinishEvent?.Invoke(objIndex);
        }
    }

    protected override void OnDestroy()
    {
        if (eraseTexture is not null)
        {
            Destroy(eraseTexture);
        }

        base.OnDestroy();
    }
}
