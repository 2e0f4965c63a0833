/*
 * Proves that the comparison behind the round-trip tests notices a changed dye, null against empty
 * text, and a different array length, even where Item's own Equals sees no difference.
 */
using Quorvale.Items;
using Xunit.Sdk;

namespace Quorvale.Tests.Protocol;

public sealed class FieldEquivalenceTests
{
    [Fact]
    public void StateComparisonSeesFieldsThatStackingEqualityIgnores()
    {
        var a = new ItemSlot { item = new Item { hash = 1, dye = 5, summonedName = "" }, amount = 2 };
        // Assignment copies the struct, so edits to b leave a alone.
        ItemSlot b = a;
        FieldEquivalence.AssertSameState(a, b);
        b.item.dye = 6;
        Assert.True(a.item.Equals(b.item));
        Assert.Throws<TrueException>(() => FieldEquivalence.AssertSameState(a, b));
        b = a;
        b.item.summonedName = null;
        Assert.Throws<TrueException>(() => FieldEquivalence.AssertSameState(a, b));
        Assert.Throws<TrueException>(() => FieldEquivalence.AssertSameState(new[] { a }, new[] { a, a }));
    }
}
