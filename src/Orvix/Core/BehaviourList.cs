/*
 * Stores behaviours in a growing array and records each one's index on the behaviour itself, so
 * Add and Remove need no search. The late flag selects which of two index fields is used, which
 * lets a behaviour sit in one list of each kind at once. Compact moves entries and rewrites their
 * indexes, so it must not run while a caller is looping over Items.
 */
namespace Orvix;

/// <summary>
/// The behaviours one frame phase visits, in the order they joined. Removal leaves a hole that the next
/// compaction closes, so a behaviour disabled mid-phase is skipped without shifting the list under the loop.
/// </summary>
internal sealed class BehaviourList(bool late)
{
    private Behaviour?[] items = new Behaviour?[64];
    private int holes;

    /// <summary>
    /// Used length including holes: three adds and one removal leave it at 3 until Compact runs, so
    /// loops must skip nulls.
    /// </summary>
    public int Count { get; private set; }

    /// <summary>
    /// The live array, not a copy; Add replaces it when full.
    /// </summary>
    public Behaviour?[] Items => items;

    public void Add(Behaviour behaviour)
    {
        if (GetSlot(behaviour) >= 0)
        {
            return;
        }

        if (Count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }

        SetSlot(behaviour, Count);
        items[Count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        var slot = GetSlot(behaviour);
        if (slot < 0)
        {
            return;
        }

        items[slot] = null;
        SetSlot(behaviour, -1);
        holes++;
    }

    public void Compact()
    {
        if (holes == 0)
        {
            return;
        }

        var write = 0;
        // Survivors slide left in order: [A, null, C] becomes [A, C], with C's slot going from 2
        // to 1.
        for (var read = 0; read < Count; read++)
        {
            var b = items[read];
            if (b is null)
            {
                continue;
            }

            items[write] = b;
            SetSlot(b, write);
            write++;
        }

        // Drops the stale references left behind the last survivor.
        Array.Clear(items, write, Count - write);
        Count = write;
        holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < Count; i++)
        {
            if (items[i] is { } b)
            {
                SetSlot(b, -1);
            }
        }

        Array.Clear(items, 0, Count);
        Count = 0;
        holes = 0;
    }

    private int GetSlot(Behaviour b) => late ? b.lateUpdateSlot : b.updateSlot;

    private void SetSlot(Behaviour b, int slot)
    {
        if (late)
        {
            b.lateUpdateSlot = slot;
        }
        else
        {
            b.updateSlot = slot;
        }
    }
}
