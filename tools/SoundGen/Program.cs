/*
 * Renders each clip of SoundCatalogue.All and writes it as a WAV file named after the clip,
 * replacing a file already there.
 */
#pragma warning disable RS0030 // Console: this is the program's entry point, which prints what it did
using Quorvale.SoundGen;

// Writes every sound of the game into the repository's content/sounds folder.
//   dotnet run --project tools/SoundGen
string root = FindRepositoryRoot();
string folder = Path.Combine(root, "content", "sounds");
Directory.CreateDirectory(folder);
foreach ((string name, float[] samples) in SoundCatalogue.All())
{
    string path = Path.Combine(folder, name + ".wav");
    File.WriteAllBytes(path, Wave.Encode(samples));
    Console.WriteLine($"wrote {path} ({samples.Length / (float)Wave.SampleRate:0.00} s)");
}

// Searches upward from the current directory, not the program's own, so it works from any
// subfolder of the repository; past the file system's root it throws.
static string FindRepositoryRoot()
{
    for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
        {
            return dir.FullName;
        }
    }
    throw new DirectoryNotFoundException("Run the generator inside the repository (no Quorvale.slnx found above here).");
}
