using Quorvale.CallTableGen;

// Rewrites the generated remote-call file of the player from its table.
// Usage: dotnet run --project tools/CallTableGen [-- <repository root>]
string root = args.Length > 0 ? args[0] : FindRoot(AppContext.BaseDirectory) ?? FindRoot(Directory.GetCurrentDirectory())
    ?? throw new DirectoryNotFoundException("Run from inside the repository or pass its root.");
string table = Path.Combine(root, CallTableGenerator.TablePath);
string output = Path.Combine(root, CallTableGenerator.OutputPath);
string text = CallTableGenerator.Generate(File.ReadAllText(table));
File.WriteAllText(output, text);
Console.WriteLine($"wrote {output}");
return 0;

static string? FindRoot(string start)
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
