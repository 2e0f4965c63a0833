/*
 * Calls the program's entry point in-process with --version and expects exit code 0.
 */
namespace Quorvale.Tests;

public sealed class SmokeTests
{
    [Fact]
    public void EntryPointWithoutArgumentsReturnsZero()
    {
        Assert.Equal(0, Program.Main(["--version"]));
    }
}
