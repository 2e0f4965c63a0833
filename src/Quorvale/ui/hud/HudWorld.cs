using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Platform.Engine;

namespace Quorvale.UI.Hud;

/// <summary>
/// The heads-up pieces that live in the world, for a windowed game: every entity created in the
/// scene gets its health indicator and buff row, and the scene gets the building cursor.
/// </summary>
public static class HudWorld
{
    public const string HookName = HookPoints.OnCreate + "HealthIndicator";

    public static void Install(Scene scene)
    {
        if (Hooks.GetMethodsByPrefix(typeof(Entity), HookName).Count == 0)
        {
            Hooks.Register<Entity>(typeof(Entity), HookName, static e => HealthIndicator.Attach(e));
        }
        GameObject tool = scene.CreateObject("BuilderTool");
        GameObject cell = scene.CreateObject("BuilderCursor");
        cell.SetActive(false);
        UIBuilderTool builder = tool.AddComponent<UIBuilderTool>();
        builder.caseShow = cell;
        builder.caseRenderer = HealthIndicator.Renderer(cell, "hud/builder_case", 0);
    }
}
