using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>"--bake-bundle IN.json OUT": bakes a material's node text into a resource bundle file, without a window.</summary>
public static class BakeTool
{
    public const string Usage = "tool: --bake-bundle MATERIAL.json OUT.ab  (a material's node text to a pre-rendered bundle)";

    /// <summary>Runs the tool when the arguments ask for it; false leaves the run to the game.</summary>
    public static bool TryRun(IReadOnlyList<string> args, out int exitCode)
    {
        exitCode = 0;
        int at = -1;
        for (int i = 0; i < args.Count; i++) if (args[i] == "--bake-bundle") at = i;
        if (at < 0) return false;
        if (at + 2 >= args.Count)
        {
            Console.Error.WriteLine("zub: --bake-bundle needs an input and an output file");
            Console.Error.WriteLine(Usage);
            exitCode = 64;
            return true;
        }
        try
        {
            var bundle = BundleBaker.BakeFile(args[at + 1], args[at + 2]);
            int root = bundle.TemplateRoots()[0];
            Console.WriteLine($"baked {bundle.objects.Count} objects, {bundle.TriangleCount(root)} triangles into {args[at + 2]}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine("zub: bundle not baked: " + e.Message);
            exitCode = 1;
        }
        return true;
    }
}
