using System.Numerics;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;

namespace Quorvale.Platform.Tests.Physics2D;

/// <summary>A scene with a physics world and shorthands to place colliders.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture(float cellSize = 4f)
    {
        Scene = new Scene(new ManualClock(), new SeededRandom(1));
        World = Scene.AddSystem(new Physics2DWorld(cellSize));
        // The first frame only starts the clock; from here on each step's time counts.
        Scene.Step(0);
    }

    public Scene Scene { get; }

    public Physics2DWorld World { get; }

    public BoxCollider2D Box(string name, float x, float y, float width = 1f, float height = 1f, int layer = 0, bool trigger = false)
    {
        GameObject obj = Place(name, x, y, layer);
        BoxCollider2D box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(width, height);
        box.IsTrigger = trigger;
        return box;
    }

    public CircleCollider2D Circle(string name, float x, float y, float radius = 0.5f, int layer = 0, bool trigger = false)
    {
        GameObject obj = Place(name, x, y, layer);
        CircleCollider2D circle = obj.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        circle.IsTrigger = trigger;
        return circle;
    }

    /// <summary>The names of the first <paramref name="count"/> colliders, sorted, for order-free comparison.</summary>
    public static string[] Names(Collider2D[] results, int count) =>
        results.Take(count).Select(c => c.GameObject.Name).Order(StringComparer.Ordinal).ToArray();

    private GameObject Place(string name, float x, float y, int layer)
    {
        GameObject obj = Scene.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.Position = new Vector3(x, y, 0f);
        return obj;
    }
}
