/*
 * Holds two readers of the launch arguments to each other: PlayOptions.TryReadPlain, which takes a
 * limited set of forms and returns null for the rest, and the full command line built by
 * GameCommandLine. The first test compares their results on sample launches. The second compares
 * the names each side knows, so a name present on one side only fails here.
 */
using RingRun.Desktop;

namespace RingRun.Tests.Desktop;

public sealed class PlayOptionsTests
{
    /// <summary>
    /// The usual launch read without the command line must give what the command line gives;
    /// everything else must be left to it (help, errors, subcommands, and forms it reads its own way).
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("--first-frame", true)]
    [InlineData("--size 1080x1920 --first-frame", true)]
    [InlineData("--first-frame --seed 3", true)]
    [InlineData("--seed 0012", true)]
    [InlineData("--content /tmp/content --data-dir data --leaderboard-server http://localhost:5080", true)]
    [InlineData("--screenshot a.png --frames 30 --seed 1", true)]
    [InlineData("--measure 600 --arcs 0 --size 1080x1920", true)]
    [InlineData("--script run.txt --data-dir d", true)]
    [InlineData("--size weird", true)]
    [InlineData("--help", false)]
    [InlineData("-h", false)]
    [InlineData("--version", false)]
    [InlineData("solve", false)]
    [InlineData("check-content --playable", false)]
    [InlineData("--seed -1", false)]
    [InlineData("--seed +1", false)]
    [InlineData("--seed 1234567890", false)]
    [InlineData("--seed x", false)]
    [InlineData("--seed", false)]
    [InlineData("--seed 1 --seed 2", false)]
    [InlineData("--first-frame true", false)]
    [InlineData("--first-frame --first-frame", false)]
    [InlineData("--size=1080x1920", false)]
    [InlineData("--content @args.rsp", false)]
    [InlineData("--content solve", false)]
    [InlineData("--content --seed 1", false)]
    [InlineData("--unknown 1", false)]
    [InlineData("--content a extra", false)]
    [InlineData("[diagram] --seed 1", false)]
    public void The_plain_reading_agrees_with_the_command_line(string commandLine, bool readPlainly)
    {
        // Splitting an empty string gives one empty argument, not none, so the bare launch needs
        // its own case.
        string[] args = commandLine.Length == 0 ? [] : commandLine.Split(' ');

        var plain = PlayOptions.TryReadPlain(args, GameCommandLine.Commands.All);

        Assert.Equal(readPlainly, plain != null);
        // Null means the launch is left to the full command line, so there is no result to
        // compare.
        if (plain == null) return;
        var root = GameCommandLine.Build();
        var parsed = root.Parse(args);
        Assert.Empty(parsed.Errors);
        Assert.Same(root, parsed.CommandResult.Command);
        // The two results are built separately, so this rests on PlayOptions comparing by value.
        // "--size weird" gets here too: neither reader refuses a malformed size.
        Assert.Equal(GameCommandLine.ReadPlayOptions(parsed), plain);
    }

    /// <summary>The plain reading knows the root command's options and its subcommands by the names the command line gives them.</summary>
    [Fact]
    public void The_plain_reading_knows_every_option_and_command_by_its_name()
    {
        var root = GameCommandLine.Build();
        // GetFields returns public fields only and IsLiteral keeps the constants, so an option's
        // name counts here only as a public constant whose own name ends in "Name".
        var known = typeof(PlayOptions).GetFields()
            .Where(f => f.IsLiteral && f.Name.EndsWith("Name", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!);

        // Both lists are sorted, so the order of declaration does not matter. Help and version are
        // taken out because the plain reading leaves them to the command line.
        Assert.Equal(known.Order(), root.Options.Select(o => o.Name).Where(n => n is not ("--help" or "--version")).Order());
        Assert.Equal(GameCommandLine.Commands.All.Order(), root.Subcommands.Select(c => c.Name).Order());
    }
}
