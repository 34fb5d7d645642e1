/*
 * Keeps a list of models in step with a recycling adapter that is told only positions and counts,
 * never the models. Each changing method checks its arguments, edits the list, then calls the
 * adapter, so the list already has its new content when the adapter reacts. Edits made through the
 * exposed list reach the adapter only with the next notification or reset.
 */
using System.Collections;

namespace Orvix.UI.Virtual.Recycling;

/// <summary>
/// The models behind an adapter: every change to the list is passed on to the adapter, which updates its views.
/// Changes made to <see cref="List"/> directly are announced with <see cref="NotifyListChangedExternally"/>.
/// </summary>
public sealed class SimpleDataHelper<T> : IEnumerable<T>
{
    private readonly IRecyclingAdapter adapter;
    private readonly List<T> list = [];

    public SimpleDataHelper(IRecyclingAdapter adapter, bool keepVelocityOnCountChange = true)
    {
        this.adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        KeepVelocityOnCountChange = keepVelocityOnCountChange;
    }

    /// <summary>
    /// Fixed at construction and handed to the adapter with each insert, removal and reset.
    /// </summary>
    public bool KeepVelocityOnCountChange { get; }

    public int Count => list.Count;

    public T this[int index] => list[index];

    /// <summary>The models themselves, for changes that <see cref="NotifyListChangedExternally"/> then announces.</summary>
    public List<T> List => list;

    public void InsertItems(int index, IList<T> models, bool freezeEndEdge = false)
    {
        ArgumentNullException.ThrowIfNull(models);
        // The cast turns a negative index into a huge number, so one comparison refuses both ends:
        // -1 becomes 4294967295. An index equal to Count passes and appends.
        if ((uint)index > (uint)list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Items can be inserted at 0 to {list.Count}.");
        }

        list.InsertRange(index, models);
        adapter.InsertItems(index, models.Count, freezeEndEdge, KeepVelocityOnCountChange);
    }

    public void InsertItemsAtStart(IList<T> models, bool freezeEndEdge = false) => InsertItems(0, models, freezeEndEdge);

    public void InsertItemsAtEnd(IList<T> models, bool freezeEndEdge = false) => InsertItems(list.Count, models, freezeEndEdge);

    public void RemoveItems(int index, int count, bool freezeEndEdge = false)
    {
        if (index < 0 || count < 0 || index + count > list.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Cannot remove {count} items from {index} of {list.Count}.");
        }

        list.RemoveRange(index, count);
        adapter.RemoveItems(index, count, freezeEndEdge, KeepVelocityOnCountChange);
    }

    /// <summary>
    /// Replaces the whole content; the adapter gets the new count as a reset, not as a removal
    /// followed by an insertion.
    /// </summary>
    public void ResetItems(IList<T> models, bool freezeEndEdge = false)
    {
        ArgumentNullException.ThrowIfNull(models);
        list.Clear();
        list.AddRange(models);
        adapter.ResetItems(list.Count, freezeEndEdge, KeepVelocityOnCountChange);
    }

    public void NotifyListChangedExternally(bool freezeEndEdge = false) =>
        adapter.ResetItems(list.Count, freezeEndEdge, KeepVelocityOnCountChange);

    /// <summary>
    /// Returns the list's struct enumerator, so foreach over this type allocates nothing; changing
    /// the list during the loop makes the next step throw.
    /// </summary>
    public List<T>.Enumerator GetEnumerator() => list.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => list.GetEnumerator();
}
