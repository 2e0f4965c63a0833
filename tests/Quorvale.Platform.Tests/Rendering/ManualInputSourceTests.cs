/*
 * Checks the per-frame rules of ManualInputSource. Calls such as PressKey, MovePointer and Type
 * feed it, and NextFrame closes a frame: it clears edges, typed characters, wheel and pointer
 * delta, but keeps what is still held down.
 */
using System.Numerics;
using Quorvale.Platform.Rendering;

namespace Quorvale.Platform.Tests.Rendering;

public sealed class ManualInputSourceTests
{
    [Fact]
    public void KeyEdges_LastOneFrame_WhileHeldStateStays()
    {
        var input = new ManualInputSource();

        input.PressKey(Key.W);
        Assert.True(input.IsKeyPressed(Key.W) && input.IsKeyDown(Key.W));

        // The press edge ends with the frame, while the key stays down until ReleaseKey.
        input.NextFrame();
        Assert.False(input.IsKeyPressed(Key.W));
        Assert.True(input.IsKeyDown(Key.W));

        input.PressKey(Key.W); // already held: no second edge
        Assert.False(input.IsKeyPressed(Key.W));

        input.ReleaseKey(Key.W);
        Assert.True(input.IsKeyReleased(Key.W));
        Assert.False(input.IsKeyDown(Key.W));
        input.NextFrame();
        Assert.False(input.IsKeyReleased(Key.W));
    }

    [Fact]
    public void PointerTypingAndWheel_AreCollectedPerFrame()
    {
        var input = new ManualInputSource();
        input.MovePointer(new Vector2(10f, 10f));
        input.NextFrame();

        input.MovePointer(new Vector2(15f, 12f));
        input.MovePointer(new Vector2(20f, 8f));
        input.Type("hé");
        input.Scroll(1f);
        input.PressButton(PointerButton.Right);

        Assert.Equal(new Vector2(20f, 8f), input.PointerPosition);
        // The delta runs from where the pointer stood at the last NextFrame, not from the previous
        // move: (20 - 10, 8 - 10) = (10, -2).
        Assert.Equal(new Vector2(10f, -2f), input.PointerDelta);
        Assert.Equal(new[] { 'h', 'é' }, input.TypedCharacters);
        Assert.Equal(1f, input.WheelDelta);
        Assert.True(input.IsButtonPressed(PointerButton.Right));

        input.NextFrame();
        Assert.Empty(input.TypedCharacters);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
        Assert.Equal(0f, input.WheelDelta);
        // No release was sent, so the button outlives the frame while its press edge does not.
        Assert.True(input.IsButtonDown(PointerButton.Right));
        Assert.False(input.IsButtonPressed(PointerButton.Right));
    }
}
