/*
 * Checks how a LineRenderer ends up in a RenderSystem's draw list. NewWorld builds a scene with
 * one RenderSystem; a test then adds a line to an object, calls Collect directly without stepping
 * the scene, and reads back the entry and its LineDraw. The last test leaves the system aside and
 * exercises the renderer's own point list.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class LineRendererTests
{
    private static (Scene Scene, RenderSystem System) NewWorld()
    {
        var scene = new Scene(new ManualClock(), new SeededRandom(1));
        // Lines need no sprite lookup, so the sprite source knows none. The layer list holds
        // "Effects" because the first test puts its line there.
        RenderSystem system = scene.AddSystem(new RenderSystem(new SortingLayers(["Ground", "Effects"]), new NoSprites()));
        return (scene, system);
    }

    private sealed class NoSprites : ISpriteSource
    {
        public bool TryGetSprite(string name, out Sprite sprite)
        {
            // An out parameter must be assigned even on failure; the false result tells the caller
            // to ignore it.
            sprite = default!;
            return false;
        }
    }

    public static TheoryData<string, Vector3, Vector3, float[], bool, int> Cases => new()
    {
        // name, object position, object scale, local points (x, y pairs), loop, entries drawn
        { "two points at the object", new Vector3(3, 4, 0), Vector3.One, [0, 0, 2, 1], false, 1 },
        { "scaled with its object", new Vector3(1, 1, 0), new Vector3(2, 3, 1), [1, 0, 0, 1, -1, 0], true, 1 },
        { "one point draws nothing", Vector3.Zero, Vector3.One, [5, 5], false, 0 },
        { "no points draws nothing", Vector3.Zero, Vector3.One, [], false, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_line_is_drawn_in_world_space_from_its_local_vertices(string name, Vector3 at, Vector3 scale, float[] xy, bool loop, int entries)
    {
        (Scene scene, RenderSystem system) = NewWorld();
        GameObject obj = scene.CreateObject(name);
        obj.Transform.Position = at;
        obj.Transform.LocalScale = scale;
        LineRenderer line = obj.AddComponent<LineRenderer>();
        line.Loop = loop;
        line.SortingLayerName = "Effects";
        // The case data is a flat list, so x sits at 2i and y at 2i + 1: four numbers make two
        // points.
        var points = new Vector3[xy.Length / 2];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector3(xy[2 * i], xy[(2 * i) + 1], 0);
        }
        line.SetPositions(points);

        system.Collect();

        Assert.Equal(entries, system.DrawList.Count);
        // With fewer than two points there is no segment, hence no entry to inspect below.
        if (entries == 0)
        {
            return;
        }
        DrawEntry entry = system.DrawList.Entries[0];
        Assert.Equal(DrawKind.Line, entry.Kind);
        Assert.Equal(system.Layers.IndexOf("Effects"), entry.Layer);
        ref readonly LineDraw drawn = ref system.DrawList.GetLine(entry.Index);
        Assert.Equal(points.Length, drawn.Count);
        Assert.Equal(loop, drawn.Loop);
        for (int i = 0; i < points.Length; i++)
        {
            // The world point is position plus point times scale: in the scaled case the local (1,
            // 0) becomes (1 + 1 x 2, 1 + 0 x 3) = (3, 1).
            Assert.Equal(new Vector2(at.X + (points[i].X * scale.X), at.Y + (points[i].Y * scale.Y)), drawn.Points[i]);
        }
    }

    [Fact]
    public void The_material_colour_tints_the_line_and_a_transparent_line_is_not_drawn()
    {
        (Scene scene, RenderSystem system) = NewWorld();
        LineRenderer line = scene.CreateObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX]);
        line.Color = new Rgba(255, 0, 0);
        line.Material.SetColor(LineRenderer.ColorProperty, Rgba.FromFloats(1f, 1f, 1f, 0.3f));

        system.Collect();
        // Red times white stays red; the alpha is 0.3 x 255 = 76.5, expected as 76.
        Assert.Equal(new Rgba(255, 0, 0, 76), system.DrawList.GetLine(0).Color);

        line.Material.SetColor(LineRenderer.ColorProperty, Rgba.Transparent);
        // Collecting again rebuilds the list, so the entry from the first call must be gone.
        system.Collect();
        Assert.Equal(0, system.DrawList.Count);
    }

    [Fact]
    public void The_vertex_count_grows_with_zeros_and_shrinks_from_the_end()
    {
        (Scene scene, _) = NewWorld();
        LineRenderer line = scene.CreateObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(1, 2, 0), new Vector3(3, 4, 0), new Vector3(5, 6, 0)]);
        line.PositionCount = 2;
        Assert.Equal([new Vector3(1, 2, 0), new Vector3(3, 4, 0)], line.Positions);
        line.PositionCount = 3;
        // The slot held (5, 6, 0) before shrinking; growing again must give zero, not the old
        // point.
        Assert.Equal(Vector3.Zero, line.GetPosition(2));
    }
}
