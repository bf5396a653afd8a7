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
        return DesktopRunner.Run(options);
    }
}
