using System.Numerics;
using Orvix.Assets;

namespace Orvix.UI;

/// <summary>
/// Base of everything the UI draws: a colour, a material, and a mesh of quads rebuilt only when marked dirty, so a
/// still screen costs no mesh work. Mesh effects on the same object (<see cref="IMeshModifier"/>) run after
/// <see cref="OnPopulateMesh"/> and may recolour or move vertices.
/// </summary>
public abstract partial class Graphic : UIBehaviour
{
    // Taken from the spares at the first build and given back when the graphic is destroyed.
    private VertexHelper? mesh;
    private readonly List<IMeshModifier> modifierScratch = [];
    [SerializeField]
    private Color colorValue = Color.white;
    [SerializeField]
    private Material? materialValue;
    private bool verticesDirty = true;
    private Action? dirtyVerticesCallbacks;
    private Action? dirtyMaterialCallbacks;
    private Action? dirtyLayoutCallbacks;

    /// <summary>A fade started by <see cref="CrossFadeColor(Color, float, bool, bool)"/>, applied on top of <see cref="color"/>.</summary>
    internal ColorFade fade = new(Color.white);

    public virtual Color color
    {
        get => colorValue;
        set
        {
            if (colorValue != value)
            {
                colorValue = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The material set on this graphic, or null for the default material.</summary>
    public virtual Material? material
    {
        get => materialValue;
        set
        {
            if (!ReferenceEquals(materialValue, value))
            {
                materialValue = value;
                SetMaterialDirty();
            }
        }
    }

    public virtual Material defaultMaterial => Material.defaultUIMaterial;

    /// <summary>What drawing uses: <see cref="material"/>, or the default material when none is set.</summary>
    public virtual Material materialForRendering => materialValue is not null && IsAlive(materialValue) ? materialValue : defaultMaterial;

    /// <summary>The texture the quads sample; null draws plain colour.</summary>
    public virtual Texture? mainTexture => null;

    /// <summary>Whether pointer rays stop at this graphic.</summary>
    [field: SerializeField]
    public bool raycastTarget { get; set; } = true;

    /// <summary>The nearest enabled canvas above (or on) this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t is not null; t = t.parent)
            {
                if (t is RectTransform { canvas: { } c } && c.isActiveAndEnabled)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>The mesh as last built (rebuilt first when dirty).</summary>
    internal VertexHelper Mesh
    {
        get
        {
            if (verticesDirty)
            {
                Rebuild();
            }

            return mesh ??= SpareMeshBuffers.TakeMesh();
        }
    }

    internal bool IsVerticesDirty => verticesDirty;

    public virtual void SetAllDirty()
    {
        SetVerticesDirty();
        SetMaterialDirty();
        SetLayoutDirty();
    }

    public virtual void SetVerticesDirty()
    {
        verticesDirty = true;
        dirtyVerticesCallbacks?.Invoke();
    }

    public virtual void SetMaterialDirty() => dirtyMaterialCallbacks?.Invoke();

    public virtual void SetLayoutDirty() => dirtyLayoutCallbacks?.Invoke();

    public void RegisterDirtyVerticesCallback(Action action) => dirtyVerticesCallbacks += action;

    public void UnregisterDirtyVerticesCallback(Action action) => dirtyVerticesCallbacks -= action;

    public void RegisterDirtyMaterialCallback(Action action) => dirtyMaterialCallbacks += action;

    public void UnregisterDirtyMaterialCallback(Action action) => dirtyMaterialCallbacks -= action;

    public void RegisterDirtyLayoutCallback(Action action) => dirtyLayoutCallbacks += action;

    public void UnregisterDirtyLayoutCallback(Action action) => dirtyLayoutCallbacks -= action;

    /// <summary>The rectangle in local space, snapped to whole screen pixels of its canvas.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var r = rectTransform.rect;
        var c = canvas;
        if (c is null || c.renderMode == RenderMode.WorldSpace)
        {
            return r;
        }

        var scale = c.scaleFactor;
        float Snap(float v) => MathF.Round(v * scale) / scale;
        var xMin = Snap(r.xMin);
        var yMin = Snap(r.yMin);
        return Rect.MinMaxRect(xMin, yMin, Snap(r.xMax), Snap(r.yMax));
    }

    /// <summary>Whether a ray at the screen point hits this graphic beyond its rectangle test (images test alpha).</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    /// <summary>Fades the drawn tint towards <paramref name="targetColor"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var target = useAlpha ? targetColor : targetColor with { a = fade.Current.a };
        fade = fade.StartTowards(target, duration, ignoreTimeScale);
        if (!fade.Done)
        {
            UISystem.Current.TrackFade(this);
        }
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(fade.Current with { a = alpha }, duration, ignoreTimeScale, useAlpha: true);

    /// <summary>Fills <paramref name="vh"/> with this graphic's quads; the default is one quad over the rectangle.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        vh.AddRect(r.min, r.max, Rect.unit, color);
    }

    /// <summary>The shader inputs one draw of this graphic uses: its material's, unless the graphic adds per-draw values.</summary>
    internal virtual Rendering.ShaderParameters ParametersForDraw(Material material, in ScreenMapping mapping) => material.parametersForRenderer;

    /// <summary>
    /// Whether this graphic issues its own quads (<see cref="DrawSelf"/>) instead of a mesh: graphics that change
    /// every frame, such as particle clouds, skip building vertices only to have them read back at once.
    /// Mesh effects do not apply to them.
    /// </summary>
    internal virtual bool DrawsItself => false;

    /// <summary>Issues this graphic's quads; <paramref name="localToScreen"/> maps its local space to target pixels.</summary>
    internal virtual int DrawSelf(Rendering.IRenderer renderer, in System.Numerics.Matrix3x2 localToScreen, Color tint) => 0;

    /// <summary>The texture for the quad at <paramref name="quadIndex"/>; labels spread over atlas pages override it.</summary>
    internal virtual Texture? GetQuadTexture(int quadIndex) => mainTexture;

    protected override void Awake()
    {
        base.Awake();
        rectTransform.graphic = this;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        SetAllDirty();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(rectTransform.graphic, this))
        {
            rectTransform.graphic = null;
        }

        if (mesh is not null)
        {
            SpareMeshBuffers.Give(mesh);
            mesh = null;
        }

        base.OnDestroy();
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (rectTransform.rect.size != lastBuiltSize)
        {
            SetVerticesDirty();
        }
    }

    private Vector2 lastBuiltSize = new(float.NaN, float.NaN);

    private void Rebuild()
    {
        verticesDirty = false;
        lastBuiltSize = rectTransform.rect.size;
        var built = mesh ??= SpareMeshBuffers.TakeMesh();
        built.Clear();
        OnPopulateMesh(built);
        modifierScratch.Clear();
        var components = sceneObject.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component is IMeshModifier modifier && (component is not Behaviour b || b.isActiveAndEnabled))
            {
                modifierScratch.Add(modifier);
            }
        }

        foreach (var modifier in modifierScratch)
        {
            modifier.ModifyMesh(built);
        }
    }
}
