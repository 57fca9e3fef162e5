/*
 * Pins down the text form of a game script: which lines GameScript.Parse takes, which command each
 * becomes and how a refusal reads. Good lines are parsed alone and compared as whole commands. Bad
 * lines are put inside a longer script, so that the reported line number is checked together with
 * the reason.
 */
using RingRun.Engine;
using RingRun.Tools;

namespace RingRun.Tests.Desktop;

public sealed class GameScriptTests
{
    /// <summary>
    /// Frames stays 0 for every verb but wait, and the argument stays empty for wait and quit.
    /// Blanks and tabs around the words are dropped, but a shot's path keeps the space inside it,
    /// and its extension may be in capitals.
    /// </summary>
    [Theory]
    [InlineData("wait 1", GameScriptVerb.Wait, "", 1)]
    [InlineData("  wait   120  ", GameScriptVerb.Wait, "", 120)]
    [InlineData("wait\t7", GameScriptVerb.Wait, "", 7)]
    [InlineData("press force", GameScriptVerb.Press, "force", 0)]
    [InlineData("release spin", GameScriptVerb.Release, "spin", 0)]
    [InlineData("press pause_2-b", GameScriptVerb.Press, "pause_2-b", 0)]
    [InlineData("click MenuUI.StartButton", GameScriptVerb.Click, "MenuUI.StartButton", 0)]
    [InlineData("shot out/menu.png", GameScriptVerb.Shot, "out/menu.png", 0)]
    [InlineData("shot /tmp/with space/Menu.PNG", GameScriptVerb.Shot, "/tmp/with space/Menu.PNG", 0)]
    [InlineData("quit", GameScriptVerb.Quit, "", 0)]
    public void A_good_line_reads_as_its_command(string line, GameScriptVerb verb, string argument, int frames)
    {
        var commands = GameScript.Parse(line);

        var c = Assert.Single(commands);
        Assert.Equal(new GameScriptCommand(1, verb, argument, frames), c);
    }

    /// <summary>
    /// A number too large for an int gets the same range message as 0, not an overflow error. A
    /// comment needs a line of its own, so "wait 10 # rest" is refused, and verbs must be in lower
    /// case.
    /// </summary>
    [Theory]
    [InlineData("wait", "wait needs a number of frames")]
    [InlineData("wait 0", "from 1 to")]
    [InlineData("wait -3", "from 1 to")]
    [InlineData("wait 1.5", "from 1 to")]
    [InlineData("wait ten", "from 1 to")]
    [InlineData("wait 99999999999", "from 1 to")]
    [InlineData("wait 10 # rest", "from 1 to")]
    [InlineData("press", "press needs one control name")]
    [InlineData("press force spin", "press needs one control name")]
    [InlineData("release ../x", "release needs one control name")]
    [InlineData("click StartButton", "click needs one operation")]
    [InlineData("click MenuUI.", "click needs one operation")]
    [InlineData("click .Start", "click needs one operation")]
    [InlineData("click Menu UI.Start", "click needs one operation")]
    [InlineData("shot", "shot needs a file name")]
    [InlineData("shot menu.jpg", "PNG files only")]
    [InlineData("shot .png", "PNG files only")]
    [InlineData("quit now", "quit takes nothing")]
    [InlineData("Wait 10", "unknown command \"Wait\"")]
    [InlineData("sleep 10", "unknown command \"sleep\"")]
    public void A_bad_line_is_refused_with_its_number_and_reason(string badLine, string reason)
    {
        // Blank lines, comments and Windows line ends still count as lines for the number.
        var text = "# a run\r\n\r\nwait 2\r\n" + badLine + "\r\nquit\r\n";

        var e = Assert.Throws<GameScriptException>(() => GameScript.Parse(text));

        Assert.Equal(4, e.Line);
        Assert.Contains(reason, e.Reason);
        Assert.StartsWith("line 4: ", e.Message);
    }

    [Fact]
    public void Comments_and_blank_lines_are_skipped_and_lines_keep_their_numbers()
    {
        var commands = GameScript.Parse("# start\n\n   \nwait 3\n  # indented comment\nshot a.png\n");

        Assert.Equal([new GameScriptCommand(4, GameScriptVerb.Wait, Frames: 3), new GameScriptCommand(6, GameScriptVerb.Shot, "a.png")], commands);
    }
}
