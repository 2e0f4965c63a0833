#pragma warning disable RS0030 // Console: this is the program's entry point, which prints what it did
using Quorvale.CodeGen;

// Rewrites the generated files from their tables: the player's remote calls and every
// component's replicated fields (each <Class>.Replication.table under src/).
// Usage: dotnet run --project tools/CodeGen [-- <repository root>]
string root = args.Length > 0 ? args[0] : Repository.Root;
string table = Path.Combine(root, CallTableGenerator.TablePath);
string output = Path.Combine(root, CallTableGenerator.OutputPath);
Write(output, CallTableGenerator.Generate(File.ReadAllText(table)));
foreach ((_, string path, _, string text) in ReplicationGenerator.GenerateAll(Path.Combine(root, "src")))
{
    Write(path, text);
}
return 0;

static void Write(string path, string text)
{
    if (File.Exists(path) && File.ReadAllText(path) == text)
    {
        return;
    }
    File.WriteAllText(path, text);
    Console.WriteLine($"wrote {path}");
}
