/*
 * Fixes the exact results of the general helpers with tables of inputs and expected values:
 * hashing, text and number conversion, direction and angle maths, colours, random strings and
 * duplicates. The tests share no state and can run in any order. Definitions are looked up by the
 * string hash, and password hashes must be reproducible to be compared, so a changed expectation
 * there is a change of behaviour and not a detail.
 */
using System.Numerics;
using Quorvale.Common;
using Quorvale.Platform.Engine;

namespace Quorvale.Tests.Common;

public sealed class UtilsTests
{
    /// <summary>
    /// Starts at 23 and applies hash * 31 + character: "a" is 23 * 31 + 97 = 810, then 810 * 31 +
    /// 98 = 25208, and 25208 * 31 + 99 = 781547.
    /// </summary>
    [Theory]
    [InlineData("", 23)]
    [InlineData("a", 810)]
    [InlineData("abc", 781547)]
    public void StableHashKnownVectors(string text, int expected) => Assert.Equal(expected, text.GetStableHashCode());

    [Fact]
    public void StableHashOfALongTextWrapsInsteadOfFailing()
    {
        string text = new('z', 1000);
        int expected = 23;
        foreach (char c in text)
        {
            // A thousand steps overflow an int many times over. The unchecked arithmetic wraps,
            // and the helper has to wrap in the same way.
            expected = unchecked(expected * 31 + c);
        }
        Assert.Equal(expected, text.GetStableHashCode());
    }

    /// <summary>
    /// Time is rounded to whole milliseconds, then the tenths are cut off and not rounded, so 59.99
    /// shows 59.9. Days have no leading space, but the later parts do. For 93784.5 the split is
    /// 86400 + 7200 + 180 + 4.5.
    /// </summary>
    [Theory]
    [InlineData(0f, "0s")]
    [InlineData(0.04f, " 0.0s")]
    [InlineData(0.05f, " 0.0s")]
    [InlineData(1.5f, " 1.5s")]
    [InlineData(90f, " 1m 30s")]
    [InlineData(3661f, " 1h 1m 1s")]
    [InlineData(86400f, "1d")]
    [InlineData(93784.5f, "1d 2h 3m 4.5s")]
    [InlineData(0.0005f, " 0.0s")] // half a millisecond rounds away from zero to 1 ms
    [InlineData(0.0004f, "0s")]
    [InlineData(59.99f, " 59.9s")]
    public void PrettySecondsTable(float seconds, string expected) => Assert.Equal(expected, Utils.PrettySeconds(seconds));

    /// <summary>
    /// The axis with the larger absolute value wins, and an exact diagonal goes to the vertical
    /// one. Zero and near-zero vectors have no direction, so they return the fallback (7, 7).
    /// </summary>
    public static TheoryData<Vector2, Vector2> SnapCases => new()
    {
        { new Vector2(0.7071f, 0.7071f), new Vector2(0, 1) },
        { new Vector2(0.9f, 0.4f), new Vector2(1, 0) },
        { new Vector2(-1f, 0f), new Vector2(-1, 0) },
        { new Vector2(0f, -3f), new Vector2(0, -1) },
        { new Vector2(-0.7071f, -0.7071f), new Vector2(0, -1) },
        { new Vector2(-0.9f, 0.45f), new Vector2(-1, 0) },
        { new Vector2(0f, 0f), new Vector2(7, 7) },
        { new Vector2(1e-6f, 0f), new Vector2(7, 7) },
    };

    [Theory]
    [MemberData(nameof(SnapCases))]
    public void OrthonormalVector2Table(Vector2 direction, Vector2 expected) =>
        Assert.Equal(expected, Utils.OrthonormalVector2(direction, new Vector2(7, 7)));

    /// <summary>
    /// The angle lies above 0 and up to 360, so pointing along +x gives 360 and not 0. The z of 5
    /// in the first row has no effect.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 5f, 360f)]
    [InlineData(0f, 1f, 0f, 90f)]
    [InlineData(0f, -1f, 0f, 270f)]
    [InlineData(-1f, 0f, 0f, 180f)]
    public void GetAngleWithLiesAboveZeroUpTo360(float x, float y, float z, float expected) =>
        Assert.Equal(expected, Utils.GetAngleWith(new Vector3(x, y, z), Vector2.Zero), 3);

    [Theory]
    [InlineData(5, 10)]
    [InlineData(25, 20)]
    [InlineData(15, 15)]
    public void ClampToRange(long value, long expected) => Assert.Equal(expected, Utils.Clamp(value, 10, 20));

    /// <summary>
    /// Spaces around the number are accepted. Overflow, fractions, empty text and null give the
    /// fallback instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("-7", -7)]
    [InlineData(" 7 ", 7)]
    [InlineData("abc", -99)]
    [InlineData("99999999999", -99)]
    [InlineData("", -99)]
    [InlineData(null, -99)]
    [InlineData("1.5", -99)]
    public void ToIntFallsBackToErrVal(string? text, int expected) => Assert.Equal(expected, text.ToInt(-99));

