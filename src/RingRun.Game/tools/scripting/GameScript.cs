/*
 * Turns script text into a list of commands that GameScriptRunner carries out in order. Load reads
 * a file and hands it to Parse, which drops blank and comment lines and passes the others to
 * ParseLine, where the verb decides how the argument is checked. The first bad line throws, so a
 * caller gets the whole script or nothing. Names are checked for form only; whether a control or
 * button is there to use is found out when the command runs.
 */
using System.Globalization;

namespace RingRun.Tools;

/// <summary>
/// Reads the plain-text scripts that drive the game without a player, one command a line:
/// <c>wait N</c>, <c>press NAME</c>, <c>release NAME</c>, <c>click Type.Method</c>,
/// <c>shot FILE.png</c>, <c>quit</c>. Blank lines and lines starting with '#' are skipped.
/// </summary>
public static class GameScript
{
    /// <summary>A wait longer than this is surely a typo; it would be hours at 60 frames a second.</summary>
    public const int MaxWaitFrames = 1_000_000;

    public static IReadOnlyList<GameScriptCommand> Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>The commands of a script; throws <see cref="GameScriptException"/> at the first bad line.</summary>
    public static IReadOnlyList<GameScriptCommand> Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var commands = new List<GameScriptCommand>();
        // Splitting on the line feed alone leaves a carriage return on files with Windows line
        // endings; the Trim below removes it.
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            // Skipped lines still count, so the number matches what a text editor shows.
            commands.Add(ParseLine(i + 1, line));
        }
        return commands;
    }

    private static GameScriptCommand ParseLine(int number, string line)
    {
        // The line is already trimmed, so the verb is never empty, and extra blanks before the
        // argument are trimmed away: "wait   30" gives "wait" and "30". Verbs are matched by exact
        // case.
        var space = line.IndexOfAny([' ', '\t']);
        var verb = space < 0 ? line : line[..space];
        var rest = space < 0 ? "" : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "wait":
                if (rest.Length == 0) throw new GameScriptException(number, "wait needs a number of frames");
                // NumberStyles.None admits digits only, so "+5" and "1,000" are refused, and a
                // number too large for an int fails here too. Zero must be refused because the
                // runner steps a frame as soon as it meets a wait.
                if (!int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1 || frames > MaxWaitFrames)
                    throw new GameScriptException(number, $"wait takes a whole number of frames from 1 to {MaxWaitFrames}, not \"{rest}\"");
                return new GameScriptCommand(number, GameScriptVerb.Wait, Frames: frames);
            case "press":
            case "release":
                if (!IsControlName(rest))
                    throw new GameScriptException(number, $"{verb} needs one control name (letters, digits, '-' or '_'), not \"{rest}\"");
                return new GameScriptCommand(number, verb == "press" ? GameScriptVerb.Press : GameScriptVerb.Release, rest);
            case "click":
                if (!IsOperationName(rest))
                    throw new GameScriptException(number, $"click needs one operation such as MenuUI.StartButton, not \"{rest}\"");
                return new GameScriptCommand(number, GameScriptVerb.Click, rest);
            case "shot":
                if (rest.Length == 0) throw new GameScriptException(number, "shot needs a file name ending in .png");
                // A length of 4 means the argument is just ".png", with no name before it.
                if (!rest.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || rest.Length == 4)
                    throw new GameScriptException(number, $"shot writes PNG files only: \"{rest}\" does not end in .png");
                return new GameScriptCommand(number, GameScriptVerb.Shot, rest);
            case "quit":
                if (rest.Length > 0) throw new GameScriptException(number, $"quit takes nothing after it, not \"{rest}\"");
                return new GameScriptCommand(number, GameScriptVerb.Quit);
            default:
                throw new GameScriptException(number, $"unknown command \"{verb}\" (known: wait, press, release, click, shot, quit)");
        }
    }

    private static bool IsControlName(string s)
    {
        if (s.Length == 0) return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_')) return false;
        return true;
    }

    private static bool IsOperationName(string s)
    {
        var dot = s.LastIndexOf('.');
        // Refuses a name with no dot (-1), one whose only dot comes first, and one that ends in a
        // dot; "MenuUI.StartButton" passes with its dot at 6.
        if (dot <= 0 || dot == s.Length - 1) return false;
        foreach (var ch in s)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '.')) return false;
        return !s.Contains("..", StringComparison.Ordinal);
    }
}
