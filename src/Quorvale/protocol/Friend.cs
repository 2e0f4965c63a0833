namespace Quorvale.Protocol;

/// <summary>One entry of the friend list; ignored players live in the same list.</summary>
public partial struct Friend
{
    public bool online;
    public string? name;
    public int level;
    public bool ignored;
}
