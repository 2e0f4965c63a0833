#pragma warning disable RS0030 // Console: this is the program's entry point, which prints what it did
using System.Globalization;
using Quorvale.ArtGen;

// Draws every sprite sheet and the world map into the repository's content folder.
//   dotnet run --project tools/ArtGen                       regenerate content/sprites and content/maps
//   dotnet run --project tools/ArtGen -- --preview out.png [x y w h scale]
//                                                          also render part of the map (tiles, y down) for a look
//   dotnet run --project tools/ArtGen -- --sheets /tmp      also write every sheet blown up four times
string root = FindRepositoryRoot();
string sprites = Path.Combine(root, "content", "sprites");
string maps = Path.Combine(root, "content", "maps");

var terrain = TerrainSheet.Build();
var scenery = ScenerySheet.Build();
var characters = CharacterSheet.Build();
var monsters = MonsterSheet.Build();
var effects = EffectSheet.Build();
var equipment = CharacterSheet.BuildEquipment(CharacterSheet.ReadEquipment(Path.Combine(root, "content")));
var hud = HudSheet.Build();
var items = ItemSheet.Build(Path.Combine(root, "content", "items"));
var objects = ObjectSheet.Build();
foreach (var atlas in new[] { terrain, scenery, characters, monsters, effects, equipment, hud, items, objects })
{
    atlas.Write(sprites);
    Console.WriteLine($"wrote {Path.Combine(sprites, atlas.Name)}.png/.json ({atlas.Image.Width}x{atlas.Image.Height})");
}
WorldMapBuilder.Write(maps, "../sprites");
Console.WriteLine($"wrote {Path.Combine(maps, WorldMapBuilder.FileName)}");

int previewAt = Array.IndexOf(args, "--preview");
if (previewAt >= 0 && previewAt + 1 < args.Length)
{
    int[] region = args.Skip(previewAt + 2).Take(5).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
    var (x, y, w, h, scale) = region.Length == 5 ? (region[0], region[1], region[2], region[3], region[4]) : (44, 30, 44, 28, 2);
    Preview.Render(Path.Combine(maps, WorldMapBuilder.FileName), characters, args[previewAt + 1], x, y, w, h, scale);
    Console.WriteLine($"wrote preview {args[previewAt + 1]}");
}

int sheetsAt = Array.IndexOf(args, "--sheets");
if (sheetsAt >= 0 && sheetsAt + 1 < args.Length)
{
    foreach (var atlas in new[] { terrain, scenery, characters, monsters, effects, equipment, hud, items, objects })
    {
        Preview.WriteSheet(atlas, Path.Combine(args[sheetsAt + 1], atlas.Name + "_x4.png"), 4);
    }
}

static string FindRepositoryRoot()
{
    foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorvale.slnx")))
            {
                return dir.FullName;
            }
        }
    }
    throw new DirectoryNotFoundException("Run the generator inside the repository (no Quorvale.slnx found above here).");
}
