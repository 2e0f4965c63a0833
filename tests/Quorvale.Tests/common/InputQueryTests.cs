/*
 * Checks the helpers in Utils that turn raw input into answers: whether any of several keys
 * changed or is held, the scroll direction and the pinch of two fingers. A ManualInputSource plays
 * the keyboard and wheel, and NextFrame separates a fresh press from a held key.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Rendering;

namespace Quorvale.Tests.Common;

public sealed class InputQueryTests
{
    public enum Query
    {
        Up,
        Down,
        Held,
    }

    /// <summary>
    /// AnyKeyDown asks for a press in this frame and AnyKeyPressed for a key being held. The params
    /// span also lets a test ask with no keys.
    /// </summary>
    private static bool Ask(Query query, IInputSource? source, params ReadOnlySpan<Key> keys) => query switch
    {
        Query.Up => Utils.AnyKeyUp(source, keys),
        Query.Down => Utils.AnyKeyDown(source, keys),
        _ => Utils.AnyKeyPressed(source, keys),
    };

    [Theory]
    // pressed this frame: went down and is held, not up
    [InlineData("press", Query.Down, true)]
    [InlineData("press", Query.Held, true)]
    [InlineData("press", Query.Up, false)]
    // held from an earlier frame: only held
    [InlineData("hold", Query.Down, false)]
    [InlineData("hold", Query.Held, true)]
    [InlineData("hold", Query.Up, false)]
    // released this frame: only up
    [InlineData("release", Query.Down, false)]
    [InlineData("release", Query.Held, false)]
    [InlineData("release", Query.Up, true)]
    public void AnyOfTheKeysAnswersForTheOneThatChanged(string what, Query query, bool expected)
    {
        var input = new ManualInputSource();
        input.PressKey(Key.Q);
        if (what != "press")
        {
            // Moving on one frame turns the press into a hold; a release needs this too, so that
            // press and release fall in different frames.
            input.NextFrame();
        }
        if (what == "release")
        {
            input.ReleaseKey(Key.Q);
        }
        // W is never touched, so the answer comes from Q alone, even as the second key.
        Assert.Equal(expected, Ask(query, input, Key.W, Key.Q));
        Assert.False(Ask(query, input, Key.W, Key.E));
        Assert.False(Ask(query, input));
        Assert.False(Ask(query, null, Key.Q));
    }

    [Theory]
    [InlineData(0.2f, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-0.05f, -1f)]
    [InlineData(0f, 0f)]
    public void TheScrollAxisIsTheSignOfTheWheel(float wheel, float expected)
    {
        var input = new ManualInputSource();
        input.Scroll(wheel);
        // Only the sign is kept: 3 gives 1, and even -0.05 gives -1.
        Assert.Equal(expected, Utils.GetAxisRawScrollUniversal(input));
    }

    [Fact]
    public void WithoutAnInputSourceNothingIsPressedOrScrolled()
    {
        Assert.Equal(0f, Utils.GetAxisRawScrollUniversal(null));
        Assert.Equal(0f, Utils.GetPinch([]));
    }

    [Fact]
    public void PinchIsTheChangeOfTheDistanceBetweenExactlyTwoFingers()
    {
        // Fingers now 10 apart, 6 apart a frame ago: spread by 4.
        TouchPoint a = new(new Vector2(0, 0), new Vector2(-1, 0));
        TouchPoint b = new(new Vector2(10, 0), new Vector2(3, 0));
        // The earlier position is position minus delta: 0 + 1 = 1 and 10 - 3 = 7, so 6 apart then
        // and 10 now.
        Assert.Equal(4f, Utils.GetPinch([a, b]), 5);
        // Here the fingers were at -1 and 13, 14 apart, so closing to 10 gives -4.
        Assert.Equal(-4f, Utils.GetPinch([a with { deltaPosition = new Vector2(1, 0) }, b with { deltaPosition = new Vector2(-3, 0) }]), 5);
        Assert.Equal(0f, Utils.GetPinch([a]));
        Assert.Equal(0f, Utils.GetPinch([a, b, a]));
    }
}
