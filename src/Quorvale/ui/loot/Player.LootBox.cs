using Quorvale.Common;
using Quorvale.Items;
using Quorvale.UI.Loot;

namespace Quorvale.Players;

// The owner's side of an opened loot box: the reveal window of the interface shows the box and
// the item won; without one nothing changes.
public sealed partial class Player
{
    partial void OnTargetLootBoxOpen(Item chest, Item item, int convertBlueCoin) =>
        Scene.GetSystem<WindowSession>()?.Ui?.Find<UILootBox>()?.Show(chest, item, convertBlueCoin);
}
