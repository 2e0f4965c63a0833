namespace Quorvale.Platform.Services.Storage;

/// <summary>The one rule of every store's migration list: numbered 1, 2, 3, ... in order.</summary>
internal static class MigrationOrder
{
    public static void Check(IEnumerable<int> versions, string parameter)
    {
        int expected = 1;
        foreach (int version in versions)
        {
            if (version != expected++)
            {
                throw new ArgumentException("migrations must be numbered 1, 2, 3, ... in order", parameter);
            }
        }
    }
}
