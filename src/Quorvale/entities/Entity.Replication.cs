using Quorvale.Items;
using Quorvale.Platform.Networking;
using Quorvale.Skills;

namespace Quorvale.Entities;

// The replicated lists, registered at construction in the order skills, buffs, inventory,
// equipment (their index on the wire). The replicated fields are declared in
// Entity.Replication.table and generated into Entity.Replication.g.cs.
public abstract partial class Entity
{
    private readonly Action _recover;
    private readonly Action _dot;
    private readonly Action _tiltBack;
    private readonly Action<SyncOperation, int, Buff, Buff> _buffsChanged;

    protected Entity()
    {
        // Delegates made once, so the steps and timers that pass them allocate nothing.
        _recover = Recover;
        _dot = Dot;
        _tiltBack = TiltBack;
        _buffsChanged = OnBuffsChanged;
        skills = RegisterSyncObject(new SkillList());
        buffs = RegisterSyncObject(new BuffList());
        inventory = RegisterSyncObject(new ItemSlotList());
        equipment = RegisterSyncObject(new ItemSlotList());
    }

    /// <summary>The entity's skill records.</summary>
    public SkillList skills { get; }

    /// <summary>The buff records acting on the entity.</summary>
    public BuffList buffs { get; }

    public ItemSlotList inventory { get; }

    /// <summary>Equipment slots; what each index means is authored per kind.</summary>
    public ItemSlotList equipment { get; }

    /// <summary>Writes the state; only the per-frame step, the server start and the kinds do.</summary>
    protected void SetState(string value) => SetSyncVar(ref _state, value, StateBit);
}
