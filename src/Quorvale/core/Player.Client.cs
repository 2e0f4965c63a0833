namespace Quorvale.Core;

// The player's client step: input, targeting and skill use belong to the input feature.
public sealed partial class Player
{
    protected override void UpdateClient()
    {
    }
}
