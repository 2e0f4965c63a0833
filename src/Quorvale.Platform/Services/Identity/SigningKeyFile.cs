using System.Security.Cryptography;

namespace Quorvale.Platform.Services.Identity;

/// <summary>
/// The secret that signs identity tokens: 64 random bytes kept in one file of the server's data
/// folder, readable and writable by the owner only. Made on first start and reused afterwards,
/// so tokens stay valid across restarts. Its content is never logged.
/// </summary>
public static class SigningKeyFile
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "identity-signing.key";

    /// <summary>Bytes of a new key (HMAC-SHA256 wants at least 32).</summary>
    public const int KeyBytes = 64;

    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Reads the key at the path, creating it (mode 600) when the file does not exist.</summary>
    /// <exception cref="InvalidDataException">The file exists but holds no usable key.</exception>
    public static byte[] LoadOrCreate(string path)
    {
        if (!File.Exists(path))
        {
            TryCreate(path);
        }
        Tighten(path);
        byte[] key;
        try
        {
            key = Convert.FromBase64String(File.ReadAllText(path).Trim());
        }
        catch (FormatException)
        {
            throw new InvalidDataException($"the signing key file {path} is not base64 text");
        }
        if (key.Length < 32)
        {
            throw new InvalidDataException($"the signing key in {path} is shorter than 32 bytes");
        }
        return key;
    }

    private static void TryCreate(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
        }
        byte[] key = RandomNumberGenerator.GetBytes(KeyBytes);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            // Created owner-only from the first byte, not loosened then tightened.
            options.UnixCreateMode = OwnerOnly;
        }
        try
        {
            using var stream = new FileStream(path, options);
            using var writer = new StreamWriter(stream);
            writer.Write(Convert.ToBase64String(key));
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process of the same data folder made it first: use theirs.
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
    }

    private static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        UnixFileMode mode = File.GetUnixFileMode(path);
        if (mode != OwnerOnly)
        {
            Engine.Log.Warning($"the signing key file {path} was readable by others (mode {Convert.ToString((int)mode, 8)}); set to 600");
            File.SetUnixFileMode(path, OwnerOnly);
        }
    }
}
