/*
 * Checks how SortingLayers turns an ordered list of names into draw indexes, where a later name
 * gets a higher index. "Default" has a special role: it is put in front when the list lacks it,
 * and unknown names fall back to it.
 */
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class SortingLayersTests
{
    [Fact]
    public void Indexes_FollowTheListOrder_WithDefaultAddedInFront()
    {
        var layers = new SortingLayers(new[] { "Terrain", "Terrain+1", "Characters", "Effects" });

        Assert.Equal(new[] { "Default", "Terrain", "Terrain+1", "Characters", "Effects" }, layers.Names);
        Assert.True(layers.IndexOf("Terrain") < layers.IndexOf("Terrain+1"));
        Assert.True(layers.IndexOf("Characters") < layers.IndexOf("Effects"));
        Assert.Equal(0, layers.DefaultIndex);
    }

    [Fact]
    public void ExplicitDefault_KeepsItsPlace()
    {
        var layers = new SortingLayers(new[] { "Back", "Default", "Front" });

        Assert.Equal(1, layers.DefaultIndex);
        // The list already names "Default", so none is added and the count stays at three.
        Assert.Equal(3, layers.Names.Count);
    }

    [Fact]
    public void UnknownName_DrawsOnTheDefaultLayer()
    {
        var layers = new SortingLayers(new[] { "Back", "Default", "Front" });

        // TryGetIndex reports the miss, while IndexOf hides it behind the fallback.
        Assert.False(layers.TryGetIndex("Nope", out _));
        Assert.Equal(layers.DefaultIndex, layers.IndexOf("Nope"));
    }

    /// <summary>
    /// Covers a duplicate and an empty name.
    /// </summary>
    [Theory]
    [InlineData("A", "A")]
    [InlineData("A", "")]
    public void BadList_IsRejected(string first, string second) =>
        Assert.Throws<ArgumentException>(() => new SortingLayers(new[] { first, second }));
}
