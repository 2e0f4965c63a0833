/*
 * Checks the registry that runs named hooks for a class, chosen by a name prefix. Tests register
 * hooks on the private Chest class, run them with InvokeMany and read what the hooks recorded. The
 * registry is static, so it is cleared around each test and the class belongs to the collection
 * that does not run in parallel.
 */
using Quorvale.Common;


namespace Quorvale.Tests.Common;

[Collection(nameof(DefinitionsCollection))]
public sealed class HooksTests : IDisposable
{
    private sealed class Chest
    {
        /// <summary>
        /// The hooks append to this list, so its order is the order in which they ran.
        /// </summary>
        public readonly List<string> calls = [];
    }

    private sealed class Monster
    {
    }

    /// <summary>
    /// Clearing first removes hooks left by tests of other classes; Dispose clears again so that
    /// none of these reach later tests.
    /// </summary>
    public HooksTests() => Hooks.Clear();

    public void Dispose() => Hooks.Clear();

    [Fact]
    public void HooksOfAClassAndPrefixRunInRegistrationOrder()
    {
        Hooks.Register<Chest>(typeof(Chest), "OnDeath_ItemDrop", static c => c.calls.Add("drop"));
        Hooks.Register<Chest>(typeof(Chest), "OnDeath_Sound", static c => c.calls.Add("sound"));
        Hooks.Register<Chest>(typeof(Chest), "OnCreate_Mark", static c => c.calls.Add("create"));
        var chest = new Chest();

        Hooks.InvokeMany(typeof(Chest), chest, "OnDeath_");

        Assert.Equal(["drop", "sound"], chest.calls);
        Assert.Equal(["OnDeath_ItemDrop", "OnDeath_Sound"], Hooks.GetMethodsByPrefix(typeof(Chest), "OnDeath_").Select(h => h.Name));
    }

    [Fact]
    public void TheCallerNamesTheClassNotTheObjectsKind()
    {
        Hooks.Register<Chest>(typeof(Chest), "OnDeath_ItemDrop", static c => c.calls.Add("drop"));
        var chest = new Chest();
        // The object is a Chest, but the lookup goes by the type passed, and Monster has no hooks.
        Hooks.InvokeMany(typeof(Monster), chest, "OnDeath_");
        Assert.Empty(chest.calls);
        Assert.Empty(Hooks.GetMethodsByPrefix(typeof(Monster), "OnDeath_"));
    }

    [Fact]
    public void HooksWithArgumentsAndAHookRegisteredAfterTheFirstRun()
    {
        var seen = new List<(int, string)>();
        Hooks.Register<Chest, int, string>(typeof(Chest), "DealDamageAt_Log", (_, amount, kind) => seen.Add((amount, kind)));
        Hooks.InvokeMany(typeof(Chest), new Chest(), "DealDamageAt_", 5, "Normal");
        // The negated amount tells this hook from the first. Only the second run shows -7, so a
        // list of matches kept from the first run would fail here.
        Hooks.Register<Chest, int, string>(typeof(Chest), "DealDamageAt_Again", (_, amount, kind) => seen.Add((-amount, kind)));
        Hooks.InvokeMany(typeof(Chest), new Chest(), "DealDamageAt_", 7, "Crit");
        Assert.Equal([(5, "Normal"), (7, "Crit"), (-7, "Crit")], seen);
    }

    [Fact]
    public void MismatchedArgumentsRaiseAnArgumentError()
    {
        Hooks.Register<Chest, int>(typeof(Chest), "OnAggro_Count", static (_, _) => { });
        // The compiler accepts a text where the hook wants an int; the mismatch shows only when
        // the hook is invoked, and the error must name it.
        var error = Assert.Throws<ArgumentException>(() => Hooks.InvokeMany(typeof(Chest), new Chest(), "OnAggro_", "not a number"));
        Assert.Contains("OnAggro_Count", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AHooksErrorEndsTheRunAndReachesTheCaller()
    {
        Hooks.Register<Chest>(typeof(Chest), "OnRemove_A", static _ => throw new InvalidOperationException("boom"));
        Hooks.Register<Chest>(typeof(Chest), "OnRemove_B", static c => c.calls.Add("b"));
        var chest = new Chest();
        Assert.Throws<InvalidOperationException>(() => Hooks.InvokeMany(typeof(Chest), chest, "OnRemove_"));
        // OnRemove_B was registered after the failing hook, so it is never reached.
        Assert.Empty(chest.calls);
    }
}
