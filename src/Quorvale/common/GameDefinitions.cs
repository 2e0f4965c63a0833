using Quorvale.Items;
using Quorvale.Platform.Engine;
using Quorvale.Skills;

namespace Quorvale.Common;

/// <summary>Loads every definition registry once at start-up, so broken content is reported before anyone plays.</summary>
public static class GameDefinitions
{
    public static void Load(ContentFolder content)
    {
        ScriptableItem.registry.Load(content);
        ScriptableSkill.registry.Load(content);
        ScriptableLoots.registry.Load(content);
        Log.Info($"definitions loaded: {ScriptableItem.dict.Count} items, {ScriptableSkill.dict.Count} skills, {ScriptableLoots.registry.dict.Count} loot tables");
    }
}
