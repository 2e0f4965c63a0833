namespace Quorvale.Players;

// Skipping the tutorial: the tutorial is the first level, so a living character of level 1 is
// given the experience it still lacks and leaves it through the ordinary level-up (talent point,
// full health, the level-up call). Anyone else asks for nothing.
public sealed partial class Player
{
    partial void OnCmdSkipTutorial()
    {
        if (level > 1 || health <= 0 || level >= maxLevel)
        {
            return;
        }
        experience = experienceMax;
    }
}
