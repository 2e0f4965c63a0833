using Raylib_cs;

namespace Quorvale.Platform.Rendering;

/// <summary>A loaded sound effect; <see cref="None"/> when audio is off or the file failed.</summary>
public readonly record struct SoundHandle(int Id)
{
    public static SoundHandle None => default;

    public bool IsNone => Id == 0;
}

/// <summary>A loaded music stream; <see cref="None"/> when audio is off or the file failed.</summary>
public readonly record struct MusicHandle(int Id)
{
    public static MusicHandle None => default;

    public bool IsNone => Id == 0;
}

/// <summary>
/// Sound effects and music that stay silent where there is no sound device (servers, CI, a
/// machine without audio): then every call does nothing and loads return <c>None</c>, so game
/// code never branches on it. <see cref="Paused"/> is the global pause.
/// </summary>
public sealed class AudioDevice : IDisposable
{
    private readonly List<Sound> _sounds = new() { default };
    private readonly List<Music> _music = new() { default };
    private readonly Dictionary<string, SoundHandle> _soundByPath = new(StringComparer.Ordinal);
    private readonly HashSet<int> _playingMusic = new();
    private bool _paused;

    private AudioDevice(bool available)
    {
        IsAvailable = available;
    }

    /// <summary>True when a real device is open.</summary>
    public bool IsAvailable { get; private set; }

    /// <summary>A device that never plays anything.</summary>
    public static AudioDevice Silent() => new(false);

    /// <summary>Opens the default sound device; falls back to silence when the graphics library or a device is missing.</summary>
    public static AudioDevice Open()
    {
        if (!DisplayCheck.Current.CanOpenWindow)
        {
            return Silent();
        }
        AlsaQuiet.Install();
        // The graphics library's own warning would repeat the line below; the window keeps warnings on.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsAudioDeviceReady())
        {
            Engine.Log.Info("no sound device: the game runs without sound");
            return Silent();
        }
        return new AudioDevice(true);
    }

    /// <summary>Global pause: pauses every sound and music stream; nothing new starts while paused.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
            {
                return;
            }
            _paused = value;
            if (!IsAvailable)
            {
                return;
            }
            for (int i = 1; i < _sounds.Count; i++)
            {
                if (value)
                {
                    Raylib.PauseSound(_sounds[i]);
                }
                else
                {
                    Raylib.ResumeSound(_sounds[i]);
                }
            }
            foreach (int id in _playingMusic)
            {
                if (value)
                {
                    Raylib.PauseMusicStream(_music[id]);
                }
                else
                {
                    Raylib.ResumeMusicStream(_music[id]);
                }
            }
        }
    }

    /// <summary>Overall volume, 0..1.</summary>
    public void SetMasterVolume(float volume)
    {
        if (IsAvailable)
        {
            Raylib.SetMasterVolume(Math.Clamp(volume, 0f, 1f));
        }
    }

    /// <summary>Loads a sound once per path; a missing or unreadable file gives <see cref="SoundHandle.None"/>.</summary>
    public SoundHandle LoadSound(string path)
    {
        if (!IsAvailable)
        {
            return SoundHandle.None;
        }
        string key = Path.GetFullPath(path);
        if (_soundByPath.TryGetValue(key, out SoundHandle existing))
        {
            return existing;
        }
        if (!File.Exists(key))
        {
            return SoundHandle.None;
        }
        Sound sound = Raylib.LoadSound(key);
        if (!Raylib.IsSoundValid(sound))
        {
            return SoundHandle.None;
        }
        var handle = new SoundHandle(_sounds.Count);
        _sounds.Add(sound);
        _soundByPath.Add(key, handle);
        return handle;
    }

    public void PlaySound(SoundHandle sound, float volume = 1f)
    {
        if (!IsAvailable || _paused || !IsValid(sound.Id, _sounds.Count))
        {
            return;
        }
        Sound s = _sounds[sound.Id];
        Raylib.SetSoundVolume(s, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(s);
    }

    public void StopSound(SoundHandle sound)
    {
        if (IsAvailable && IsValid(sound.Id, _sounds.Count))
        {
            Raylib.StopSound(_sounds[sound.Id]);
        }
    }

    /// <summary>Opens a music stream; a missing or unreadable file gives <see cref="MusicHandle.None"/>.</summary>
    public MusicHandle LoadMusic(string path)
    {
        if (!IsAvailable || !File.Exists(path))
        {
            return MusicHandle.None;
        }
        Music music = Raylib.LoadMusicStream(Path.GetFullPath(path));
        if (!Raylib.IsMusicValid(music))
        {
            return MusicHandle.None;
        }
        _music.Add(music);
        return new MusicHandle(_music.Count - 1);
    }

    public void PlayMusic(MusicHandle music, bool loop = true, float volume = 1f)
    {
        if (!IsAvailable || !IsValid(music.Id, _music.Count))
        {
            return;
        }
        Music m = _music[music.Id];
        m.Looping = loop;
        _music[music.Id] = m;
        Raylib.SetMusicVolume(m, Math.Clamp(volume, 0f, 1f));
        Raylib.PlayMusicStream(m);
        if (_paused)
        {
            Raylib.PauseMusicStream(m);
        }
        _playingMusic.Add(music.Id);
    }

    public void StopMusic(MusicHandle music)
    {
        if (IsAvailable && IsValid(music.Id, _music.Count))
        {
            Raylib.StopMusicStream(_music[music.Id]);
            _playingMusic.Remove(music.Id);
        }
    }

    /// <summary>Feeds the playing music streams; call once per frame.</summary>
    public void Update()
    {
        if (!IsAvailable || _paused)
        {
            return;
        }
        foreach (int id in _playingMusic)
        {
            Raylib.UpdateMusicStream(_music[id]);
        }
    }

    public void Dispose()
    {
        if (!IsAvailable)
        {
            return;
        }
        for (int i = 1; i < _sounds.Count; i++)
        {
            Raylib.UnloadSound(_sounds[i]);
        }
        for (int i = 1; i < _music.Count; i++)
        {
            Raylib.UnloadMusicStream(_music[i]);
        }
        _sounds.RemoveRange(1, _sounds.Count - 1);
        _music.RemoveRange(1, _music.Count - 1);
        _soundByPath.Clear();
        _playingMusic.Clear();
        Raylib.CloseAudioDevice();
        IsAvailable = false;
    }

    private static bool IsValid(int id, int count) => id > 0 && id < count;
}
