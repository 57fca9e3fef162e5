namespace RingRun.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        // The usual launch skips building the whole command line, which cost some 25 ms before the window opened.
        if (PlayOptions.TryReadPlain(args, GameCommandLine.Commands.All) is { } options)
        {
            try { return GameCommandLine.Play(options); }
            // As the command line reports what escapes a command.
            catch (Exception e)
            {
                Console.Error.WriteLine($"Unhandled exception: {e}");
                return 1;
            }
        }
        var parsed = GameCommandLine.Build().Parse(args);
        return parsed.Errors.Count > 0 ? GameCommandLine.Refuse(parsed) : parsed.Invoke();
    }
}
