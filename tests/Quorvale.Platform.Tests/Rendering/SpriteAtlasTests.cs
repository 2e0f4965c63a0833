using System.Numerics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class SpriteAtlasTests
{
    private const string Sample = """
        {
          "image": "hero.png",
          "frames": {
            "walk_0": { "x": 0, "y": 0, "w": 16, "h": 24, "pivotX": 0.5, "pivotY": 0 },
            "walk_1": { "x": 16, "y": 0, "w": 16, "h": 24, "pivotX": 0.25, "pivotY": 0.125 },
            "icon": { "x": 32, "y": 8, "w": 8, "h": 8 }
          }
        }
        """;

    [Fact]
    public void Parse_ReadsImageFramesAndPivots_WithCentreAsDefaultPivot()
    {
        SpriteAtlas atlas = SpriteAtlas.Parse(Sample);

        Assert.Equal("hero.png", atlas.Image);
        Assert.Equal(3, atlas.Frames.Count);
        Assert.Equal(new SpriteFrame("walk_0", new PixelRect(0, 0, 16, 24), new Vector2(0.5f, 0f)), atlas.Frames["walk_0"]);
        Assert.Equal(new SpriteFrame("walk_1", new PixelRect(16, 0, 16, 24), new Vector2(0.25f, 0.125f)), atlas.Frames["walk_1"]);
        Assert.True(atlas.TryGetFrame("icon", out SpriteFrame icon));
        Assert.Equal(new Vector2(0.5f, 0.5f), icon.Pivot);
    }

    [Fact]
    public void Parse_ConvertsAPixelPivotFromTheTopLeftIntoAFractionFromTheBottom()
    {
        // What the art generator writes: the point between a character's feet, 2 px above the frame's bottom.
        SpriteAtlas atlas = SpriteAtlas.Parse("""
            { "image": "c.png", "frames": { "body": { "x": 0, "y": 24, "w": 16, "h": 24, "pivot": { "x": 8, "y": 22 } } } }
            """);
        Assert.Equal(new Vector2(0.5f, 2f / 24f), atlas.Frames["body"].Pivot);
        Assert.Throws<FormatException>(() => SpriteAtlas.Parse("""{ "image": "c.png", "frames": { "f": { "x": 0, "y": 0, "w": 4, "h": 4, "pivot": { "x": 1 } } } }"""));
    }

    [Fact]
    public void EveryGeneratedSheetParsesAndFitsItsImage()
    {
        string sprites = Quorvale.Platform.Engine.ContentFolder.Locate().PathOf("sprites");
        string[] atlases = Directory.GetFiles(sprites, "*.json");
        Assert.NotEmpty(atlases);
        foreach (string file in atlases)
        {
            SpriteAtlas atlas = SpriteAtlas.Parse(File.ReadAllText(file), file);
            var size = Quorvale.Platform.Imaging.ImageHeader.Read(File.ReadAllBytes(Path.Combine(sprites, atlas.Image)));
            atlas.ValidateAgainst(size.Width, size.Height, file);
            Assert.All(atlas.Frames.Values, f => Assert.InRange(f.Pivot.Y, 0f, 1f));
        }
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[]", "object")]
    [InlineData("""{ "frames": {} }""", "\"image\"")]
    [InlineData("""{ "image": "a.png" }""", "\"frames\"")]
    [InlineData("""{ "image": "a.png", "frames": { "f": { "x": 0, "y": 0, "w": 0, "h": 4 } } }""", "w, h > 0")]
    [InlineData("""{ "image": "a.png", "frames": { "f": { "x": -1, "y": 0, "w": 4, "h": 4 } } }""", "x, y >= 0")]
    [InlineData("""{ "image": "a.png", "frames": { "f": { "x": 0.5, "y": 0, "w": 4, "h": 4 } } }""", "whole number \"x\"")]
    [InlineData("""{ "image": "a.png", "frames": { "f": { "y": 0, "w": 4, "h": 4 } } }""", "whole number \"x\"")]
    [InlineData("""{ "image": "a.png", "frames": { "f": { "x": 0, "y": 0, "w": 4, "h": 4, "pivotX": "mid" } } }""", "\"pivotX\"")]
    [InlineData("""{ "image": "a.png", "frames": { "f": { "x": 0, "y": 0, "w": 4, "h": 4 }, "f": { "x": 0, "y": 0, "w": 4, "h": 4 } } }""", "twice")]
    public void Parse_RejectsMalformedAtlases_NamingTheProblem(string json, string messagePart)
    {
        FormatException error = Assert.Throws<FormatException>(() => SpriteAtlas.Parse(json, "sheet.json"));

        Assert.StartsWith("sheet.json", error.Message, StringComparison.Ordinal);
        Assert.Contains(messagePart, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(40, 24, true)]
    [InlineData(39, 24, false)]
    [InlineData(40, 23, false)]
    public void ValidateAgainst_RejectsFramesOutsideTheImage(int width, int height, bool fits)
    {
        SpriteAtlas atlas = SpriteAtlas.Parse(Sample);

        Exception? error = Record.Exception(() => atlas.ValidateAgainst(width, height, "hero.json"));

        Assert.Equal(fits, error is null);
    }

    [Fact]
    public void Load_ReadsTheFileBesideTheSheet()
    {
        string path = Path.Combine(Path.GetTempPath(), $"atlas-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, Sample);
        try
        {
            Assert.Equal(3, SpriteAtlas.Load(path).Frames.Count);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
