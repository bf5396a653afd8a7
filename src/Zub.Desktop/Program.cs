namespace Zub.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(DesktopOptions.Usage);
            Console.WriteLine(HarnessOptions.Usage);
            Console.WriteLine(BakeTool.Usage);
            return 0;
        }
        if (BakeTool.TryRun(args, out int baked)) return baked;
        if (!DesktopOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"zub: {error}");
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 64;
        }
        // Refuse bad harness options here, before any window or host starts, so a script sees the failure.
        if (!HarnessOptions.TryParse(options.Rest, out _, out _, out error))
        {
            Console.Error.WriteLine($"zub: {error}");
            Console.Error.WriteLine(HarnessOptions.Usage);
            return 64;
        }
        return DesktopRunner.Run(options);
    }
}
