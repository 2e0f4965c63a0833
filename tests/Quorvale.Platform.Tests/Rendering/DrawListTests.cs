/*
 * Checks the order in which a DrawList hands back what was added to it. Entries are sorted by
 * layer, then order, then descending y, and ties keep the order of submission. The tests add
 * items, call Sort, then walk Entries, using an entry's Index to fetch the item from the getter
 * for its kind.
 */
using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class DrawListTests
{
    [Fact]
    public void Sort_OrdersByLayerThenOrderThenHigherYFirstThenSubmission()
    {
        var list = new DrawList();
        Add(list, id: 1, layer: 1, order: 0, y: 0f);
        Add(list, id: 2, layer: 0, order: 5, y: 0f);
        Add(list, id: 3, layer: 0, order: 0, y: -2f);
        Add(list, id: 4, layer: 0, order: 0, y: 3f);
        Add(list, id: 5, layer: 0, order: 0, y: 3f);
        Add(list, id: 6, layer: 0, order: -1, y: -10f);

        list.Sort();

        // 6 (order -1) | y 3 (4 then 5 by submission), then y -2 (in front) | order 5 | layer 1
        Assert.Equal(new[] { 6, 4, 5, 3, 2, 1 }, DrawnIds(list));
    }

    /// <summary>
    /// Order and y both favour item 1, with -100 against 100 and y 100 against -100, yet item 2
    /// comes first because its layer is lower.
    /// </summary>
    [Fact]
    public void Sort_LayerOutranksOrderAndY()
    {
        var list = new DrawList();
        Add(list, id: 1, layer: 2, order: -100, y: 100f);
        Add(list, id: 2, layer: 1, order: 100, y: -100f);

        list.Sort();

        Assert.Equal(new[] { 2, 1 }, DrawnIds(list));
    }

    /// <summary>
    /// Sprites and text are placed by the y of their position, while particles get theirs as an
    /// argument. With equal layer and order, y values 5, 1 and -1 give particles, sprite, text,
    /// although the text was added first.
    /// </summary>
    [Fact]
    public void Sort_MixesKindsByTheSameKey()
    {
        var list = new DrawList();
        var particles = new ParticleBuffer(new ParticleSettings(), new SeededRandom(1));
        list.AddText(new TextDraw { Text = "front", Position = new Vector2(0f, -1f) }, 0, 0);
        list.AddParticles(particles, 0, 0, y: 5f);
        Add(list, id: 9, layer: 0, order: 0, y: 1f);

        list.Sort();

        Assert.Equal(new[] { DrawKind.Particles, DrawKind.Sprite, DrawKind.Text }, list.Entries.ToArray().Select(e => e.Kind));
        // Index is meaningful together with the entry's Kind, so the getter has to match the kind
        // just checked.
        Assert.Same(particles, list.GetParticles(list.Entries[0].Index));
        Assert.Equal("front", list.GetText(list.Entries[2].Index).Text);
    }

    [Fact]
    public void Clear_ThenRefill_StartsFromNothingAndGrowsPastInitialCapacity()
    {
        var list = new DrawList();
        Add(list, id: 1, layer: 0, order: 0, y: 0f);
        list.Clear();

        for (int i = 0; i < 1000; i++)
        {
            Add(list, id: i, layer: 0, order: 0, y: i);
        }
        list.Sort();

        // A count of 1001 would mean the item added before Clear had survived. Since y equals the
        // id, the highest id is drawn first and the sequence is 999 down to 0.
        Assert.Equal(1000, list.Count);
        Assert.Equal(Enumerable.Range(0, 1000).Reverse(), DrawnIds(list));
    }

    // The texture id carries the test's identity through the sort.
    private static void Add(DrawList list, int id, int layer, int order, float y) =>
        list.AddSprite(new SpriteDraw { TextureId = id, Position = new Vector2(0f, y), Scale = Vector2.One, Tint = Rgba.White }, layer, order);

    /// <summary>
    /// Works for lists holding nothing but sprites, because it passes each Index to GetSprite
    /// without looking at Kind.
    /// </summary>
    private static int[] DrawnIds(DrawList list) =>
        list.Entries.ToArray().Select(e => list.GetSprite(e.Index).TextureId).ToArray();
}
