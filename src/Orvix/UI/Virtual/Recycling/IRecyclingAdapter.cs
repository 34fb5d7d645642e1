namespace Orvix.UI.Virtual.Recycling;

/// <summary>What a data helper asks of its adapter when the item list changes.</summary>
public interface IRecyclingAdapter
{
    int GetItemsCount();

    void ResetItems(int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false);

    void InsertItems(int index, int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false);

    void RemoveItems(int index, int itemsCount, bool contentPanEndEdgeStationary = false, bool keepVelocity = false);
}
