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
