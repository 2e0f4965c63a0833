/*
 * Steps a footstep component in a scene without the game's sounds: it starts out enabled, and the
 * first step must switch it off with nothing playing.
 */
using Quorvale.Platform.Engine;
using Quorvale.Presentation.Effects;

namespace Quorvale.Tests.Presentation.Effects;

public sealed class SoundFootStepTests
{
    [Fact]
    public void Without_the_games_sounds_the_footsteps_take_no_late_steps()
    {
        var scene = new Scene(new ManualClock());
        SoundFootStep steps = scene.CreateObject("walker").AddComponent<SoundFootStep>();
        Assert.True(steps.IsActiveAndEnabled);
        scene.Step(1.0 / 30);
        Assert.False(steps.IsActiveAndEnabled);
        Assert.False(steps.IsPlaying);
    }
}
