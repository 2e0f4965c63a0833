using System.Runtime.InteropServices;
using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Physics2D;

/// <summary>
/// The pairs of overlapping colliders of which at least one is a trigger, followed from one fixed
/// step to the next: enter on the first step of an overlap, stay on each following one, exit when
/// it ends or either side leaves the world. Each callback goes to every active and enabled
/// component of both objects. With <see cref="Groups"/> above one the triggers take turns: each
/// step looks at the triggers of one group (proxy id modulo the groups), so each trigger is looked
/// at every that many steps and each step carries an even share of the work. A pair belongs to
/// the trigger that looks for it (of two triggers, the one registered first), and only that
/// trigger's turn renews it, sends its stays or ends it.
/// </summary>
internal sealed class TriggerContacts(Physics2DWorld world)
{
    private readonly Dictionary<PairKey, Contact> _contacts = [];
    private readonly List<PairKey> _ended = [];
    // Used as a stack: a callback that disables a collider delivers its exits on top, then pops them.
    private readonly List<TriggerEvent> _events = [];
    private int _step;
    private int _groups = 1;
    private long _turn;

    public int Count => _contacts.Count;

    /// <summary>How many turns the triggers take (1: all at every step).</summary>
    public int Groups
    {
        get => _groups;
        set => _groups = Math.Max(1, value);
    }

    public void Step()
    {
        _step++;
        int group = (int)(_turn++ % _groups);
        int first = _events.Count;
        List<int> triggers = world.TriggerIds;
        for (int t = 0; t < triggers.Count; t++)
        {
            int triggerId = triggers[t];
            if (triggerId % _groups != group)
            {
                continue;
            }
            Physics2DWorld.Proxy trigger = world.ProxyAt(triggerId);
            // Only what this trigger's layer meets: an aggro area among a crowd of monsters looks at
            // the players alone, and a trigger whose layer meets nothing is not looked at.
            int mask = world.LayerMaskOf(trigger.Layer);
            if (mask == 0)
            {
                continue;
            }
            int n = world.Gather(trigger.Shape.Bounds, mask, includeTriggers: true);
            for (int i = 0; i < n; i++)
            {
                int otherId = world.CandidateAt(i);
                if (otherId != triggerId)
                {
                    Meet(triggerId, in trigger, in world.ProxyAt(otherId));
                }
            }
        }
        foreach (KeyValuePair<PairKey, Contact> pair in _contacts)
        {
            if (pair.Value.Owner % _groups == group && pair.Value.LastStep != _step)
            {
                _ended.Add(pair.Key);
                _events.Add(new TriggerEvent(TriggerPhase.Exit, pair.Value.A, pair.Value.B, pair.Key));
            }
        }
        foreach (PairKey key in _ended)
        {
            _contacts.Remove(key);
        }
        _ended.Clear();
        // Exits first, so what left is gone before what arrived is announced.
        SortExitsFirst(first);
        Deliver(first, skipLeaving: false);
    }

    /// <summary>
    /// Ends every contact of a collider that leaves the world, with the exit callbacks at once.
    /// Objects that are going inactive or being destroyed hear no exits themselves.
    /// </summary>
    public void EndAll(Collider2D collider)
    {
        int first = _events.Count;
        foreach (KeyValuePair<PairKey, Contact> pair in _contacts)
        {
            if (pair.Value.A == collider || pair.Value.B == collider)
            {
                _ended.Add(pair.Key);
                _events.Add(new TriggerEvent(TriggerPhase.Exit, pair.Value.A, pair.Value.B, pair.Key));
            }
        }
        foreach (PairKey key in _ended)
        {
            _contacts.Remove(key);
        }
        _ended.Clear();
        Deliver(first, skipLeaving: true);
    }

