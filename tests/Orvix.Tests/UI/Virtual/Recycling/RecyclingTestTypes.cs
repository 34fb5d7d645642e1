/*
 * Supplies the models, holders and adapters that the recycling tests run on, and builds their
 * scenes. An adapter asks for a holder, binds it to the model at its ItemIndex and, in the message
 * list, measures it while the model is pending. Message.Pending links these steps: binding reads
 * it, the size callback clears it, and a resize of the scroll view sets it again. RecyclingScene
 * makes the scroll view first; the caller then adds an adapter to it and gives it inactive
 * templates to clone.
 */
using System.Numerics;
using Orvix.UI;
using Orvix.UI.Virtual.Recycling;
using Orvix.UI.Virtual.Recycling.Table;

namespace Orvix.Tests.UI.Virtual.Recycling;

public sealed class Message
{
    public required string Text { get; init; }

    public float Height { get; init; } = 80f;

    public bool Wide { get; init; }

    /// <summary>
    /// True until the item's height has been taken over by the list; starts true so that a new
    /// model is measured when first shown.
    /// </summary>
    public bool Pending { get; set; } = true;
}

public sealed class MessageHolder : BaseItemViewsHolder
{
    public Text? Label { get; private set; }

    /// <summary>
    /// Counts calls, so a test can tell one notification from none or several.
    /// </summary>
    public int BeforeDestroyCalls { get; private set; }

    public override void CollectViews() => Label = root.sceneObject.GetComponentInChildren<Text>();

    public override void OnBeforeDestroy() => BeforeDestroyCalls++;
}

/// <summary>A chat-like list: two templates, items sized by their model and measured once per model.</summary>
public sealed class MessageAdapter : RecyclingAdapter<ListParams, MessageHolder>
{
    /// <summary>
    /// Optional: without it wide messages use the ordinary item prefab.
    /// </summary>
    public RectTransform? wideTemplate;

    /// <summary>
    /// Created on first use because the helper needs this adapter, which a field initialiser cannot
    /// refer to.
    /// </summary>
    public SimpleDataHelper<Message> Data => data ??= new SimpleDataHelper<Message>(this);

    private SimpleDataHelper<Message>? data;

    /// <summary>
    /// Number of measurements by item index, not by model, so inserting or removing items in front
    /// makes the keys refer to other messages.
    /// </summary>
    public Dictionary<int, int> Measured { get; } = [];

    public List<string> Log { get; } = [];

    /// <summary>
    /// Both creation and the recycling check go through this choice; if they disagreed, a message
    /// could appear in a holder made from the wrong template.
    /// </summary>
    private RectTransform TemplateFor(int index) => Data[index].Wide && wideTemplate is not null ? wideTemplate : Parameters.itemPrefab!;

