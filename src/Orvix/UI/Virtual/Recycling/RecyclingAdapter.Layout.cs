/*
 * Decides which units (items, or rows in a grid) have views and where those stand. A pass turns
 * the content's position into a range of units, recycles holders outside it and obtains holders
 * for the places left empty; marked holders are then measured, and the pass repeats while sizes
 * change. Starts are running sums of the sizes, so code that changes a size must set startsDirty,
 * and EnsureStarts must run before starts are read. A looping list is an endless run of rounds
 * whose places are counted by long indices, negative ones included.
 */
using System.Numerics;

namespace Orvix.UI.Virtual.Recycling;

public abstract partial class RecyclingAdapter<TParams, TViewsHolder>
{
    // A holder's place in the endless sequence of a looping list (equal to its item index otherwise).
    private readonly Dictionary<TViewsHolder, long> virtualIndex = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Bounds the repeats within one call, since each pass can bring in new holders that ask to be
    /// measured too.
    /// </summary>
    private const int MaxTwinPasses = 4;

    /// <summary>The holder showing item <paramref name="itemIndex"/>, or null when it is not visible.</summary>
    public TViewsHolder? GetItemViewsHolderIfVisible(int itemIndex)
    {
        // Holders carry unit indices, so in a grid this looks for a row. A looping list can show
        // one item twice; whichever holder comes first in the unordered list is returned.
        foreach (var holder in visible)
        {
            if (holder.ItemIndex == itemIndex)
            {
                return holder;
            }
        }

        return null;
    }

    /// <summary>Size of an item along the scroll axis: measured, or the default until then.</summary>
    public float GetItemSize(int unitIndex) => sizes[unitIndex];

    private RectTransform View => scroll!.viewport ?? scroll.rectTransform;

    private Rect ViewportRect => View.rect;

    private bool Vertical => Parameters.orientation == ScrollAxis.Vertical;

    private float ViewportLength => Vertical ? ViewportRect.height : ViewportRect.width;

    private float ItemsLength
    {
        get
        {
            EnsureStarts();
            var n = sizes.Count;
            // The last start already includes the head padding, which is taken off again, and no
            // spacing follows the last item: three items of 100 with spacing 10 give 320.
            return n == 0 ? 0f : starts[n - 1] + sizes[n - 1] - Parameters.paddingHead;
        }
    }

    private float ContentLength => Parameters.paddingHead + ItemsLength + Parameters.paddingTail;

    /// <summary>Length of one round of a looping list: every item and the spacing after each.</summary>
    private float Period => ItemsLength + Parameters.spacing;

    private float CurrentOffset()
    {
        var p = content!.anchoredPosition;
        // The offset grows towards later items: vertical content moves up (positive y) to reveal
        // them, horizontal content moves left (negative x).
        return Vertical ? p.Y : -p.X;
    }

    private void SetOffset(float offset)
    {
        var p = content!.anchoredPosition;
        content.anchoredPosition = Vertical ? p with { Y = offset } : p with { X = -offset };
    }

    private void EnsureStarts()
    {
        if (!startsDirty)
        {
            return;
        }

        if (starts.Length < sizes.Count)
        {
            // Growing at least twofold keeps repeated insertions from reallocating each time. The
            // array may be longer than the list, so its tail is stale and sizes.Count is the limit
            // to use.
            starts = new float[Math.Max(sizes.Count, starts.Length * 2)];
        }

        var at = Parameters.paddingHead;
        for (var i = 0; i < sizes.Count; i++)
        {
            starts[i] = at;
            at += sizes[i] + Parameters.spacing;
        }

        startsDirty = false;
    }

    private float OffsetFor(int itemIndex, float normalizedOffset, float normalizedPivot)
    {
        if (!IsInitialized)
        {
            throw NotSetUp();
        }

        if ((uint)itemIndex >= (uint)GetItemsCount())
        {
            throw new ArgumentOutOfRangeException(nameof(itemIndex), itemIndex, $"The adapter has {GetItemsCount()} items.");
        }

        EnsureStarts();
        var unit = ToUnitIndex(itemIndex);
        // An item starting at 1000 with size 100, in a view of 400 with offset and pivot both 0.5,
        // gives 1000 + 50 - 200 = 850, which centres it.
        var target = starts[unit] + (normalizedPivot * sizes[unit]) - (normalizedOffset * ViewportLength);
        // The inner maximum covers content shorter than the view, where Math.Clamp would otherwise
        // throw on an upper bound below 0. A looping list has no ends to clamp to.
        return Parameters.loopItems ? target : Math.Clamp(target, 0f, Math.Max(0f, ContentLength - ViewportLength));
    }

