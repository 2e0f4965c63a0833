using Quorvale.Platform.Networking;
using Quorvale.Protocol;

namespace Quorvale.Items;

/// <summary>
/// A replicated list of item slots (inventory, equipment, bank, pet inventory). It is also an
/// <see cref="IList{T}"/>, so the stack rules of <see cref="SlotStore"/> work on it directly and
/// every slot they write back goes out as one change.
/// </summary>
public sealed class ItemSlotList : SyncList<ItemSlot>, IList<ItemSlot>
{
    public ItemSlotList()
        : base(NetworkSerializers.WriteItemSlot, NetworkSerializers.ReadItemSlot, NetworkSerializers.ItemSlotMinSize)
    {
    }

    public bool IsReadOnly => false;

    public void CopyTo(ItemSlot[] array, int arrayIndex)
    {
        ArgumentNullException.ThrowIfNull(array);
        for (int i = 0; i < Count; i++)
        {
            array[arrayIndex + i] = this[i];
        }
    }
}
