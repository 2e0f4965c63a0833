namespace Quorvale.CodeGen;

/// <summary>Finds the repository's root: the nearest folder at or above a start that holds Quorvale.slnx.</summary>
public static class Repository
{
    public static string? FindRoot(string start)
    {
        for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quorvale.slnx")))
            {
                return d.FullName;
            }
        }
        return null;
    }

    /// <summary>The root above the running program; throws when there is none.</summary>
    public static string Root => FindRoot(AppContext.BaseDirectory) ?? FindRoot(Directory.GetCurrentDirectory())
        ?? throw new DirectoryNotFoundException("Run from inside the repository (no Quorvale.slnx found above here).");
}
