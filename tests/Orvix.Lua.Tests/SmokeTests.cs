/*
 * Passes whenever the runner can load and execute this assembly; no Lua is involved.
 */
namespace Orvix.Lua.Tests;

public class SmokeTests
{
    [Fact]
    public void Test_host_runs() => Assert.True(Environment.ProcessorCount > 0);
}
