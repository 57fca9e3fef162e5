/*
 * Passes the arguments to ServerCommandLine.RunAsync, whose awaited result becomes the process's
 * exit code.
 */
namespace RingRun.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => ServerCommandLine.RunAsync(args);
}
