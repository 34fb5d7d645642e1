namespace Orvix.UI;

/// <summary>A component that changes the mesh of the graphic on its object after the graphic built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
