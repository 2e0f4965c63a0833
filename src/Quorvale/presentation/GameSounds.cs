using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;

namespace Quorvale.Presentation;

/// <summary>
/// The game's short sounds by clip name (content/sounds/NAME.wav): loaded on first use, played
/// through the audio device, silent where there is no sound device. A scene system, so world
/// presentation finds it with <c>Scene.GetSystem&lt;GameSounds&gt;()</c>; windows get it when built.
/// </summary>
public sealed class GameSounds(AudioDevice audio, string folder) : EngineSystem
{
    // The clips the game plays; the sound generator writes one file each.
    public const string Hit = "hit";
    public const string Critical = "critical";
    public const string Miss = "miss";
    public const string Coins = "coins";
    public const string LevelUp = "levelup";
    public const string Button = "button";
    public const string ButtonHover = "button_hover";
    public const string Button2 = "button2";
    public const string Button2Hover = "button2_hover";
    public const string Footstep = "footstep";
    public const string Loot = "loot";
    public const string Death = "death";
    public const string Cast = "cast";
    public const string CastFinish = "cast_finish";
    public const string Trumpet = "trumpet";

    private readonly Dictionary<string, SoundHandle> _loaded = new(StringComparer.Ordinal);

    public AudioDevice Audio => audio;

    /// <summary>The last clip asked for (tests and the log read it; nothing plays twice because of it).</summary>
    public string? LastPlayed { get; private set; }

    /// <summary>Plays a clip once; an unknown clip or a missing file plays nothing.</summary>
    public void Play(string clip, float volume = 1f)
    {
        LastPlayed = clip;
        if (!audio.IsAvailable)
        {
            return;
        }
        if (!_loaded.TryGetValue(clip, out SoundHandle sound))
        {
            string path = Path.Combine(folder, clip + ".wav");
            sound = File.Exists(path) ? audio.LoadSound(path) : SoundHandle.None;
            _loaded[clip] = sound;
        }
        audio.PlaySound(sound, volume);
    }
}
