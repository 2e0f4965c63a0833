/*
 * Checks how SigningKeyFile.LoadOrCreate makes, reuses and refuses a key file. Each test works in
 * a temporary folder of its own, which Dispose removes if it came into being. A first call creates
 * the key, later calls on the same path must return the same bytes, and unusable content must
 * raise an error.
 */
using Quorvale.Platform.Services.Identity;

namespace Quorvale.Platform.Tests.Services;

public sealed class SigningKeyFileTests : IDisposable
{
    /// <summary>
    /// Only named here, not created: the first test relies on LoadOrCreate to make the folder.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quorvale-key-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void TheKeyIsMadeOwnerOnlyOnFirstStartAndReusedAfter()
    {
        // The attribute above only informs the platform analyzer; this call is what skips the test
        // at run time.
        Skip.If(OperatingSystem.IsWindows(), "Unix file modes");
        string path = Path.Combine(_folder, SigningKeyFile.FileName);
        byte[] first = SigningKeyFile.LoadOrCreate(path);
        Assert.Equal(SigningKeyFile.KeyBytes, first.Length);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        Assert.Equal(first, SigningKeyFile.LoadOrCreate(path));

        // Loosened by hand: tightened again on the next start, the key kept.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        Assert.Equal(first, SigningKeyFile.LoadOrCreate(path));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));

        string other = Path.Combine(_folder, "other.key");
        // A different path gives a different key, so the key is not a fixed value.
        Assert.NotEqual(first, SigningKeyFile.LoadOrCreate(other));
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("c2hvcnQ=")]
    public void AnUnusableKeyFileStopsTheStart(string content)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, SigningKeyFile.FileName);
        File.WriteAllText(path, content);
        Assert.Throws<InvalidDataException>(() => SigningKeyFile.LoadOrCreate(path));
        // The file must stay as it was: writing a new key over it would hide the problem and lose
        // the old content.
        Assert.Equal(content, File.ReadAllText(path));
    }
}
