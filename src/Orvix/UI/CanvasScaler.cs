using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// Sets the scale factor of the canvas on its object: a constant number of screen pixels per UI unit, or a factor
/// that fits a reference resolution to the screen, matching its width (0), its height (1) or a blend of the two.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    private Canvas? canvas;
    private Vector2 lastScreen;
    private float lastFactor = -1f;

    [field: SerializeField]
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    /// <summary>Scale factor in constant-pixel-size mode.</summary>
    [field: SerializeField]
    public float scaleFactor { get; set; } = 1f;

    [field: SerializeField]
    public Vector2 referenceResolution { get; set; } = new(800f, 600f);

    [field: SerializeField]
    public ScreenMatchMode screenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 fits the width, 1 the height, values between blend them geometrically.</summary>
    [field: SerializeField]
    public float matchWidthOrHeight { get; set; }

    [field: SerializeField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The factor the current settings give for a screen of the given size.</summary>
    public float ComputeScaleFactor(Vector2 screen) => uiScaleMode switch
    {
        ScaleMode.ScaleWithScreenSize => screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y),
            ScreenMatchMode.Shrink => Math.Max(screen.X / referenceResolution.X, screen.Y / referenceResolution.Y),
            _ => RectLayout.ScaleWithScreenSize(screen, referenceResolution, matchWidthOrHeight),
        },
        _ => scaleFactor,
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        canvas = GetComponent<Canvas>();
        Apply();
    }

    protected override void OnDisable()
    {
        if (canvas is not null && IsAlive(canvas))
        {
            canvas.scaleFactor = 1f;
        }

        lastFactor = -1f;
        base.OnDisable();
    }

    /// <summary>Re-reads the screen size and settings; the UI system calls it every frame before layout.</summary>
    internal void Apply()
    {
        canvas ??= GetComponent<Canvas>();
        if (canvas is null || !isActiveAndEnabled || !canvas.isRootCanvas || canvas.renderMode == RenderMode.WorldSpace)
        {
            return;
        }

        var screen = new Vector2(Screen.width, Screen.height);
        var factor = ComputeScaleFactor(screen);
        if (!float.IsFinite(factor) || factor <= 0f)
        {
            factor = 1f;
        }

        if (factor != lastFactor || screen != lastScreen)
        {
            lastFactor = factor;
            lastScreen = screen;
            canvas.referencePixelsPerUnit = referencePixelsPerUnit;
            canvas.scaleFactor = factor;
            canvas.UpdatePlacement();
        }
    }

    public enum ScaleMode
    {
        ConstantPixelSize = 0,
        ScaleWithScreenSize = 1,
        ConstantPhysicalSize = 2,
    }

    public enum ScreenMatchMode
    {
        MatchWidthOrHeight = 0,
        Expand = 1,
        Shrink = 2,
    }
}
