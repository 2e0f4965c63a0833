namespace Quorvale.Protocol;

/// <summary>One shop counter: a coin pack's name and a number shown with it.</summary>
public partial struct ShopAttribute
{
    public string? name;
    public int amount;
}
