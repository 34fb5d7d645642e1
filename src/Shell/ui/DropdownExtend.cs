using Orvix;
using Orvix.UI;

namespace Runtime;

/// <summary>A dropdown that tells the scripts when it is clicked and when its open list closes, and can scroll the list to an item.</summary>
public class DropdownExtend : Dropdown
{
    public Action? onClick;
    public Action? onDestroyBlockerEvent;
    public SceneObject? mDropdownList;

    public void SetOnClikEvent(Action func) => onClick = func;

    public void SetDestroyBlockerEvent(Action func) => onDestroyBlockerEvent = func;

    /// <summary>Scrolls the open list so that item <paramref name="index"/> (0-based) is in view, about half a page down.</summary>
    public void JunmpTo(int index)
    {
        if (mDropdownList is null || !IsAlive(mDropdownList) || mDropdownList.GetComponentInChildren<ScrollRect>() is not { content: { } content } scroll)
        {
            return;
        }

        var items = content.childCount - 1;
        if (items <= 0)
        {
            return;
        }

        var h = content.rect.height / items;
        var b = h * (index + 1);
        var visible = scroll.viewport is { } viewport ? viewport.rect.height : ((RectTransform)scroll.transform).rect.height;
        if (visible >= b || h <= 0f)
        {
            return;
        }

        var n = (int)(visible / h * 0.5f);
        var position = content.anchoredPosition;
        content.anchoredPosition = position with { Y = (b - visible) + (h * n) + position.Y };
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        onClick?.Invoke();
    }

    protected override SceneObject CreateDropdownList(SceneObject templateObject)
    {
        var created = base.CreateDropdownList(templateObject);
        mDropdownList = created;
        return created;
    }

    protected override void DestroyBlocker(SceneObject blockerObject)
    {
        base.DestroyBlocker(blockerObject);
        onDestroyBlockerEvent?.Invoke();
    }

    protected override void OnDestroy()
    {
        onClick = null;
        onDestroyBlockerEvent = null;
        base.OnDestroy();
    }
}
