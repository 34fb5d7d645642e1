namespace Orvix.UI.Virtual.Recycling.Table;

/// <summary>The views holder of one table row: its value cells and, when the template has one, its label.</summary>
public class TupleViewsHolder : BaseItemViewsHolder
{
    public TupleAdapter Adapter { get; internal set; } = null!;

    /// <summary>The row's label, from a child of the template named "IndexText".</summary>
    public Text? IndexText { get; private set; }

    public override void CollectViews()
    {
        base.CollectViews();
        IndexText = root.Find("IndexText")?.sceneObject.GetComponent<Text>();
    }

    public virtual void UpdateViews(ITuple tuple, ITableColumns columns) => Adapter.ResetWithTuple(tuple, columns);

    /// <summary>Shows <paramref name="newIndex"/> as the row's label, when the row has one.</summary>
    public virtual void UpdateIndex(string newIndex)
    {
        if (IndexText is not null)
        {
            IndexText.text = newIndex;
        }
    }
}