    private void RecycleAllVisible()
    {
        for (var i = visible.Count - 1; i >= 0; i--)
        {
            Recycle(visible[i]);
        }

        visible.Clear();
    }

    private void Recycle(TViewsHolder holder)
    {
        // The hook runs first, while the holder still has its item index and an active root.
        // Taking the holder out of the visible list is left to the caller.
        OnBeforeRecycleOrDisableViewsHolder(holder, -1);
        holder.root.sceneObject.SetActive(false);
        holder.ItemIndex = -1;
        virtualIndex.Remove(holder);
        recycleBin.Add(holder);
    }

    /// <summary>Matches the holders to the items in view, places them, then measures the marked ones and repeats.</summary>
    private void ComputeVisibility(bool forceUpdate)
    {
        if (!IsInitialized)
        {
            return;
        }

        for (var pass = 0; pass <= MaxTwinPasses; pass++)
        {
            // Only the first pass refills holders that stay; later ones move them and fill just
            // the newcomers, so that refilling does not mark the same holders over and over.
            VisibilityPass(forceUpdate && pass == 0);
            if (!twinPassScheduled)
            {
                break;
            }

            twinPassScheduled = false;
            if (!MeasureMarked())
            {
                break;
            }
        }

        if (!Parameters.loopItems)
        {
            var size = content!.sizeDelta;
            var length = ContentLength;
            content.sizeDelta = Vertical ? size with { Y = length } : size with { X = length };
        }
    }

    private void VisibilityPass(bool forceUpdate)
    {
        EnsureStarts();
        var units = sizes.Count;
        var offset = CurrentOffset();
        var end = offset + ViewportLength;
        // Both bounds are inclusive, so this starting pair is an empty range and nothing is shown
        // unless a branch below widens it.
        long first = 0;
        long last = -1;
        if (units > 0)
        {
            if (Parameters.loopItems && Period > 0f)
            {
                // Floor keeps the rest of the offset within one round even when it is negative:
                // with three items of 100 and spacing 10 the period is 330, offset -50 falls in
                // round -1 with 280 left, and the first place is -3 + 2 = -1.
                var round = (long)MathF.Floor(offset / Period);
                first = (round * units) + FirstUnitEndingAfter(offset - (round * Period));
                last = first;
                while (UnitStart(last + 1) < end)
                {
                    last++;
                }
            }
            else if (!Parameters.loopItems)
            {
                first = FirstUnitEndingAfter(offset);
                last = first;
                while (last + 1 < units && starts[last + 1] < end)
                {
                    last++;
                }

                if (first >= units)
                {
                    // Scrolled past the last item, the search returns the count; this makes the
                    // range empty.
                    last = first - 1;
                }
            }
        }

        for (var i = visible.Count - 1; i >= 0; i--)
        {
            var holder = visible[i];
            var at = virtualIndex[holder];
            if (at < first || at > last)
            {
                // The last entry fills the gap, so removal shifts nothing. Going backwards, that
                // entry has already been checked. Recycling comes before the loop below so that
                // the freed holders can be used there.
                visible[i] = visible[^1];
                visible.RemoveAt(visible.Count - 1);
                Recycle(holder);
            }
        }

        for (var v = first; v <= last; v++)
        {
            // Matched by place rather than item index, because a short looping list may show the
            // same item at two places at once.
            var holder = Holder(v);
            var unit = Wrap(v, units);
            if (holder is null)
            {
                holder = Obtain(unit);
                virtualIndex[holder] = v;
                visible.Add(holder);
                // Placed before it is filled, so that the views have the item's stored size while
                // UpdateViewsHolder runs.
                Place(holder, v, unit);
                UpdateViewsHolder(holder);
            }
            else if (forceUpdate)
            {
                Place(holder, v, unit);
                UpdateViewsHolder(holder);
            }
            else
            {
                // Nothing to refill, but its start may have moved since an earlier item was
                // measured.
                Place(holder, v, unit);
            }
        }
    }

