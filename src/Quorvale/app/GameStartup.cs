using System.Globalization;
using Quorvale.Core;
using Quorvale.Net;
using Quorvale.Platform.Engine;

namespace Quorvale.App;

/// <summary>What every mode does first: the wire table, the component names and the definitions.</summary>
public static class GameStartup
{
    /// <summary>
    /// Installs the wire readers and writers, registers the game's components for templates and
    /// loads the item and skill definitions from the content (a broken one is logged and left out).
    /// </summary>
    public static void LoadDefinitions(ContentFolder content)
    {
        NetworkSerializers.InitReadWriters();
        ComponentTypes.RegisterAssembly(typeof(Entity).Assembly);
        ScriptableItem.registry.Load(content);
        ScriptableSkill.registry.Load(content);
        Log.Info($"definitions loaded: {ScriptableItem.dict.Count.ToString(CultureInfo.InvariantCulture)} items, {ScriptableSkill.dict.Count.ToString(CultureInfo.InvariantCulture)} skills");
    }
}
