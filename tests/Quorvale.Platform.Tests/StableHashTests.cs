using Quorvale.Platform.Engine;

namespace Quorvale.Platform.Tests;

public sealed class StableHashTests
{
    // The login messages' codes are part of the wire format that every client speaks.
    [Theory]
    [InlineData("LoginMsg", 63631)]
    [InlineData("LoginSuccessMsg", 20400)]
    [InlineData("ErrorMsg", 7568)]
    [InlineData("CharactersAvailableMsg", 58489)]
    [InlineData("CharacterSelectMsg", 28723)]
    [InlineData("CharacterDeleteMsg", 44324)]
    [InlineData("CharacterCreateMsg", 33843)]
    [InlineData("CharacterCreateFinishMsg", 1312)]
    public void MessageCodesMatchTheWireTable(string typeName, int code)
    {
        Assert.Equal((ushort)code, typeName.GetStableHashCode16());
    }

    [Fact]
    public void HashWrapsAtThirtyTwoBitsAndStartsAtTwentyThree()
    {
        Assert.Equal(23, string.Empty.GetStableHashCode());
        Assert.Equal(23 * 31 + 'a', "a".GetStableHashCode());
        // A long name overflows many times; the value must stay what the wrapping rule gives.
        long expected = 23;
        foreach (char c in "a long definition name that overflows")
        {
            expected = (int)unchecked((int)expected * 31 + c);
        }
        Assert.Equal((int)expected, "a long definition name that overflows".GetStableHashCode());
    }
}