    protected override MessageHolder CreateViewsHolder(int itemIndex)
    {
        var holder = new MessageHolder();
        holder.Init(TemplateFor(itemIndex), Content, itemIndex);
        Log.Add("create " + itemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return holder;
    }

    /// <summary>
    /// Compares the template the holder was made from with the one the new item needs, so a Bubble
    /// holder is refused for a wide message.
    /// </summary>
    protected override bool IsRecyclable(MessageHolder potentiallyRecyclable, int indexOfItemThatWillBecomeVisible) =>
        potentiallyRecyclable.Template == TemplateFor(indexOfItemThatWillBecomeVisible);

    protected override void UpdateViewsHolder(MessageHolder newOrRecycled)
    {
        var model = Data[newOrRecycled.ItemIndex];
        newOrRecycled.Label!.text = model.Text;
        // Runs at each binding, but only a pending model sets the height and asks for a rebuild
        // and a second visibility pass. For a measured model just the text changes, which keeps
        // its count in Measured at 1.
        if (model.Pending)
        {
            newOrRecycled.root.sizeDelta = newOrRecycled.root.sizeDelta with { Y = model.Height };
            newOrRecycled.MarkForRebuild();
            ScheduleComputeVisibilityTwinPass();
        }
    }

    /// <summary>
    /// Reached once the new height is known. Clearing Pending here, not while binding, means a
    /// model counts as measured only after the list has its size.
    /// </summary>
    protected override void OnItemHeightChangedPreTwinPass(MessageHolder viewsHolder)
    {
        base.OnItemHeightChangedPreTwinPass(viewsHolder);
        Data[viewsHolder.ItemIndex].Pending = false;
        Measured[viewsHolder.ItemIndex] = Measured.GetValueOrDefault(viewsHolder.ItemIndex) + 1;
    }

    protected override void RebuildLayoutDueToScrollViewSizeChange()
    {
        // Must come before the base call, so that items bound during the rebuild find their models
        // pending and are measured again.
        foreach (var model in Data)
        {
            model.Pending = true;
        }

        base.RebuildLayoutDueToScrollViewSizeChange();
    }

    protected override void OnBeforeRecycleOrDisableViewsHolder(MessageHolder inRecycleBinOrVisible, int newItemIndex) =>
        Log.Add("recycle " + inRecycleBinOrVisible.ItemIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

public sealed class TileHolder : CellViewsHolder
{
    public Text? Label { get; private set; }

    public override void CollectViews() => Label = root.sceneObject.GetComponentInChildren<Text>();
}

public sealed class TileAdapter : GridAdapter<GridParams, TileHolder>
{
    public SimpleDataHelper<string> Data => data ??= new SimpleDataHelper<string>(this);

    private SimpleDataHelper<string>? data;

    /// <summary>
    /// ItemIndex here is the cell's place in the data, not the index of its row.
    /// </summary>
    protected override void UpdateCellViewsHolder(TileHolder viewsHolder) => viewsHolder.Label!.text = Data[viewsHolder.ItemIndex];
}

public sealed class ScoreTable : TableAdapter<TableParams, TupleViewsHolder>
{
    protected override void UpdateViewsHolder(TupleViewsHolder newOrRecycled)
    {
        // The base call fills in the values, then the row number is added, counted from 1: index 0
        // shows #1. It follows the position, so sorting does not carry it along with a row.
        base.UpdateViewsHolder(newOrRecycled);
        newOrRecycled.UpdateIndex("#" + (newOrRecycled.ItemIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// Values start at 1, matching the raw numbers in the table's rows; 0 has no name.
/// </summary>
public enum Suit
{
    Spades = 1,
    Hearts = 2,
}

/// <summary>Builds a scroll view with an adapter and templates as the tests need them.</summary>
internal static class RecyclingScene
{
    public static (SceneObject View, RectTransform Content) ScrollView(Transform canvas, Vector2 size)
    {
        var view = new SceneObject("Scroll", canvas, typeof(RectTransform));
        var rect = (RectTransform)view.transform;
        rect.sizeDelta = size;
        view.AddComponent<Image>();
        view.AddComponent<RectMask2D>();
        var scroll = view.AddComponent<ScrollRect>();
        // Without inertia the content stays where a drag leaves it, so offsets do not depend on
        // the speed of the pointer.
        scroll.inertia = false;
        scroll.movementType = ScrollRect.MovementType.Clamped;
        var content = (RectTransform)new SceneObject("Content", view.transform, typeof(RectTransform)).transform;
        scroll.content = content;
        return (view, content);
    }

    /// <summary>An inactive template: a rectangle with a text child.</summary>
    public static RectTransform Template(Transform parent, string name, Vector2 size, bool button = false)
    {
        var node = new SceneObject(name, parent, typeof(RectTransform));
        var rect = (RectTransform)node.transform;
        rect.sizeDelta = size;
        node.AddComponent<Image>();
        if (button)
        {
            node.AddComponent<Button>();
        }

        var label = new SceneObject("Label", node.transform, typeof(RectTransform));
        ((RectTransform)label.transform).Stretch();
        // Keeps the label from catching the pointer, which would otherwise meet the text before
        // the image beneath it.
        label.AddComponent<Text>().raycastTarget = false;
        // Deactivating the root hides its children too, so the template itself is not drawn among
        // the items cloned from it.
        node.SetActive(false);
        return rect;
    }
}
