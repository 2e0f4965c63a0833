using Quorvale.Platform.UI;
using Quorvale.Presentation;

namespace Quorvale.UI.Animation;

/// <summary>
/// The one shared player of button sounds: the first one made becomes <see cref="instance"/>;
/// a later one removes its own node. Two sets of hover and click clips.
/// </summary>
public sealed class MySounder : UiComponent
{
    public static MySounder? instance { get; set; }

    public string hoverSound = GameSounds.ButtonHover;
    public string clickSound = GameSounds.Button;
    public string hoverSound2 = GameSounds.Button2Hover;
    public string clickSound2 = GameSounds.Button2;

    /// <summary>Where the clips play (the game's sounds; none headless).</summary>
    public GameSounds? audi;

    protected override void Awake()
    {
        if (instance != null && !instance.IsDestroyed && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Set 2 only when it alone is chosen; set 1 otherwise.</summary>
    public static bool UsesSet2(bool useSet1Sounds, bool useSet2Sounds) => useSet2Sounds && !useSet1Sounds;

    public void PlayClick(bool set2) => audi?.Play(set2 ? clickSound2 : clickSound);

    public void PlayHover(bool set2) => audi?.Play(set2 ? hoverSound2 : hoverSound);
}
