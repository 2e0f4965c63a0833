using System.Numerics;
using Quorvale.Core;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;

namespace Quorvale.App;

/// <summary>
/// Walks the local player with the arrow keys or WASD by steering its agent (the movement
/// replicator reports the position). Keys typed into a text field do not walk. Each walk is logged
/// with where it began and ended.
/// </summary>
public sealed class KeyboardWalk : Component
{
    public IInputSource? input;
    public UiRoot? ui;

    private bool _walking;
    private Vector2 _from;

    protected override void Update()
    {
        if (Player.localPlayer is not { } player || player.agent is not { } agent || input == null)
        {
            _walking = false;
            return;
        }
        Vector2 direction = ui?.Events.AnyInputFocused == true ? Vector2.Zero : Direction(input);
        if (direction != Vector2.Zero)
        {
            if (!_walking)
            {
                _walking = true;
                _from = player.Transform.Position2D;
            }
            agent.velocity = Vector2.Normalize(direction) * agent.speed;
        }
        else if (_walking)
        {
            _walking = false;
            agent.velocity = Vector2.Zero;
            Log.Info($"local player walked from {MovementReplication.Text(_from)} to {MovementReplication.Text(player.Transform.Position2D)}");
        }
    }

    public static Vector2 Direction(IInputSource input)
    {
        var move = Vector2.Zero;
        if (input.IsKeyDown(Key.Left) || input.IsKeyDown(Key.A))
        {
            move.X -= 1;
        }
        if (input.IsKeyDown(Key.Right) || input.IsKeyDown(Key.D))
        {
            move.X += 1;
        }
        if (input.IsKeyDown(Key.Up) || input.IsKeyDown(Key.W))
        {
            move.Y += 1;
        }
        if (input.IsKeyDown(Key.Down) || input.IsKeyDown(Key.S))
        {
            move.Y -= 1;
        }
        return move;
    }
}
