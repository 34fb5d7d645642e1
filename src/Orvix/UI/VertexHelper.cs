using System.Numerics;

namespace Orvix.UI;

/// <summary>
/// A graphic's mesh while it is built: vertices and triangles. Graphics emit quads (four vertices, bottom-left,
/// top-left, top-right, bottom-right, and two triangles); mesh effects may rewrite vertices through the vertex
/// stream. The renderer draws every four vertices as one quad.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = [];
    private readonly List<int> indices = [];

    public int currentVertCount => vertices.Count;

    public int currentIndexCount => indices.Count;

    internal List<UIVertex> Vertices => vertices;

    public void Clear()
    {
        vertices.Clear();
        indices.Clear();
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = vertices[i];

    public void SetUIVertex(UIVertex vertex, int i) => vertices[i] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) =>
        vertices.Add(new UIVertex { position = position, color = color, uv0 = uv0 });

    public void AddVert(UIVertex vertex) => vertices.Add(vertex);

    public void AddTriangle(int idx0, int idx1, int idx2)
    {
        indices.Add(idx0);
        indices.Add(idx1);
        indices.Add(idx2);
    }

    /// <summary>Adds a quad from four vertices in the order bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException("A quad has four vertices.", nameof(quad));
        }

        var start = vertices.Count;
        for (var i = 0; i < 4; i++)
        {
            vertices.Add(quad[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds an axis-aligned quad covering <paramref name="min"/>..<paramref name="max"/> with UVs in <paramref name="uv"/>.</summary>
    public void AddRect(Vector2 min, Vector2 max, Rect uv, Color32 color)
    {
        var start = vertices.Count;
        vertices.Add(new UIVertex { position = new Vector3(min.X, min.Y, 0f), color = color, uv0 = new Vector2(uv.xMin, uv.yMax) });
        vertices.Add(new UIVertex { position = new Vector3(min.X, max.Y, 0f), color = color, uv0 = new Vector2(uv.xMin, uv.yMin) });
        vertices.Add(new UIVertex { position = new Vector3(max.X, max.Y, 0f), color = color, uv0 = new Vector2(uv.xMax, uv.yMin) });
        vertices.Add(new UIVertex { position = new Vector3(max.X, min.Y, 0f), color = color, uv0 = new Vector2(uv.xMax, uv.yMax) });
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>The mesh as a triangle list: three vertices per triangle.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (var index in indices)
        {
            stream.Add(vertices[index]);
        }
    }

    /// <summary>Replaces the mesh with a triangle list in which every six vertices form one quad (as the stream gives).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        Clear();
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i + 5 < stream.Count; i += 6)
        {
            quad[0] = stream[i];
            quad[1] = stream[i + 1];
            quad[2] = stream[i + 2];
            quad[3] = stream[i + 4];
            AddUIVertexQuad(quad);
        }
    }
}
