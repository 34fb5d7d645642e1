using System.Numerics;
using Orvix.Assets;
using Orvix.Rendering;
using Orvix.UI;

namespace Orvix.Particles;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> on its object as one quad per particle, inside the canvas it sits in (so
/// it sorts, fades and is masked like any graphic). Renderers share <see cref="sharedMaterial"/>: a mask that writes
/// its clip rectangle there cuts every effect that uses that material.
/// </summary>
public sealed class ParticleSystemRenderer : MaskableGraphic
{
    private readonly ShaderParameters drawParameters = new();
    private ParticleSystem? system;

    public ParticleSystemRenderer()
    {
        raycastTarget = false;
    }

    /// <summary>The particle picture (a sheet of <see cref="ParticleSystem.sheetTilesX"/> x <see cref="ParticleSystem.sheetTilesY"/> frames); none draws plain squares.</summary>
    [field: SerializeField]
    public Texture? texture { get; set; }

    /// <summary>The material shared with other renderers; null uses <see cref="ParticleShaders.DefaultMaterial"/>.</summary>
    public Material? sharedMaterial
    {
        get => material;
        set => material = value;
    }

    public override Material defaultMaterial => ParticleShaders.DefaultMaterial;

    public override Texture? mainTexture => texture;

    private ParticleSystem? System => IsAlive(system) ? system : system = GetComponent<ParticleSystem>();

    protected override void Awake()
    {
        ParticleShaders.EnsureRegistered();
        base.Awake();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var ps = System;
        if (ps is null)
        {
            return;
        }

        var tilesX = Math.Max(1, ps.sheetTilesX);
        var tilesY = Math.Max(1, ps.sheetTilesY);
        var tile = new Vector2(1f / tilesX, 1f / tilesY);
        Span<UIVertex> quad = stackalloc UIVertex[4];
        foreach (ref readonly var p in ps.Particles)
        {
            ps.Appearance(p, out var colour, out var size, out var frame);
            if (size <= 0f || colour.a <= 0f)
            {
                continue;
            }

            var half = size * 0.5f;
            var (sin, cos) = MathF.SinCos(p.rotation * (MathF.PI / 180f));
            var ex = new Vector2(cos, sin) * half;
            var ey = new Vector2(-sin, cos) * half;
            var u0 = frame % tilesX * tile.X;
            var v0 = frame / tilesX * tile.Y;
            Color32 c = ToColor32(colour * color);
            quad[0] = Vertex(p.position - ex - ey, c, new Vector2(u0, v0 + tile.Y));
            quad[1] = Vertex(p.position - ex + ey, c, new Vector2(u0, v0));
            quad[2] = Vertex(p.position + ex + ey, c, new Vector2(u0 + tile.X, v0));
            quad[3] = Vertex(p.position + ex - ey, c, new Vector2(u0 + tile.X, v0 + tile.Y));
            vh.AddUIVertexQuad(quad);
        }
    }

    internal override bool DrawsItself => true;

    /// <summary>One textured quad per particle, mapped straight to the screen: no mesh is built for a cloud that changes every frame.</summary>
    internal override int DrawSelf(IRenderer renderer, in Matrix3x2 localToScreen, Color tint)
    {
        var ps = System;
        if (ps is null || ps.particleCount == 0)
        {
            return 0;
        }

        var handle = texture is not null && IsAlive(texture) ? texture.GetNativeHandle() : TextureHandle.None;
        var tilesX = Math.Max(1, ps.sheetTilesX);
        var tilesY = Math.Max(1, ps.sheetTilesY);
        var tile = new Vector2(1f / tilesX, 1f / tilesY);
        var drawn = 0;
        tint *= color;
        foreach (ref readonly var p in ps.Particles)
        {
            ps.Appearance(p, out var colour, out var size, out var frame);
            if (size <= 0f || colour.a <= 0f)
            {
                continue;
            }

            var half = size * 0.5f;
            Vector2 ex;
            Vector2 ey;
            if (p.rotation == 0f)
            {
                ex = new Vector2(half, 0f);
                ey = new Vector2(0f, half);
            }
            else
            {
                var (sin, cos) = MathF.SinCos(p.rotation * (MathF.PI / 180f));
                ex = new Vector2(cos * half, sin * half);
                ey = new Vector2(-sin * half, cos * half);
            }

            // The quad's origin is its top-left corner, its axes run right and down: in local space (y up) those are
            // p - ex + ey, 2ex and -2ey.
            var origin = Vector2.Transform(p.position - ex + ey, localToScreen);
            var xAxis = Vector2.TransformNormal(ex * 2f, localToScreen);
            var yAxis = Vector2.TransformNormal(ey * -2f, localToScreen);
            var quad = new Matrix3x2(xAxis.X, xAxis.Y, yAxis.X, yAxis.Y, origin.X, origin.Y);
            var c = colour * tint;
            if (handle.IsValid)
            {
                var uv = new Rect(frame % tilesX * tile.X, frame / tilesX * tile.Y, tile.X, tile.Y);
                renderer.DrawTexturedQuad(handle, quad, uv, c);
            }
            else
            {
                renderer.DrawColoredQuad(quad, c);
            }

            drawn++;
        }

        return drawn;
    }

    internal override ShaderParameters ParametersForDraw(Material material, in ScreenMapping mapping)
    {
        var source = material.parametersForRenderer;
        source.CopyTo(drawParameters);
        if (material.HasProperty(ParticleShaders.MinX) && material.HasProperty(ParticleShaders.MaxY))
        {
            var a = mapping.ToScreen(new Vector3(material.GetFloat(ParticleShaders.MinX), material.GetFloat(ParticleShaders.MinY), 0f));
            var b = mapping.ToScreen(new Vector3(material.GetFloat(ParticleShaders.MaxX), material.GetFloat(ParticleShaders.MaxY), 0f));
            drawParameters.SetFloat(ParticleShaders.ClipOn, 1f)
                .SetFloat(ParticleShaders.ClipMinX, MathF.Min(a.X, b.X))
                .SetFloat(ParticleShaders.ClipMaxX, MathF.Max(a.X, b.X))
                .SetFloat(ParticleShaders.ClipMinY, MathF.Min(a.Y, b.Y))
                .SetFloat(ParticleShaders.ClipMaxY, MathF.Max(a.Y, b.Y))
                .SetFloat(ParticleShaders.TargetHeight, Screen.height);
        }
        else
        {
            drawParameters.SetFloat(ParticleShaders.ClipOn, 0f);
        }

        return drawParameters;
    }

    private static UIVertex Vertex(Vector2 position, Color32 colour, Vector2 uv) =>
        new() { position = new Vector3(position, 0f), color = colour, uv0 = uv };

    private static Color32 ToColor32(Color c) =>
        new(Color32.ToByte(c.r), Color32.ToByte(c.g), Color32.ToByte(c.b), Color32.ToByte(c.a));
}