    /// <summary>
    /// The last row is one above long.MaxValue, so it returns the fallback -1.
    /// </summary>
    [Theory]
    [InlineData("99999999999", 99999999999L)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("9223372036854775808", -1L)]
    public void ToLongTakes64Bits(string text, long expected) => Assert.Equal(expected, text.ToLong(-1));

    [Fact]
    public void ColourPackingIgnoresAlphaAndUnpacksOpaque()
    {
        // 255 * 65536 + 128 * 256 + 1 = 16744449. Alpha is not stored, which is why 0 and 77 pack
        // to the same number and unpacking gives 255.
        Assert.Equal(16744449, Utils.ConvertRGBToInt(255, 128, 1, 0));
        Assert.Equal(16744449, Utils.ConvertRGBToInt(255, 128, 1, 77));
        Assert.Equal(new Color32(255, 128, 1, 255), Utils.ConvertIntToColor32(16744449));
    }

    [Fact]
    public void RandomStringUsesTheAlphabetWithoutUpperCaseW()
    {
        // Bytes below 64 index this alphabet directly, so it needs exactly 64 distinct characters
        // for each of them to be equally likely.
        Assert.Equal(64, Utils.RandomStringAlphabet.Length);
        Assert.DoesNotContain('W', Utils.RandomStringAlphabet);
        Assert.Equal(64, Utils.RandomStringAlphabet.Distinct().Count());
        string text = Utils.GenerateRandomString(32);
        Assert.Equal(32, text.Length);
        Assert.All(text, c => Assert.Contains(c, Utils.RandomStringAlphabet));
    }

    [Fact]
    public void RandomStringSkipsBytesOf64AndAbove()
    {
        // Each batch of 16 holds 0, 64, 1, 200, 2, ...: only the small bytes pick characters.
        byte next = 0;
        void Fill(Span<byte> batch)
        {
            for (int i = 0; i < batch.Length; i += 2)
            {
                batch[i] = next++;
                // Gives 64, 88 and so on up to 232, all of them refused. This holds only for
                // batches of 16: at i = 16 the sum is 256, which wraps to 0 and would be accepted.
                batch[i + 1] = (byte)(64 + i * 12);
            }
        }
        // Each batch yields 8 usable bytes, so 20 characters take three batches and the last four
        // usable bytes are dropped.
        Assert.Equal("0123456789ABCDEFGHIJ", Utils.GenerateRandomString(20, Fill));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void RandomStringRefusesNonPositiveLengths(int length)
    {
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Utils.GenerateRandomString(length));
        // Only the start is compared, because .NET can append the parameter name to the message.
        Assert.StartsWith("Expected nonce to have positive length", error.Message);
    }

    /// <summary>
    /// The digest is lower-case hex, while PBKDF2Hash returns upper case; comparisons elsewhere
    /// depend on the casing.
    /// </summary>
    [Fact]
    public void Sha256OfAbcIsThePublishedDigest() =>
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Utils.GenerateSHA256NonceFromRawNonce("abc"));

    // Expected values computed independently with python3 hashlib.pbkdf2_hmac('sha1', ..., 10000, 20).
    [Theory]
    [InlineData("", "QuorvaleSalt0123player@example.com", "2FE9ACEDA6B211DCB5686A3A13B461BD4D362729")]
    [InlineData("pässword", "sälz", "376D852795FD125DB38A8C5401F98632BBCC23BF")]
    public void Pbkdf2Vectors(string text, string salt, string expected) => Assert.Equal(expected, Utils.PBKDF2Hash(text, salt));

    /// <summary>
    /// The expected value equals the first PBKDF2 vector, whose salt is the configured salt
    /// followed directly by the account. Swapping the two or adding a separator would change every
    /// stored hash.
    /// </summary>
    [Fact]
    public void LoginHashSaltsWithConfiguredSaltThenAccount() =>
        Assert.Equal("2FE9ACEDA6B211DCB5686A3A13B461BD4D362729", Utils.LoginPasswordHash("", "QuorvaleSalt0123", "player@example.com"));

    [Fact]
    public void DuplicatesInOrderOfFirstOccurrence()
    {
        // "a" occurs three times and "b" twice, yet each is listed once; "c" occurs once and is
        // left out.
        Assert.Equal(["a", "b"], new[] { "a", "b", "a", "c", "b", "a" }.FindDuplicates(s => s));
        Assert.True(new[] { 1, 2, 2 }.HasDuplicates());
        Assert.False(Array.Empty<int>().HasDuplicates());
    }

    /// <summary>
    /// The digit after the last word is dropped, and text without a capital gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("FireBallSkill", "Skill")]
    [InlineData("TargetDamageSkill2", "Skill")]
    [InlineData("lower case", "")]
    public void ParseLastNounTakesTheLastCapitalisedWord(string text, string expected) => Assert.Equal(expected, Utils.ParseLastNoun(text));
}
