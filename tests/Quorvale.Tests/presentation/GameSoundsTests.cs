/*
 * Keeps the sound files in the content folder in step with the generator and with the clip names
 * the game uses. The first test compares generator and folder in both directions, the second looks
 * up each clip name as a file, and the third checks the wave encoding that the first relies on.
 */
using System.Reflection;
using Quorvale.Presentation;
using Quorvale.SoundGen;
using Quorvale.UI.Login;

namespace Quorvale.Tests.Presentation;

public sealed class GameSoundsTests
{
    /// <summary>
    /// Climbs from the test's output directory until a folder holds the solution file, so the
    /// result does not depend on the build configuration or the working directory. Reaching the
    /// drive's root without finding it throws.
    /// </summary>
    private static string SoundsFolder
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Quorvale.slnx")))
                {
                    return Path.Combine(d.FullName, "content", "sounds");
                }
            }
            throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
        }
    }

    [Fact]
    public void The_committed_sounds_are_what_the_generator_writes()
    {
        var generated = SoundCatalogue.All().ToList();
        foreach ((string name, float[] samples) in generated)
        {
            string path = Path.Combine(SoundsFolder, name + ".wav");
            Assert.True(File.Exists(path), $"{name}.wav is missing: run dotnet run --project tools/SoundGen");
            Assert.True(Wave.Encode(samples).AsSpan().SequenceEqual(File.ReadAllBytes(path)), $"{name}.wav is stale: run dotnet run --project tools/SoundGen");
        }
        // The loop above finds missing and stale files; comparing the sorted names also finds a
        // file that the generator no longer writes.
        string[] onDisk = Directory.GetFiles(SoundsFolder, "*.wav").Select(f => Path.GetFileNameWithoutExtension(f)!).Order().ToArray();
        Assert.Equal(generated.Select(g => g.Name).Order().ToArray(), onDisk);
    }

    [Fact]
    public void Every_clip_the_game_names_has_a_sound_file()
    {
        var login = new UILogin();
        // Reflection picks up each public string constant, so a newly added clip is checked
        // without touching this test. The login screen keeps its two clips in instance fields,
        // hence the appended names.
        IEnumerable<string> clips = typeof(GameSounds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Append(login.audioLoadingPage)
            .Append(login.audioIngame);
        Assert.All(clips, clip => Assert.True(File.Exists(Path.Combine(SoundsFolder, clip + ".wav")), clip));
    }

    [Fact]
    public void A_wave_file_has_the_header_a_player_reads_and_clips_loud_samples()
    {
        // Four 16-bit samples make 8 data bytes after a 44-byte header. 2 and -2 are clipped to
        // full scale, and 0.5 x 32767 = 16383.5 is rounded to 16384.
        byte[] wav = Wave.Encode([0f, 2f, -2f, 0.5f]);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(36 + 8, BitConverter.ToInt32(wav, 4));
        Assert.Equal(Wave.SampleRate, BitConverter.ToInt32(wav, 24));
        Assert.Equal(8, BitConverter.ToInt32(wav, 40));
        Assert.Equal(new short[] { 0, 32767, -32767, 16384 }, Enumerable.Range(0, 4).Select(i => BitConverter.ToInt16(wav, 44 + (i * 2))).ToArray());
    }
}
