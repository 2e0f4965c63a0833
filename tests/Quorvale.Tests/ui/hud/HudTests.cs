/*
 * Builds the whole heads-up display over a HudHost and checks its widgets against a player living
 * on an in-process server. Except for the logout delay test, which makes bare hosts, a test calls
 * Host to create the world with its six skills and the display, then changes the player, a monster
 * or the input, steps, and reads the widgets through Hud. The interface follows the world as
 * frames run, so the number of steps is part of a check. Some tests step only the scene, to look
 * at the world before the display reacts.
 */
using System.Numerics;
using Quorvale.Entities;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Physics2D;
using Quorvale.Platform.Rendering;
using Quorvale.Platform.UI;
using Quorvale.Players;
using Quorvale.Presentation.Effects;
using Quorvale.Skills;
using Quorvale.Tests.Common;
using Quorvale.Tests.Players;
using Quorvale.UI;
using Quorvale.UI.Hud;
using Quorvale.UI.Skills;

namespace Quorvale.Tests.UI.Hud;

/// <summary>The heads-up display as built for the window, driven by a host's local player.</summary>
[Collection(nameof(DefinitionsCollection))]
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// First in the list given to the host, so it is skills[0] in the cooldown test, which relies
    /// on its 0.5 s cast and 10 s cooldown.
    /// </summary>
    private readonly ReachSkill _strike = new() { name = "Strike", learnDefault = true, castRange = new(3f, 0f), castTime = new(0.5f, 0f), cooldown = new(10f, 0f) };
    /// <summary>
    /// With selectDragTarget the bar entry gets an aiming stick in place of a working button. The
    /// range of 6 is the length expected of the aim line and the radius of the circle.
    /// </summary>
    private readonly ReachSkill _aimed = new() { name = "Aimed", learnDefault = true, castRange = new(6f, 0f), selectDragTarget = true };
    /// <summary>
    /// Without learnDefault the player lists this skill but has not learned it, which the bar and
    /// the skills window must both respect.
    /// </summary>
    private readonly ReachSkill _locked = new() { name = "Locked", castRange = new(3f, 0f), maxLevel = 3 };
    /// <summary>
    /// The range of 50 keeps distance from mattering, and the 2 s cast leaves time to read the bar
    /// and cancel halfway.
    /// </summary>
    private readonly ReachSkill _channel = new() { name = "Channel", learnDefault = true, castRange = new(50f, 0f), castTime = new(2f, 0f), showCastBar = true };
    private readonly TargetBuffSkill _ward = new() { name = "Ward", image = "skill_heal", buffTime = new(10f, 0f) };
    private HudHost? _host;
    private HudScreen.Built? _hud;

    public void Dispose()
    {
        _host?.Dispose();
    }

    /// <summary>
    /// Creates the host first, since the display is built on its interface and scene, then runs two
    /// frames so the widgets have read the player before a test looks at them. The normal attack
    /// carries the class in its name, as in "(Mage)NormalAttack", because entry 0 of the bar refers
    /// to it that way.
    /// </summary>
    private HudHost Host(string className = "Warrior")
    {
        var normal = new ReachSkill { name = "(" + className + ")NormalAttack", learnDefault = true, castRange = new(1f, 0f) };
        _host = new HudHost(className, [_strike, _aimed, _locked, normal, _ward, _channel]);
        _hud = HudScreen.Build(_host.Ui.Root.Node, _host.Ui.Root.Theme, _host.Scene);
        _host.Step(2);
        return _host;
    }

    /// <summary>
    /// Null until Host has run, so a test must call Host before reading any widget.
    /// </summary>
    private HudScreen.Built Hud => _hud!;

    [Theory]
    [InlineData("Warrior", false, true, false)]
    [InlineData("Rogue", false, false, true)]
    [InlineData("Mage", true, false, false)]
    public void A_class_sees_only_its_resource_bar_showing_the_mana_value(string className, bool mana, bool rage, bool energy)
    {
        HudHost h = Host(className);
        // One value feeds the bar of every class: the 7 set as mana must also appear in the text
        // for rage and energy.
        h.Me.mana = 7;
        h.Step(2);
        Assert.Equal((mana, rage, energy), (Hud.Bars.manaBar!.ActiveSelf, Hud.Bars.rageBar!.ActiveSelf, Hud.Bars.energyBar!.ActiveSelf));
        Assert.StartsWith("7 / ", Hud.Bars.manaStatus!.Value);
    }

    [Fact]
    public void Health_below_a_fifth_shows_the_red_bar_and_a_change_of_maximum_mana_alone_keeps_the_text()
    {
        HudHost h = Host();
        int max = h.Me.healthMax;
        // Integer division less one is below a fifth for any maximum: with 103 it gives 19, a
        // share of about 0.18.
        h.Me.health = max / 5 - 1;
        h.Step(2);
        Assert.True(Hud.Bars.redBar!.ActiveSelf);
        Assert.False(Hud.Bars.greenBar!.ActiveSelf);
        // The smallest whole health that is not below a fifth. A maximum of 100 gives exactly 20,
        // while 103 needs 21 because 20 would still be a little under.
        h.Me.health = max / 5 + (max % 5 == 0 ? 0 : 1);
        h.Step(2);
        Assert.False(Hud.Bars.redBar.ActiveSelf);
        Assert.True(Hud.Bars.greenBar.ActiveSelf);
        Assert.Equal($"{h.Me.health} / {max}", Hud.Bars.healthStatus!.Value);

        string manaText = Hud.Bars.manaStatus!.Value;
        h.Me.level += 3; // a higher level raises the maximum
        h.Step(2);
        // The label is rewritten when the mana itself changes, so it goes on showing the old
        // maximum until the mana drops by one below.
        Assert.Equal(manaText, Hud.Bars.manaStatus.Value);
        h.Me.mana -= 1;
        h.Step(2);
        Assert.NotEqual(manaText, Hud.Bars.manaStatus.Value);
    }

    [Fact]
    public void The_target_panel_shows_buttons_by_the_targets_kind_and_party_state()
    {
        HudHost h = Host();
        TestMonster monster = h.AddMonster(new Vector2(1, 0));
        h.Me.target = monster;
        h.Step(2);
        Assert.True(Hud.Target.panel!.ActiveSelf);
        Assert.Equal(monster.name, Hud.Target.nameText!.Value);
        // A monster can be targeted and named, but the three buttons meant for players stay
        // hidden.
        Assert.False(Hud.Target.tradeButton!.Node.ActiveSelf);
        Assert.False(Hud.Target.guildInviteButton!.Node.ActiveSelf);
        Assert.False(Hud.Target.partyInviteButton!.Node.ActiveSelf);

        GameObject obj = h.Templates.Instantiate(h.Scene, "Player", new Vector3(0.8f, 0, 0));
        obj.Name = "Other";
        Player other = obj.GetComponent<Player>()!;
        other.className = "Rogue";
        h.Server.Spawn(obj);
        h.Me.target = other;
        // The other player stands 0.8 away, well inside this range, so distance is no reason for a
        // button to be disabled.
        h.Me.interactionRange = 5f;
        TargetButtons.In(h.Scene).PartyIsFull = static _ => false; // as the party feature answers for an empty party
        h.Step(2);
        Assert.True(Hud.Target.tradeButton.Node.ActiveSelf);
        Assert.False(Hud.Target.tradeButton.Interactable); // trade is not built: shown, never enabled
        Assert.False(Hud.Target.guildInviteButton.Node.ActiveSelf); // the local player is in no guild
        Assert.True(Hud.Target.partyInviteButton.Node.ActiveSelf);
        Assert.True(Hud.Target.partyInviteButton.Interactable);
        // The target now belongs to a party of its own, which turns the invitation off even though
        // the local player's state has not changed.
        other.party = new Quorvale.Protocol.Party { partyId = 4, members = ["Other", "Friend"] };
        h.Step(2);
        Assert.False(Hud.Target.partyInviteButton.Interactable);

        // The player itself never shows.
        h.Me.target = h.Me;
        h.Step(2);
        Assert.False(Hud.Target.panel.ActiveSelf);
    }

    [Theory]
    [InlineData("Warrior")]
    [InlineData("Rogue")]
    [InlineData("Mage")]
    public void Entry_zero_of_the_skill_bar_is_the_classs_own_normal_attack(string className)
    {
        HudHost h = Host(className);
        // Set at the start and kept by the bar, since the player knows it.
        Assert.Equal("(" + className + ")NormalAttack", h.Me.skillbar[0].reference);
        Assert.Equal("(" + className + ")NormalAttack", h.Me.NormalAttackSkill);
    }

    [Fact]
    public void Skill_bar_entries_unlearned_emptied_hot_keys_ignored_while_typing_and_cooldowns_shown()
    {
        HudHost h = Host();
        // The bar's children stand in the order of the player's skillbar, so child 1 shows
        // skillbar[1].
        UISkillbarSlot entry1 = Hud.Skillbar.content!.GetChild(1).GetComponent<UISkillbarSlot>()!;
        h.Me.skillbar[1].reference = "Strike";
        h.Step(1);
        Assert.Equal("1", entry1.level!.Value);
        // Locked is in the player's list but not learned, so the bar is expected to clear the
        // reference by itself.
        h.Me.skillbar[1].reference = "Locked";
        h.Me.skillbar[2].reference = "Strike";
        TestMonster monster = h.AddMonster(new Vector2(1, 0));
        h.Me.target = monster;
        h.Step(2);
        Assert.Equal("", h.Me.skillbar[1].reference);
        Assert.Equal("", entry1.level.Value); // nor the level of the skill it held
        UISkillbarSlot entry2 = Hud.Skillbar.content!.GetChild(2).GetComponent<UISkillbarSlot>()!;
        // The hot key is one above the entry's index, which is why Key.Three uses entry 2 below.
        Assert.Equal("3", entry2.hotkeyText!.Value);
        Assert.True(entry2.button!.Interactable);

        // Typing a 3 into a text field uses nothing.
        UiInputField field = UiKit.InputField(h.Ui.Root.Node, "Chat", "", 10, 10, 80, h.Ui.Root.Theme);
        h.Step(1);
        // The field is both selected in the event system and focused, as it is while somebody
        // types, so the key has to be kept from the bar.
        h.Ui.Root.Events.SetSelected(field.Node);
        field.Focus();
        h.Keys.PressKey(Key.Three);
        h.Step(2);
        h.Keys.ReleaseKey(Key.Three);
        // An index of -1 means that no skill is in use.
        Assert.Equal(-1, h.Me.currentSkill);
        Assert.Equal(Entity.IDLE, h.Me.state);

        // With the selection gone, the same key on the same entry must now start the cast. This
        // shows that the typing alone had held it back.
        h.Ui.Root.Events.SetSelected(null);
        h.Step(1);
        h.Keys.PressKey(Key.Three);
        h.Step(3);
        h.Keys.ReleaseKey(Key.Three);
        Assert.Equal(Entity.CASTING, h.Me.state);
        // One second outlasts the 0.5 s cast, so the cooldown is running when the next wait
        // begins.
        h.StepSeconds(1.0);
        // 10 s cooldown from the cast's end; after another 5.4 s: 4.6 s left shows 5 and a circle of 0.46.
        h.StepSeconds(5.4);
        float left = h.Me.skills[0].CooldownRemaining(Quorvale.Platform.Networking.NetworkTime.Time);
        // The text and circle are compared with the time the skill itself reports, so a frame more
        // or less in the cast does not matter. The range makes sure the cooldown is still running.
        Assert.InRange(left, 0.5f, 10f);
        Assert.True(entry2.cooldownOverlay!.ActiveSelf);
        Assert.Equal(((int)Math.Round(left, MidpointRounding.ToEven)).ToString(System.Globalization.CultureInfo.InvariantCulture), entry2.cooldownText!.Value);
        // The circle is the share of the 10 s still left, so it empties as the cooldown runs out.
        Assert.Equal(left / 10f, entry2.cooldownCircle!.FillAmount, 2);
        Assert.False(entry2.button.Interactable);
    }

    /// <summary>
    /// Places a static box around its centre. A centre at y = 2 with a height of 0.5 puts the near
    /// side at 2 - 0.25 = 1.75 as seen from the origin.
    /// </summary>
    private void Wall(HudHost h, Vector2 centre, Vector2 size)
    {
        GameObject wall = h.Scene.CreateObject("Wall");
        wall.IsStatic = true;
        wall.Transform.Position = new Vector3(centre, 0f);
        wall.AddComponent<BoxCollider2D>().Size = size;
    }

    [Fact]
    public void The_aim_ray_marks_the_first_living_attackable_and_a_wall_cuts_the_line()
    {
        HudHost h = Host();
        int aimed = h.Me.GetSkillIndexByName("Aimed");
        Skill skill = h.Me.skills[aimed];
        // Stands on the same axis as the living monster but nearer, so a ray that stopped at the
        // first body would mark the wrong one.
        TestMonster dead = h.AddMonster(new Vector2(1.5f, 0), health: 0);
        TestMonster living = h.AddMonster(new Vector2(3f, 0));
        // At 4 it lies within the range of 6, so only the wall can keep it from being marked.
        TestMonster behindWall = h.AddMonster(new Vector2(0, 4f));
        Wall(h, new Vector2(0, 2f), new Vector2(3f, 0.5f));
        h.Step(2);
        UISkillbar bar = Hud.Skillbar;

        bar.Aim(h.Me, skill, new Vector2(1, 0));
        Assert.Same(living, bar.markedTarget); // the dead one in front is passed over
        // A mark does not shorten the line: the monster stands at 3, yet the line runs to the full
        // range of 6.
        Assert.Equal(new Vector2(6, 0), bar.aimLineEnd);

        // Drops the mark and line of the previous direction, so the next assertions see only what
        // the new aim found.
        bar.ClearAim();
        bar.Aim(h.Me, skill, new Vector2(0, 1));
        Assert.Null(bar.markedTarget); // the wall comes first
        Assert.Equal(1.75f, bar.aimLineEnd.Y, 3); // cut at the wall's near side
        _ = dead;
        _ = behindWall;

        // Pointing away from everything: nothing marked, the line runs the whole range.
        bar.ClearAim();
        bar.Aim(h.Me, skill, new Vector2(-1, 0));
        Assert.Null(bar.markedTarget);
        Assert.Equal(new Vector2(-6, 0), bar.aimLineEnd);
    }

    [Fact]
    public void Releasing_the_stick_without_a_mark_uses_nothing_and_with_one_faces_the_target_and_uses_the_skill()
    {
        HudHost h = Host();
        h.Me.skillbar[3].reference = "Aimed";
        h.Step(2);
        UISkillbarSlot entry = Hud.Skillbar.content!.GetChild(3).GetComponent<UISkillbarSlot>()!;
        SpellJoystick stick = entry.spellJoystick!;
        Assert.True(stick.Node.ActiveSelf);
        // The stick takes the button's place, so a plain click cannot use a skill that needs a
        // direction.
        Assert.False(entry.button!.Enabled);

        // Setting the flag stands in for letting go of the stick. The bar puts it back to false
        // once it has handled the release.
        stick.releaseJoystick = true;
        h.Step(3);
        Assert.False(stick.releaseJoystick);
        Assert.Equal(-1, h.Me.currentSkill);
        Assert.Null(h.Me.target);

        TestMonster monster = h.AddMonster(new Vector2(0, -3f));
        h.Step(2);
        // Calls the aim directly instead of moving the stick. It sets the same mark that the
        // release reads.
        Hud.Skillbar.Aim(h.Me, h.Me.skills[h.Me.GetSkillIndexByName("Aimed")], new Vector2(0, -1));
        Assert.Same(monster, Hud.Skillbar.markedTarget);
        stick.releaseJoystick = true;
        h.Step(1); // the bar reads the release before it clears an aim no stick holds
        h.Step(3);
        Assert.Same(monster, h.Me.target);
        // The monster is straight below the player, so facing it gives exactly (0, -1).
        Assert.Equal(new Vector2(0, -1), h.Me.lookDirection);
        // The count proves that the release reached the skill's effect once, beyond setting the
        // target.
        Assert.Equal(1, _aimed.applied);
    }

    [Fact]
    public void Aiming_shows_the_line_the_range_circle_and_the_marker_and_a_frame_without_aim_removes_them()
    {
        HudHost h = Host();
        // Moves the player off the origin, so a line or circle drawn from (0, 0) would be noticed.
        // From (1, 1) the range of 6 upward ends at (1, 7).
        h.Me.agent!.Warp(new Vector2(1, 1));
        TestMonster monster = h.AddMonster(new Vector2(4f, 1f));
        h.Step(2);
        UISkillbar bar = Hud.Skillbar;
        Skill skill = h.Me.skills[h.Me.GetSkillIndexByName("Aimed")];

        bar.Aim(h.Me, skill, new Vector2(0, 1)); // toward nothing: the line runs the whole range
        LineRenderer line = bar.gobLine!.GetComponent<LineRenderer>()!;
        Assert.Equal(UISkillbar.MarkerColor, line.Material.GetColor(LineRenderer.ColorProperty));
        Assert.Equal(76, line.DrawColor.A); // white at 30 % (76.5, halves to even)
        Assert.Equal([new Vector2(1, 1), new Vector2(1, 7)], [line.WorldPosition(0), line.WorldPosition(1)]);
        CircleRenderer circle = bar.gobCircle!.GetComponent<CircleRenderer>()!;
        Assert.Equal((6f, 6f), (circle._horizRadius, circle._vertRadius));
        Assert.Equal(new Vector2(1, 1), bar.gobCircle.Transform.Position2D);
        Assert.Equal(MarkerColor(bar.gobCircle), UISkillbar.MarkerColor);
        // A direction that hits nothing draws the line and circle but creates no marker.
        Assert.Null(bar.targetFollower);

        bar.Aim(h.Me, skill, new Vector2(1, 0)); // toward the monster: marked, the line still runs the range
        TargetFollower follower = bar.targetFollower!.GetComponent<TargetFollower>()!;
        Assert.Same(monster, follower.target);
        // The marker gets the skill's range as its own limit of distance.
        Assert.Equal(6f, follower.distanceMax);
        Assert.Equal(new Vector2(7, 1), line.WorldPosition(1));
        // Steps the scene alone, because a full step would also run the bar, which removes an aim
        // that no stick holds.
        h.Scene.Step(HudHost.Frame); // the world's frame: the circle draws its points, the marker stands on its target
        Assert.Equal(61, bar.gobCircle.GetComponent<LineRenderer>()!.PositionCount);
        Assert.Equal(new Vector2(4, 1), bar.targetFollower.Transform.Position2D);

        h.Step(2); // the aims above count for one frame; on the next no stick is held and everything goes
        Assert.Null(bar.gobLine);
        Assert.Null(bar.gobCircle);
        Assert.Null(bar.targetFollower);
        Assert.Null(bar.markedTarget);
    }

    [Fact]
    public void A_marker_that_removed_itself_marks_nothing_and_the_release_uses_nothing()
    {
        HudHost h = Host();
        h.Me.skillbar[3].reference = "Aimed";
        TestMonster monster = h.AddMonster(new Vector2(0, -3f));
        h.Step(2);
        SpellJoystick stick = Hud.Skillbar.content!.GetChild(3).GetComponent<UISkillbarSlot>()!.spellJoystick!;
        Hud.Skillbar.Aim(h.Me, h.Me.skills[h.Me.GetSkillIndexByName("Aimed")], new Vector2(0, -1));
        // Confirms that the marker existed, so the later absence of a target comes from its
        // removal and not from a missed aim.
        Assert.NotNull(Hud.Skillbar.targetFollower);
        monster.health = 0;
        // Steps the scene alone, so the marker can go while the bar has not yet had a frame to
        // clear the aim.
        h.Scene.Step(HudHost.Frame); // the marker sees its target dead and goes

        stick.releaseJoystick = true;
        h.Step(3);
        Assert.Null(h.Me.target);
        Assert.Equal(0, _aimed.applied);
    }

    // Presses on the node, moves in a few steps past the drag threshold to the canvas point, lets go there.
    private static void DragPointer(HudHost h, UiNode from, Vector2 to)
    {
        // Corners 0 and 2 lie opposite each other, so their mean is the centre of the node.
        Span<Vector2> c = stackalloc Vector2[4];
        from.GetWorldCorners(c);
        Vector2 start = (c[0] + c[2]) / 2;
        h.Ui.PointAt(start.X, start.Y);
        // Each stage gets a frame of its own: the pointer must rest on the node before the press,
        // and the press must be seen before any movement.
        h.Step(1);
        h.Ui.Input.Press();
        h.Step(1);
        // Moves by quarters of the way, ending exactly on the destination at i = 4, so the release
        // happens where the drag should drop.
        for (int i = 1; i <= 4; i++)
        {
            Vector2 at = Vector2.Lerp(start, to, i / 4f);
            h.Ui.PointAt(at.X, at.Y);
            h.Step(1);
        }
        h.Ui.Input.Release();
        h.Step(1);
    }

    private static Vector2 CentreOf(UiNode node)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        node.GetWorldCorners(c);
        return (c[0] + c[2]) / 2;
    }

    [Fact]
    public void Skill_bar_entries_are_arranged_by_dragging_and_a_skill_is_dragged_onto_the_bar_from_the_skills_window()
    {
        HudHost h = Host();
        h.Me.skillbar[1].reference = "Strike";
        h.Step(2);
        UiNode bar = Hud.Skillbar.content!;
        // Looks the component up again at each call, so the checks after a drag do not depend on a
        // reference taken earlier.
        UISkillbarSlot Entry(int i) => bar.GetChild(i).GetComponent<UISkillbarSlot>()!;
        Assert.True(Entry(1).dragAndDropable!.dragable);
        Assert.False(Entry(4).dragAndDropable!.dragable); // an empty entry has nothing to drag

        DragPointer(h, bar.GetChild(1), CentreOf(bar.GetChild(4)));
        Assert.Equal(("", "Strike"), (h.Me.skillbar[1].reference, h.Me.skillbar[4].reference)); // swapped with the empty entry

        DragPointer(h, bar.GetChild(4), new Vector2(320, 200)); // off the interface: the entry empties
        Assert.Equal("", h.Me.skillbar[4].reference);

        // The rows are read only after the window is open and two frames have run, which gives it
        // time to fill them.
        Hud.Skills.panel!.SetActive(true);
        h.Step(2);
        UiNode rows = Hud.Skills.content!;
        // Rows follow the order of the player's skills, so a skill's index is also the index of
        // its row.
        int strike = h.Me.GetSkillIndexByName("Strike");
        int locked = h.Me.GetSkillIndexByName("Locked");
        Assert.True(rows.GetChild(strike).GetComponent<UISkillSlot>()!.dragAndDropable!.dragable);
        Assert.False(rows.GetChild(locked).GetComponent<UISkillSlot>()!.dragAndDropable!.dragable); // not learned
        // The drag starts on the icon inside the row, not on the row itself. Dropping it on an
        // empty entry writes the skill's name there.
        DragPointer(h, rows.GetChild(strike).FindChild("SkillIcon")!, CentreOf(bar.GetChild(5)));
        Assert.Equal("Strike", h.Me.skillbar[5].reference);
    }

    private static Rgba MarkerColor(GameObject marker) => marker.GetComponent<LineRenderer>()!.Material.GetColor(LineRenderer.ColorProperty);

    [Fact]
    public void The_death_panel_counts_down_from_ten_and_sends_exactly_one_request()
    {
        HudHost h = Host();
        int sent = 0;
        // Replacing the delegate keeps the request from the server, so the player stays dead and
        // the countdown can be watched to its end.
        Hud.Respawn.sendRespawn = _ => sent++;
        h.Me.deathExperienceLossPercent = 0;
        h.Me.health = 0;
        h.Step(2);
        Assert.True(Hud.Respawn.panel!.ActiveSelf);
        var shown = new List<string>();
        // Twelve seconds of frames run two past the countdown, which shows that 0 stays and
        // nothing is sent again. A text is recorded only when it differs from the last, so the
        // list holds the sequence and not 360 entries.
        for (int i = 0; i < 12 * 30; i++)
        {
            string t = Hud.Respawn.timerRespawn!.Value;
            if (shown.Count == 0 || shown[^1] != t)
            {
                shown.Add(t);
            }
            h.Step(1);
        }
        Assert.Equal(["10", "9", "8", "7", "6", "5", "4", "3", "2", "1", "0"], shown);
        Assert.Equal(1, sent);

        // Pressing the button at 4 sends at once, and the countdown sends nothing more.
        sent = 0;
        Hud.Respawn.panel.SetActive(false); // shown anew: a new countdown
        h.Step(1);
        // About 3.8 s of the ten are left, which the label shows as 4.
        h.StepSeconds(6.2);
        Assert.Equal("4", Hud.Respawn.timerRespawn!.Value);
        Hud.Respawn.RespawnNow();
        // Eight seconds go well past the time that was left, so a second request from the
        // countdown would have been counted by now.
        h.StepSeconds(8);
        Assert.Equal(1, sent);
    }

    [Fact]
    public void The_death_panels_request_revives_the_player_through_the_server()
    {
        HudHost h = Host();
        h.Me.deathExperienceLossPercent = 0;
        h.Me.health = 0;
        h.Step(2);
        Assert.Equal(Entity.DEAD, h.Me.state);
        // The send delegate is left as built here. Two frames and 9.5 s stay just short of ten
        // seconds, and the extra second below passes them.
        h.StepSeconds(9.5);
        Assert.Equal(Entity.DEAD, h.Me.state);
        h.StepSeconds(1);
        Assert.Equal(Entity.IDLE, h.Me.state);
        Assert.Equal(h.Me.healthMax, h.Me.health);
        h.Step(2);
        Assert.False(Hud.Respawn.panel!.ActiveSelf);
    }

    /// <summary>
    /// The levels sit on both sides of each limit: the tutorial button goes at 2, where the daily
    /// reward appears, and training is missing at 79 and present at 80.
    /// </summary>
    [Theory]
    [InlineData(1, true, false, false)]
    [InlineData(2, false, true, false)]
    [InlineData(79, false, true, false)]
    [InlineData(80, false, true, true)]
    public void Buttons_that_appear_by_level(int level, bool skipTutorial, bool daily, bool training)
    {
        HudHost h = Host();
        h.Me.level = level;
        h.Step(2);
        Assert.Equal(skipTutorial, Hud.SkipTutorial.panel!.ActiveSelf);
        UiNode root = h.Ui.Root.Node;
        // The search also returns hidden nodes, so a hidden button is found and its state
        // compared, instead of being missing.
        Assert.Equal(daily, Find(root, "DailyRewardButton")!.ActiveSelf);
        Assert.Equal(training, Find(root, "ShortcutTrain")!.ActiveSelf);
    }

    [Fact]
    public void The_logout_delay_is_the_network_managers_setting_and_five_seconds_without_one()
    {
        static double RightAfterCombat(float? managerDelay)
        {
            // Disposed at the end of each call, so the second host is built only after the first
            // has cleared the shared statics.
            using var h = new HudHost();
            if (managerDelay is float delay)
            {
                h.Scene.CreateObject("NetworkManager").AddComponent<Quorvale.Login.NetworkManagerKel>().combatLogoutDelay = delay;
            }
            // Combat is stamped with the current time and no frame runs before the reading, so the
            // time remaining equals the whole delay.
            h.Me.lastCombatTime = Quorvale.Platform.Networking.NetworkTime.Time;
            return h.Me.remainingLogoutTime;
        }
        Assert.Equal((5.0, 12.0), (RightAfterCombat(null), RightAfterCombat(12)));
    }

    [Fact]
    public void Quit_waits_out_the_combat_delay_and_the_shortcuts_open_only_windows_that_exist()
    {
        HudHost h = Host();
        double now = Quorvale.Platform.Networking.NetworkTime.Time;
        // With the default delay of five seconds, combat is placed 2.8 s in the past, which leaves
        // 2.2 s. Rounded up, that reads 3.
        h.Me.lastCombatTime = now - Player.DefaultCombatLogoutDelay + 2.2;
        h.Step(1);
        Assert.StartsWith("(3) Quit", Hud.Shortcuts.quitTooltip!.text);
        Assert.False(Hud.Shortcuts.quitButton!.Interactable);
        // Longer than the 2.2 s left, so both the prefix and the lock on the button must be gone.
        h.StepSeconds(2.5);
        Assert.Equal("Quit", Hud.Shortcuts.quitTooltip.text);
        Assert.True(Hud.Shortcuts.quitButton.Interactable);

        Assert.True(Hud.Shortcuts.skillsButton!.Interactable);
        Assert.False(Hud.Shortcuts.inventoryButton!.Interactable); // no inventory window yet
        Hud.Shortcuts.skillsButton.OnClick.Invoke();
        Assert.True(Hud.Skills.panel!.ActiveSelf);
        Hud.Shortcuts.skillsButton.OnClick.Invoke();
        Assert.False(Hud.Skills.panel.ActiveSelf);
        // A window that appears later under its name is found and opened.
        UiNode inventory = h.Ui.Root.Node.AddChild("InventoryWindow");
        inventory.SetActive(false);
        // Gives the shortcuts 1.2 s to notice the new window, since finding it on the very next
        // frame is not required.
        h.StepSeconds(1.2);
        Assert.True(Hud.Shortcuts.inventoryButton.Interactable);
        Hud.Shortcuts.inventoryButton.OnClick.Invoke();
        Assert.True(inventory.ActiveSelf);
    }

    [Fact]
    public void A_new_buff_of_the_local_player_rises_and_goes()
    {
        HudHost h = Host();
        // Takes the callback the presentation system holds once the display is built and calls it
        // directly, so no real buff is needed.
        Action<Entity, string> announce = h.Scene.GetSystem<EntityPresentation>()!.NewBuffIcon!;
        announce(h.Me, "skill_heal");
        announce(h.AddMonster(new Vector2(3, 0)), "skill_heal"); // others' buffs are not announced here
        Assert.Equal(1, Hud.NewBuff.content!.ChildCount);
        // Waits slightly beyond the slot's own lifetime, by which time it must have removed itself
        // from the content.
        h.StepSeconds(UINewBuffSlot.Lifetime + 0.2);
        Assert.Equal(0, Hud.NewBuff.content.ChildCount);
    }

    /// <summary>
    /// Searches depth first and returns the first node with the name, the starting node included,
    /// or null when there is none. Hidden nodes are searched as well.
    /// </summary>
    private static UiNode? Find(UiNode node, string name)
    {
        if (node.Name == name)
        {
            return node;
        }
        for (int i = 0; i < node.ChildCount; i++)
        {
            if (Find(node.GetChild(i), name) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    [Fact]
    public void The_health_indicator_shows_in_combat_but_not_at_zero_and_the_buff_row_follows_the_buffs()
    {
        HudHost h = Host();
        TestMonster monster = h.AddMonster(new Vector2(4, 0));
        HealthIndicator indicator = HealthIndicator.Attach(monster)!;
        // Takes the buff row as the last child of the monster, so it must be read right after
        // Attach, before anything else is added there.
        UIBuffsWorld row = monster.GameObject.Transform.GetChild(monster.GameObject.Transform.ChildCount - 1).GameObject.GetComponent<UIBuffsWorld>()!;
        h.Step(2);
        Assert.False(indicator.m_Panel!.ActiveSelf); // out of combat
        monster.lastCombatTime = Quorvale.Platform.Networking.NetworkTime.Time;
        monster.health = monster.healthMax / 2;
        h.Step(2);
        Assert.True(indicator.m_Panel.ActiveSelf);
        // The bar is filled by scaling it along x, so the scale must equal the health percentage
        // divided by a hundred.
        Assert.Equal(monster.healthPct / 100f, indicator.m_FillBar!.Transform.LocalScale.X, 3);
        monster.health = 0;
        h.Step(2);
        Assert.False(indicator.m_Panel.ActiveSelf); // at 0 % even in combat

        // The monster is still at zero health with its bar hidden, so this also shows that the
        // buff row does not depend on the bar.
        _ward.GiveTo(h.Me, monster, 1);
        h.Step(2);
        Assert.Equal(1, row.oldBuffNb);
        // Hiding the monster empties the row although the buff itself has not been taken away.
        monster.m_AdminHide = true;
        h.Step(2);
        Assert.Equal(0, row.oldBuffNb);
        // The monster-buff option hides the row.
        UISettings.showMonsterBuff = false;
        h.Step(2);
        Assert.False(indicator.m_PanelBuff!.ActiveSelf);
        // The option is static and would stay off for later tests, so it is turned on again here,
        // and the row must come back.
        UISettings.showMonsterBuff = true;
        h.Step(2);
        Assert.True(indicator.m_PanelBuff.ActiveSelf);
    }

    [Fact]
    public void The_cast_bar_shows_a_cast_that_asks_for_it_and_its_button_cancels()
    {
        HudHost h = Host();
        TestMonster monster = h.AddMonster(new Vector2(2, 0));
        h.Me.target = monster;
        h.Step(2);
        Assert.False(Hud.CastBar.panel!.ActiveSelf);
        h.Me.TryUseSkill(h.Me.GetSkillIndexByName("Channel"));
        h.Step(3);
        // With the three frames before it, about 0.6 s of the 2 s cast are gone. Around 1.4 s
        // remain, and the slider stands near 0.3.
        h.StepSeconds(0.5);
        Assert.Equal(Entity.CASTING, h.Me.state);
        Assert.True(Hud.CastBar.panel.ActiveSelf);
        Assert.Equal("Channel", Hud.CastBar.skillNameText!.Value);
        Assert.Matches(@"^1\.\ds$", Hud.CastBar.progressText!.Value);
        Assert.InRange(Hud.CastBar.slider!.Value, 0.2f, 0.5f);
        // Calls the button's action directly. The frames after it let the request reach the server
        // and the state come back.
        Hud.CastBar.CancelCast();
        h.Step(3);
        Assert.Equal(Entity.IDLE, h.Me.state);
        Assert.False(Hud.CastBar.panel.ActiveSelf);
        // A cancelled cast must end without its effect, not merely close the bar.
        Assert.Equal(0, _channel.applied);
    }
}
