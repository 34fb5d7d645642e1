using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// The root of a tree of UI graphics. A root canvas takes the size of the screen (divided by its scale factor) and
/// is drawn as one layer; a nested canvas with <see cref="overrideSorting"/> is drawn as a layer of its own, so a
/// dragged element can be lifted above its siblings. Screen coordinates are pixels, origin top-left, y down; an
/// overlay canvas maps them to world space with y up and the origin at the screen's bottom-left corner.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    [SerializeField]
    private RenderMode renderModeValue = RenderMode.ScreenSpaceOverlay;
    [SerializeField]
    private float scaleFactorValue = 1f;
    [SerializeField]
    private string sortingLayerNameValue = "Default";

    /// <summary>Order in which canvases were enabled; breaks ties between equal sorting values.</summary>
    internal long enableSerial;

    public RenderMode renderMode
    {
        get => renderModeValue;
        set
        {
            renderModeValue = value;
            UpdatePlacement();
        }
    }

    /// <summary>The camera of a camera-space canvas, and the camera that looks at a world-space one.</summary>
    [field: SerializeField]
    public Camera? worldCamera { get; set; }

    /// <summary>Distance of a camera-space canvas in front of its camera.</summary>
    [field: SerializeField]
    public float planeDistance { get; set; } = 100f;

    [field: SerializeField]
    public bool overrideSorting { get; set; }

    public string sortingLayerName
    {
        get => sortingLayerNameValue;
        set => sortingLayerNameValue = string.IsNullOrEmpty(value) ? "Default" : value;
    }

    public int sortingLayerID
    {
        get => SortingLayer.GetLayerValueFromName(sortingLayerNameValue);
        set
        {
            var layers = SortingLayer.layers;
            sortingLayerName = value >= 0 && value < layers.Count ? layers[value] : "Default";
        }
    }

    [field: SerializeField]
    public int sortingOrder { get; set; }

    /// <summary>UI units to screen pixels; the canvas scaler sets it.</summary>
    public float scaleFactor
    {
        get => isRootCanvas ? scaleFactorValue : rootCanvas.scaleFactor;
        set
        {
            var clamped = float.IsFinite(value) && value > 0f ? value : 1f;
            if (scaleFactorValue != clamped)
            {
                scaleFactorValue = clamped;
                UpdatePlacement();
            }
        }
    }

    [field: SerializeField]
    public float referencePixelsPerUnit { get; set; } = 100f;

    public bool isRootCanvas => FindParentCanvas() is null;

    public Canvas rootCanvas
    {
        get
        {
            var root = this;
            for (var c = FindParentCanvas(); c is not null; c = c.FindParentCanvas())
            {
                root = c;
            }

            return root;
        }
    }

    /// <summary>Whether this canvas is drawn as a layer of its own.</summary>
    internal bool IsSortRoot => isRootCanvas || overrideSorting;

    /// <summary>The camera that maps this canvas to the screen, or none for a plain overlay.</summary>
    internal Camera? EffectiveCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderModeValue switch
            {
                RenderMode.ScreenSpaceCamera => IsAlive(root.worldCamera) ? root.worldCamera : null,
                RenderMode.WorldSpace => IsAlive(root.worldCamera) ? root.worldCamera : Camera.main,
                _ => null,
            };
        }
    }

    protected override void Awake()
    {
        base.Awake();
        rectTransform.canvas = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UISystem.Current.Register(this);
        UpdatePlacement();
    }

    protected override void OnDisable()
    {
        UISystem.Current.Unregister(this);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(rectTransform.canvas, this))
        {
            rectTransform.canvas = null;
        }

        base.OnDestroy();
    }

    /// <summary>Fits a root screen-space canvas to the screen; the UI system calls it before drawing and hit tests.</summary>
    internal void UpdatePlacement()
    {
        if (!isActiveAndEnabled || !isRootCanvas || renderModeValue == RenderMode.WorldSpace)
        {
            return;
        }

        var screen = new Vector2(Screen.width, Screen.height);
        var scale = scaleFactorValue;
        var rt = rectTransform;
        var size = screen / scale;
        var camera = EffectiveCamera;
        if (camera is null)
        {
            rt.SetPlacement(Vector2.Zero, Vector2.Zero, screen * 0.5f, size, new Vector2(0.5f, 0.5f));
            rt.localRotation = Quaternion.Identity;
            rt.localScale = new Vector3(scale, scale, scale);
            return;
        }

        var worldPerPixel = camera.WorldUnitsPerPixelAt(planeDistance);
        var camTransform = camera.transform;
        rt.SetPlacement(Vector2.Zero, Vector2.Zero, rt.anchoredPosition, size, new Vector2(0.5f, 0.5f));
        rt.rotation = camTransform.rotation;
        rt.position = camTransform.position + (camTransform.forward * planeDistance);
        var s = scale * worldPerPixel;
        rt.localScale = new Vector3(s, s, s);
    }

    internal Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t is RectTransform { canvas: { } c } && c.isActiveAndEnabled)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>World point to screen pixels (origin top-left, y down) as this canvas is seen.</summary>
    internal Vector2 WorldToScreen(Vector3 world)
    {
        var camera = EffectiveCamera;
        if (camera is null)
        {
            return new Vector2(world.X, Screen.height - world.Y);
        }

        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