    private TViewsHolder? Holder(long v)
    {
        foreach (var holder in visible)
        {
            if (virtualIndex[holder] == v)
            {
                return holder;
            }
        }

        return null;
    }

    private TViewsHolder Obtain(int unit)
    {
        for (var i = 0; i < recycleBin.Count; i++)
        {
            var candidate = recycleBin[i];
            if (IsRecyclable(candidate, unit))
            {
                recycleBin.RemoveAt(i);
                candidate.ItemIndex = unit;
                candidate.root.sceneObject.SetActive(true);
                return candidate;
            }
        }

        var made = CreateViewsHolder(unit);
        CreatedViewsHolderCount++;
        // Set here as well because CreateViewsHolder need not do it; a grid's row holder comes
        // back without an index.
        made.ItemIndex = unit;
        return made;
    }

    /// <summary>Puts a holder's root at its item's place, sized as the item was last measured.</summary>
    private void Place(TViewsHolder holder, long v, int unit)
    {
        var root = holder.root;
        var start = UnitStart(v);
        if (Vertical)
        {
            root.anchorMin = new Vector2(0f, 1f);
            root.anchorMax = Vector2.One;
            root.pivot = new Vector2(0.5f, 1f);
            // The anchors span the content's width, so a zero x delta means full width and only
            // the height is set. The start is negated because y grows upwards from the top edge.
            root.sizeDelta = new Vector2(0f, sizes[unit]);
            root.anchoredPosition = new Vector2(0f, -start);
        }
        else
        {
            root.anchorMin = Vector2.Zero;
            root.anchorMax = new Vector2(0f, 1f);
            root.pivot = new Vector2(0f, 0.5f);
            root.sizeDelta = new Vector2(sizes[unit], 0f);
            root.anchoredPosition = new Vector2(start, 0f);
        }
    }

    /// <summary>Measures every visible holder marked for rebuild; true when any item's size changed.</summary>
    private bool MeasureMarked()
    {
        var changed = false;
        var offset = CurrentOffset();
        var shift = 0f;
        // The measuring methods called in this loop must not reset, insert or remove items: that
        // changes the visible list and breaks the enumeration.
        foreach (var holder in visible)
        {
            if (!holder.IsMarkedForRebuild)
            {
                continue;
            }

            // Cleared before measuring, so a mark set by the methods below survives for a later
            // pass.
            holder.UnmarkForRebuild();
            var unit = holder.ItemIndex;
            var measured = MeasureViewsHolder(holder);
            var old = sizes[unit];
            sizes[unit] = measured;
            if (Vertical)
            {
                OnItemHeightChangedPreTwinPass(holder);
            }
            else
            {
                OnItemWidthChangedPreTwinPass(holder);
            }

            if (measured != old)
            {
                changed = true;
                if (UnitStart(virtualIndex[holder]) + old <= offset)
                {
                    // An item wholly above the view changed: move with it so that what is seen stays put.
                    shift += measured - old;
                }
            }
        }

        if (changed)
        {
            // Raised only after the loop, so the starts read inside it are still those the holders
            // were placed by.
            startsDirty = true;
            SetOffset(offset + shift);
        }

        return changed;
    }

    private float UnitStart(long v)
    {
        var units = sizes.Count;
        if (!Parameters.loopItems)
        {
            return starts[v];
        }

        // Integer division truncates towards zero, so negative places need their own formula: with
        // 3 units, -1 and -3 fall in round -1 and -4 in round -2.
        var round = v >= 0 ? v / units : ((v + 1) / units) - 1;
        return (round * Period) + starts[Wrap(v, units)];
    }

    /// <summary>The first item (within one round) whose end lies after <paramref name="offset"/>; the count when none.</summary>
    private int FirstUnitEndingAfter(float offset)
    {
        int lo = 0, hi = sizes.Count;
        // Binary search, which relies on item ends never decreasing along the list. An item ending
        // exactly at the offset counts as passed: with items of 100 and spacing 10, offset 100
        // gives item 1.
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (starts[mid] + sizes[mid] <= offset)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    /// <summary>
    /// The second remainder brings negative places into range: -1 of 3 becomes 2. An empty list
    /// gives 0 instead of dividing by zero.
    /// </summary>
    private static int Wrap(long v, int count) => count < 1 ? 0 : (int)(((v % count) + count) % count);
}
