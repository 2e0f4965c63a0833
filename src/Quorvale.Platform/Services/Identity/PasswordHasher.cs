using System.Security.Cryptography;
using System.Text;

namespace Quorvale.Platform.Services.Identity;

/// <summary>A stored password: PBKDF2-SHA256 of the password with its own random salt, and the iteration count used.</summary>
public sealed record PasswordHash(byte[] Salt, byte[] Hash, int Iterations);

/// <summary>
/// Salted, slow password hashing. Every account gets its own 16-byte random salt; the iteration
/// count is stored with the hash so it can be raised later without locking anyone out.
/// </summary>
public static class PasswordHasher
{
    /// <summary>The fewest iterations accepted, for new hashes and for stored ones.</summary>
    public const int MinIterations = 100_000;

    /// <summary>Iterations of new hashes.</summary>
    public const int DefaultIterations = 200_000;

    public const int SaltBytes = 16;

    public const int HashBytes = 32;

    public static PasswordHash Hash(string password, int iterations = DefaultIterations)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(iterations, MinIterations);
        byte[] salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return new PasswordHash(salt, Derive(password, salt, iterations), iterations);
    }

    /// <summary>Whether the password gives the stored hash; the comparison takes the same time wherever the bytes differ.</summary>
    public static bool Verify(string password, PasswordHash stored)
    {
        if (stored.Iterations < MinIterations || stored.Hash.Length != HashBytes)
        {
            return false;
        }
        byte[] candidate = Derive(password, stored.Salt, stored.Iterations);
        return CryptographicOperations.FixedTimeEquals(candidate, stored.Hash);
    }

    private static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
