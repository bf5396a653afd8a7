using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>"--bake-bundle IN.json OUT": bakes a material's node text into a resource bundle file, without a window.</summary>
public static class BakeTool
{
    /// <summary>Runs the tool when the arguments ask for it; false leaves the run to the game.</summary>
    public static bool TryRun(IReadOnlyList<string> args, out int exitCode)
    {
        exitCode = 0;
        int at = -1;
        string? inline = null;
        for (int i = 0; i < args.Count; i++)
        {
            var (name, value) = DesktopOptions.Split(args[i]);
            if (name == "--bake-bundle") (at, inline) = (i, value);
        }
        if (at < 0) return false;
        // "--bake-bundle=IN OUT" reads as "--bake-bundle IN OUT".
        var files = inline != null ? new[] { inline }.Concat(args.Skip(at + 1)).Take(2).ToArray() : args.Skip(at + 1).Take(2).ToArray();
        if (files.Length < 2)
        {
            Console.Error.WriteLine("zub: --bake-bundle needs an input and an output file");
            exitCode = 64;
            return true;
        }
        try
        {
            var bundle = BundleBaker.BakeFile(files[0], files[1]);
            int root = bundle.TemplateRoots()[0];
            Console.WriteLine($"baked {bundle.objects.Count} objects, {bundle.TriangleCount(root)} triangles into {files[1]}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine("zub: bundle not baked: " + e.Message);
            exitCode = 1;
        }
        return true;
    }
}
