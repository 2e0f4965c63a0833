using Quorvale.Platform.Engine;
using Quorvale.Platform.Rendering;
using Quorvale.UI;

namespace Quorvale.Presentation;

/// <summary>
/// The client's music over the audio device: clip "name" is content/sounds/name.wav (written by
/// the sound generator). A clip whose file does not exist is remembered and plays nothing.
/// </summary>
public sealed class MusicPlayer(AudioDevice audio, string folder) : IMusicSource
{
    private readonly Dictionary<string, MusicHandle> _loaded = [];
    private MusicHandle _playing;

    public string? Clip { get; private set; }

    public void PlayLooping(string clip)
    {
        Clip = clip;
        if (!_playing.IsNone)
        {
            audio.StopMusic(_playing);
            _playing = MusicHandle.None;
        }
        if (!_loaded.TryGetValue(clip, out MusicHandle music))
        {
            string path = Path.Combine(folder, clip + ".wav");
            music = File.Exists(path) ? audio.LoadMusic(path) : MusicHandle.None;
            _loaded[clip] = music;
        }
        if (!music.IsNone)
        {
            audio.PlayMusic(music, loop: true);
            _playing = music;
        }
        Log.Info("music: " + clip + (!music.IsNone ? "" : audio.IsAvailable ? " (no sound file)" : " (silent)"));
    }
}
