namespace Orvix.UI;

/// <summary>Base of mesh effects (gradients, outlines): the graphic rebuilds its mesh when the effect changes.</summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? graphicValue;

    protected Graphic? graphic => graphicValue ??= GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable()
    {
        base.OnEnable();
        graphic?.SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        graphic?.SetVerticesDirty();
        base.OnDisable();
    }
}
