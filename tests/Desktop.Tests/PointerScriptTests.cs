/*
 * Checks the pointer script parser directly on strings, for good and bad lines, and then once
 * through the executable, where a script that cannot be read must end the run with exit code 2.
 */
namespace Grau.Desktop.Tests;

public class PointerScriptTests
{
    [Fact]
    public void A_script_reads_times_kinds_and_positions_with_comments_and_blank_lines()
    {
        // Only three steps may come out: the comment line, the blank line, the trailing comment,
        // the upper-case kind and the carriage return must leave no trace.
        var steps = PointerScript.Parse("# a click\n\n0.5 down 10 20\n0.75 move 12.5 20  # drag\n1 UP 12.5 20\r\n", "s.txt");
        Assert.Equal(
        [
            new PointerScript.Step(0.5, PointerScript.Kind.Down, new Vector2(10, 20)),
            new PointerScript.Step(0.75, PointerScript.Kind.Move, new Vector2(12.5f, 20)),
            new PointerScript.Step(1, PointerScript.Kind.Up, new Vector2(12.5f, 20)),
        ], steps);
    }

    [Theory]
    [InlineData("1 down 10", "s.txt:1")]
    [InlineData("0 move 1 1\nsoon down 1 1", "s.txt:2")]
    [InlineData("-1 down 1 1", "not a time")]
    [InlineData("1 press 1 1", "not down, move or up")]
    [InlineData("1 down 1,5 2", "not a position")]
    [InlineData("1 down NaN 2", "not a position")]
    public void A_bad_line_is_refused_with_its_file_and_line(string text, string expected)
    {
        // Lines count from 1. The second case has a good first line, so its error must name
        // s.txt:2.
        var e = Assert.Throws<OptionsException>(() => PointerScript.Parse(text, "s.txt"));
        Assert.Contains(expected, e.Message);
        Assert.StartsWith("--pointer s.txt:", e.Message);
    }

    [Fact]
    public void A_missing_script_stops_the_game_with_code_two()
    {
        var dir = GameProcess.TempDir();
        var r = GameProcess.Run(["--headless", "--frames", "2", "--data-dir", dir, "--pointer", Path.Combine(dir, "none.txt")], TimeSpan.FromMinutes(1));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--pointer", r.Stderr);
    }
}
