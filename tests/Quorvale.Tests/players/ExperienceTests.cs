/*
 * Checks how assigning a player's experience moves levels, honor and talent points, and how season
 * progress, the logout delay and respawning behave. Make spawns a player in the test's own world
 * with a three-entry experience table, which keeps the thresholds small. Experience takes effect
 * on assignment, while the timing and respawn tests need Step to advance the world. xUnit builds a
 * new instance for each test, so no world is shared between them.
 */
using Quorvale.Common;
using Quorvale.Entities;
using Quorvale.Players;
using Quorvale.Tests.Common;

namespace Quorvale.Tests.Players;

[Collection(nameof(DefinitionsCollection))]
public sealed class ExperienceTests : IDisposable
{
    private readonly PlayerTestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Player Make(int level = 1, int maxLevel = 100)
    {
        Player p = _world.SpawnPlayer("Learner", level: level);
        p.experiencesMax = [100, 200, 300];
        p.maxLevel = maxLevel;
        p.PrepareCharacterState(newCharacter: true);
        return p;
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(2, 103)]
    [InlineData(3, 173)]
    [InlineData(4, 193)]
    [InlineData(60, 75491)] // 300 × 1.1^58 = 75491.3 rounded, factor 1
    public void Experience_needed_per_level(int level, long expected)
    {
        // With the exponent at level − 2 as in the last row, level 4 starts from 300 × 1.1^2 =
        // 363; the expected 193 is about 0.53 of that.
        Player p = Make(level);
        Assert.Equal(expected, p.experienceMax);
    }

    [Fact]
    public void A_large_gain_passes_several_levels_each_with_its_effects()
    {
        Player p = Make();
        int levelUps = 0;
        Hooks.Register<Player>(typeof(Player), "OnLevelUp_Count", _ => levelUps++);
        p.health = 1;
        // Level 1 uses up 50 and level 2 uses up 103, leaving 10 at level 3; health starts at 1 so
        // the refill shows.
        p.experience = 50 + 103 + 10;
        Assert.Equal(3, p.level);
        Assert.Equal(10, p.experience);
        Assert.Equal(2, p.honor);
        Assert.Equal(2, p.talentPoint);
        Assert.Equal(2, levelUps);
        Assert.Equal(p.healthMax, p.health);
    }

    [Fact]
    public void At_the_highest_level_experience_is_capped()
    {
        Player p = Make(maxLevel: 2);
        p.experience = 10_000;
        Assert.Equal(2, p.level);
        // Reaching level 2 costs 50, and the remaining 9,950 is cut to the 103 that level 2 needs.
        Assert.Equal(103, p.experience);
    }

    // held − loss below 0: each level lost refills with the new level's maximum; the whole loss is taken.
    [Theory]
    [InlineData(3, 10, 3, 40, 2, 73, 2)] // 10 − 40 = −30 + 103
    [InlineData(3, 10, 3, 200, 1, 0, 1)] // −190 + 103 = −87 + 50 = −37: at level 1 it stops at 0
    [InlineData(2, 5, 0, 100, 1, 0, 0)] // honor never goes below 0
    [InlineData(3, 10, 1, 113, 2, 0, 0)] // −103 + 103 = 0 exactly
    public void Losing_experience_crosses_levels(int level, long held, int honor, long loss, int expectedLevel, long expectedExperience, int expectedHonor)
    {
        Player p = Make(level);
        p.experience = held;
        p.honor = (ushort)honor;
        // The setter receives the negative difference itself and works out the levels lost; honor
        // drops by one for each, so 3 becomes 1 after two.
        p.experience = p.experience - loss;
        Assert.Equal(expectedLevel, p.level);
        Assert.Equal(expectedExperience, p.experience);
        Assert.Equal(expectedHonor, p.honor);
    }

    [Fact]
    public void Percentages_and_the_season_level()
    {
        Player p = Make();
        Assert.Equal(0f, p.ExperiencePercent());
        p.experienceSeason = 450;
        // Both results fit 200 per season level: 450 is two full levels plus 50, and 50 / 200 =
        // 0.25.
        Assert.Equal(0.25f, p.SeasonExperiencePercent());
        Assert.Equal(2, p.SeasonLevel());
        Assert.Equal(0f, p.SkillExperiencePercent(Quorvale.Protocol.ExperienceType.Jeweler));
    }

    [Fact]
    public void Logout_waits_for_the_combat_delay_and_is_never_negative()
    {
        Player p = Make();
        _world.Step(1);
        p.lastCombatTime = _world.Server.Time;
        Assert.True(p.remainingLogoutTime > 4.9);
        // Together with the 4.9 bound above, 5.1 seconds brackets a delay of about five seconds.
        _world.Step(5.1);
        Assert.Equal(0, p.remainingLogoutTime);
    }

    [Fact]
    public void Respawn_events_are_pending_once_and_a_dead_player_comes_back_on_respawn()
    {
        Player p = Make();
        p.health = 0;
        _world.Step(0.1);
        Assert.Equal(Entity.DEAD, p.state);
        p.cmdEvents.Add(Player.EventRespawnName);
        p.cmdEvents.Add(Player.EventRespawnName);
        // Adding the same event twice leaves one entry, and the next Step consumes it while
        // reviving the player.
        Assert.Single(p.cmdEvents);
        _world.Step(0.1);
        Assert.Equal(Entity.IDLE, p.state);
        Assert.Equal(p.healthMax, p.health);
        Assert.Empty(p.cmdEvents);
        Assert.True(p.InRespawnTimer());
    }
}
