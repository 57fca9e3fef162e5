namespace RingRun.Desktop;

public static class Program
{
    public static int Main(string[] args) => GameCommandLine.Build().Parse(args).Invoke();
}
