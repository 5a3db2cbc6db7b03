/*
 * Checks that a new engine counts frames from zero, one for each step.
 */
namespace Grau.Physics.Tests;

public class SmokeTests
{
    [Fact]
    public void A_fresh_runtime_steps()
    {
        using var t = new Grau.Engine.Tests.TestEngine();
        t.Step(3);
        Assert.Equal(3, Grau.Engine.Time.FrameCount);
    }
}
