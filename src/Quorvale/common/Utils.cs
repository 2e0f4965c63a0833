using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Quorvale.Platform.Engine;

namespace Quorvale.Common;

/// <summary>General functions the whole game uses: directions, angles, time texts, hashes, colours.</summary>
public static partial class Utils
{
    /// <summary>The nonce alphabet: 64 characters, with no upper-case W.</summary>
    public const string RandomStringAlphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVXYZabcdefghijklmnopqrstuvwxyz-._";

    // Below this squared length a direction is treated as no direction at all (1e-5 squared in float).
    private const float MinSquaredLength = 9.9999994e-11f;

    [GeneratedRegex("([A-Z][a-z]*)")]
    private static partial Regex LastNounPattern();

    /// <summary>
    /// Snaps a direction to up, down, right or left. Vertical wins for everything more than 30
    /// degrees off the horizontal axis (diagonals included); a zero vector gives <paramref name="defaultVector"/>.
    /// </summary>
    public static Vector2 OrthonormalVector2(Vector2 vector, Vector2 defaultVector)
    {
        if (vector.LengthSquared() < MinSquaredLength)
        {
            return defaultVector;
        }
        float length = vector.Length();
        Vector2 n = length > 1e-5f ? vector / length : Vector2.Zero;
        if (n.Y > 0.5f)
        {
            return new Vector2(0f, 1f);
        }
        if (n.Y < -0.5f)
        {
            return new Vector2(0f, -1f);
        }
        return n.X > 0f ? new Vector2(1f, 0f) : new Vector2(-1f, 0f);
    }

    /// <summary>Angle of <c>vector − vector2</c> in degrees, in (0, 360]; the z of <paramref name="vector"/> is ignored.</summary>
    public static float GetAngleWith(Vector3 vector, Vector2 vector2)
    {
        float angle = MathF.Atan2(vector.Y - vector2.Y, vector.X - vector2.X) * 57.29578f;
        return angle <= 0f ? angle + 360f : angle;
    }

    /// <summary>Angle of <c>vector − vector2</c> in radians, from atan2.</summary>
    public static float GetRadianWith(Vector3 vector, Vector2 vector2) =>
        MathF.Atan2(vector.Y - vector2.Y, vector.X - vector2.X);

    public static long Clamp(long value, long min, long max) => value < min ? min : value > max ? max : value;

    public static bool DateTimeEqualYMD(DateTime dateTime1, DateTime dateTime2) =>
        dateTime1.Year == dateTime2.Year && dateTime1.Month == dateTime2.Month && dateTime1.Day == dateTime2.Day;

    /// <summary>The transform whose (x, y) is nearest to <paramref name="from"/>; the earlier one on a tie; none for an empty list.</summary>
    public static Transform? GetNearestTransform(IReadOnlyList<Transform> transforms, Vector2 from)
    {
        Transform? nearest = null;
        float best = float.PositiveInfinity;
        foreach (Transform transform in transforms)
        {
            float distance = Vector2.Distance(transform.Position2D, from);
            if (distance < best)
            {
                best = distance;
                nearest = transform;
            }
        }
        return nearest;
    }

    /// <summary>The last capitalised word of a text ("FireBallSkill" gives "Skill"), or the empty text.</summary>
    public static string ParseLastNoun(string text)
    {
        MatchCollection matches = LastNounPattern().Matches(text);
        return matches.Count > 0 ? matches[^1].Value : "";
    }

    /// <summary>
    /// A duration such as " 1h 1m 1s", " 1.5s" or "1d 2h 3m 4.5s", rounded to the millisecond
    /// (halves away from zero). Texts without whole days begin with a blank; nothing at all is "0s".
    /// </summary>
    public static string PrettySeconds(float seconds)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero));
        var text = new StringBuilder();
        if (span.Days > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $"{span.Days}d");
        }
        if (span.Hours > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $" {span.Hours}h");
        }
        if (span.Minutes > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $" {span.Minutes}m");
        }
        if (span.Milliseconds > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $" {span.Seconds}.{span.Milliseconds / 100}s");
        }
        else if (span.Seconds > 0)
        {
            text.Append(CultureInfo.InvariantCulture, $" {span.Seconds}s");
        }
        return text.Length == 0 ? "0s" : text.ToString();
    }

    /// <summary>
    /// PBKDF2 with HMAC-SHA1 over the UTF-8 bytes of <paramref name="text"/>, salted with the
    /// UTF-8 bytes of <paramref name="salt"/>: 10000 iterations, 20 bytes, 40 upper-case hex digits.
    /// </summary>
    public static string PBKDF2Hash(string text, string salt)
    {
        byte[] hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(text), Encoding.UTF8.GetBytes(salt), 10000, HashAlgorithmName.SHA1, 20);
        return Convert.ToHexString(hash);
    }

    /// <summary>The login password hash: the configured salt followed by the account name is the salt.</summary>
    public static string LoginPasswordHash(string password, string configuredSalt, string account) =>
        PBKDF2Hash(password, configuredSalt + account);

    /// <summary>A random text over <see cref="RandomStringAlphabet"/> from a cryptographically secure source.</summary>
    public static string GenerateRandomString(int length) => GenerateRandomString(length, RandomNumberGenerator.Fill);

    /// <summary>
    /// A random text over <see cref="RandomStringAlphabet"/>: bytes are drawn 16 at a time and every
    /// byte below 64 picks a character, so each character is uniform. <paramref name="fill"/> is
    /// the byte source (secure in the game; seeded in tests).
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The length is 0 or less.</exception>
    public static string GenerateRandomString(int length, Action<Span<byte>> fill)
    {
        if (length <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(length), "Expected nonce to have positive length");
        }
        var result = new StringBuilder(length);
        Span<byte> batch = stackalloc byte[16];
        while (result.Length < length)
        {
            fill(batch);
            foreach (byte b in batch)
            {
                if (result.Length == length)
                {
                    break;
                }
                if (b < RandomStringAlphabet.Length)
                {
                    result.Append(RandomStringAlphabet[b]);
                }
            }
        }
        return result.ToString();
    }

    /// <summary>SHA-256 of the UTF-8 bytes of the raw nonce as 64 lower-case hexadecimal digits.</summary>
    public static string GenerateSHA256NonceFromRawNonce(string rawNonce) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(rawNonce)));

    /// <summary>Packs a colour as 0xRRGGBB; the alpha is ignored.</summary>
    public static int ConvertRGBToInt(byte r, byte g, byte b, byte a) => (r << 16) | (g << 8) | b;

    public static int ConvertRGBToInt(Color32 color) => ConvertRGBToInt(color.r, color.g, color.b, color.a);

    /// <summary>Unpacks 0xRRGGBB as an opaque colour.</summary>
    public static Color32 ConvertIntToColor32(int rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, 255);
}
