namespace Quorvale.Protocol;

/// <summary>One row of the coin-shop catalogue.</summary>
public partial struct ShopComponents
{
    /// <summary>Stable hash of the item definition's name.</summary>
    public int nameHashCode;
    public int price;
    public byte promo;
    public byte categorie;
    public int timerPromo;
}
