/*
 * Recolours a mesh in two passes: the first finds its extent along the chosen axis, the second
 * places each vertex within that extent, samples the gradient there and blends the sample with the
 * vertex's own colour. Positions stay untouched. The property setters mark the graphic's vertices
 * dirty, so a changed setting reaches the mesh.
 */
using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>Colours a label's glyphs along a gradient across (horizontal) or up (vertical) the text.</summary>
public sealed class GradientText : BaseMeshEffect
{
#pragma warning disable IDE1006 // serialised names that templates and scripts know
    [SerializeField]
    private Type _gradientType = Type.Horizontal;

    [SerializeField]
    private Blend _blendMode = Blend.Multiply;

    [SerializeField]
    private float _offset;

    [SerializeField]
    private Gradient _effectGradient = DefaultGradient();
#pragma warning restore IDE1006

    public enum Type
    {
        Horizontal = 0,
        Vertical = 1,
    }

    public enum Blend
    {
        Override = 0,
        Add = 1,
        Multiply = 2,
    }

    public Type GradientType
    {
        get => _gradientType;
        set
        {
            _gradientType = value;
            graphic?.SetVerticesDirty();
        }
    }

    public Blend BlendMode
    {
        get => _blendMode;
        set
        {
            _blendMode = value;
            graphic?.SetVerticesDirty();
        }
    }

    public float Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            graphic?.SetVerticesDirty();
        }
    }

    public Gradient EffectGradient
    {
        get => _effectGradient;
        set
        {
            // Null becomes the black-to-white default, so this setter never stores null.
            _effectGradient = value ?? DefaultGradient();
            graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        ArgumentNullException.ThrowIfNull(vh);
        // An empty mesh has no extent to measure, and an axis value outside the enum leaves the
        // colours as they are.
        if (!isActiveAndEnabled || vh.currentVertCount == 0 || (_gradientType != Type.Horizontal && _gradientType != Type.Vertical))
        {
            return;
        }

        var vertex = default(UIVertex);
        var min = float.MaxValue;
        var max = float.MinValue;
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            var c = Along(vertex);
            min = MathF.Min(min, c);
            max = MathF.Max(max, c);
        }

        var span = max - min;
        for (var i = 0; i < vh.currentVertCount; i++)
        {
            vh.PopulateUIVertex(ref vertex, i);
            // The vertex's fraction of the extent, less the offset: with x running from 10 to 110,
            // a vertex at 60 and an offset of 0.2 give 0.5 - 0.2 = 0.3. A zero extent counts as
            // fraction 0, which avoids dividing by zero.
            var t = (span > 0f ? (Along(vertex) - min) / span : 0f) - _offset;
            var g = _effectGradient.Evaluate(t);
            Color own = vertex.color;
            var result = _blendMode switch
            {
                Blend.Override => g,
                Blend.Add => own + g,
                Blend.Multiply => own * g,
                _ => own,
            };
            vertex.color = result;
            vh.SetUIVertex(vertex, i);
        }
    }

    private float Along(in UIVertex v) => _gradientType == Type.Horizontal ? v.position.X : v.position.Y;

    private static Gradient DefaultGradient()
    {
        var gradient = new Gradient();
        // Alpha is 1 at both ends, so multiplying by this gradient keeps the vertex's own alpha.
        gradient.SetKeys([new GradientColorKey(Color.black, 0f), new GradientColorKey(Color.white, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return gradient;
    }
}