    private void Meet(int triggerId, in Physics2DWorld.Proxy trigger, in Physics2DWorld.Proxy other)
    {
        // The layers first: most candidates of a crowded cell are passed over there, before any lookup.
        if (!world.GetLayerCollision(trigger.Layer, other.Layer))
        {
            return;
        }
        if (other.IsTrigger && other.Serial < trigger.Serial)
        {
            // Two triggers find each other: the pair is the earlier one's, whose turn may be another step.
            return;
        }
        Collider2D a = trigger.Collider!;
        Collider2D b = other.Collider!;
        var key = new PairKey(Math.Min(trigger.Serial, other.Serial), Math.Max(trigger.Serial, other.Serial));
        if (OneBody(a, b) || !trigger.Shape.Overlaps(other.Shape))
        {
            return;
        }
        ref Contact contact = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out bool existed);
        if (!existed)
        {
            // Keep the order the pair was found in, so both sides hear of each other in a fixed order.
            contact.A = a;
            contact.B = b;
        }
        contact.Owner = triggerId;
        contact.LastStep = _step;
        _events.Add(new TriggerEvent(existed ? TriggerPhase.Stay : TriggerPhase.Enter, contact.A, contact.B, key));
    }

    /// <summary>Colliders of one object, or of an object and one below it, move as one body and never trigger each other.</summary>
    private static bool OneBody(Collider2D a, Collider2D b) =>
        Physics2DWorld.IsSelfOrBelow(a.Transform, b.Transform) || Physics2DWorld.IsSelfOrBelow(b.Transform, a.Transform);

    /// <summary>Going inactive, or it or a parent is being destroyed: some of its components may still be enabled while that happens.</summary>
    private static bool IsLeaving(GameObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return true;
        }
        for (Transform? t = obj.Transform; t != null; t = t.Parent)
        {
            if (t.GameObject.IsDestroyPending || t.GameObject.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    private void SortExitsFirst(int first)
    {
        int exits = 0;
        for (int i = first; i < _events.Count; i++)
        {
            if (_events[i].Phase == TriggerPhase.Exit)
            {
                exits++;
            }
        }
        if (exits == 0 || exits == _events.Count - first)
        {
            return;
        }
        // Exits were appended last; rotate them to the front keeping both runs in order.
        Span<TriggerEvent> span = CollectionsMarshal.AsSpan(_events)[first..];
        span.Reverse();
        span[..exits].Reverse();
        span[exits..].Reverse();
    }

    private void Deliver(int first, bool skipLeaving)
    {
        int end = _events.Count;
        for (int i = first; i < end; i++)
        {
            TriggerEvent e = _events[i];
            if (!skipLeaving || !IsLeaving(e.A.GameObject))
            {
                Notify(e, e.A, e.B);
            }
            if (!skipLeaving || !IsLeaving(e.B.GameObject))
            {
                Notify(e, e.B, e.A);
            }
        }
        _events.RemoveRange(first, _events.Count - first);
    }

    private void Notify(TriggerEvent e, Collider2D receiver, Collider2D other)
    {
        // An earlier callback may have ended the pair; its exit has gone out already.
        if (e.Phase != TriggerPhase.Exit && !_contacts.ContainsKey(e.Key))
        {
            return;
        }
        TriggerCallbacks wanted = e.Phase switch
        {
            TriggerPhase.Enter => TriggerCallbacks.Enter,
            TriggerPhase.Stay => TriggerCallbacks.Stay,
            _ => TriggerCallbacks.Exit,
        };
        if ((receiver.GameObject.TriggerCallbacks & wanted) == 0)
        {
            return; // no component of the object has this callback (a zone hears no stays, nor does a player)
        }
        IReadOnlyList<Component> components = receiver.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            // A class without this callback has nothing to run (most of a player's components).
            if ((c.TriggerCallbacks & wanted) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (e.Phase)
                {
                    case TriggerPhase.Enter:
                        c.OnTriggerEnter2D(other);
                        break;
                    case TriggerPhase.Stay:
                        c.OnTriggerStay2D(other);
                        break;
                    default:
                        c.OnTriggerExit2D(other);
                        break;
                }
            }
            catch (Exception ex)
            {
                // One faulty handler must not stop the others.
                Log.Error($"{c.GetType().Name} on '{c.GameObject.Name}' failed in a trigger callback: {ex}");
            }
        }
    }

    private readonly record struct PairKey(long Low, long High);

    private struct Contact
    {
        public Collider2D A;
        public Collider2D B;
        public int LastStep;

        /// <summary>Proxy id of the trigger whose turn renews the pair.</summary>
        public int Owner;
    }

    private enum TriggerPhase
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly record struct TriggerEvent(TriggerPhase Phase, Collider2D A, Collider2D B, PairKey Key);
}
