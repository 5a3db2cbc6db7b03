/*
 * Pins down how AxisScript turns timed text lines into held axis values and commands, and which
 * lines it refuses. At only looks values up, while DueCommands hands a command out once.
 */
using Grau.Game.Shared;

namespace Grau.Game.Tests;

public class AxisScriptTests
{
    [Fact]
    public void Lines_hold_until_the_next_with_zeros_before_the_first_and_comments_ignored()
    {
        // Columns are time, acceleration, raw acceleration, steer, lean and wheelie flag.
        var s = AxisScript.Parse("""
            # warm up
            1.5 0.5 1 -0.25 0.3 1   # half throttle
            3   -1 -2 0 0 0
            4 getup
            """);
        Assert.Equal(default, s.At(0));
        Assert.Equal(default, s.At(1.49));
        var a = s.At(2);
        Assert.Equal(0.5f, a.Acceleration);
        Assert.Equal(1f, a.RawAcceleration);
        Assert.Equal(-0.25f, a.Steer);
        Assert.Equal(0.3f, a.Lean);
        Assert.True(a.Wheelie);
        Assert.Equal(-1f, s.At(10).Acceleration);
        Assert.Empty(s.DueCommands(3.9));
        Assert.Equal(["getup"], s.DueCommands(4));
        Assert.Empty(s.DueCommands(5));
    }

    /// <summary>
    /// In order: a missing column, a negative time, a non-number, a flag that is no number, times
    /// running backwards, an unknown command.
    /// </summary>
    [Theory]
    [InlineData("0 1 1 0 0")]
    [InlineData("-1 1 1 0 0 0")]
    [InlineData("0 1 NaN 0 0 0")]
    [InlineData("0 1 1 0 0 yes")]
    [InlineData("2 0 0 0 0 0\n1 0 0 0 0 0")]
    [InlineData("1 jump")]
    public void Bad_lines_are_refused_with_their_number(string text)
    {
        var e = Assert.Throws<FormatException>(() => AxisScript.Parse(text));
        Assert.StartsWith("line ", e.Message);
    }
}
