/*
 * Finds the concrete IBench types in this assembly by reflection, creates each through its
 * parameterless constructor, and runs those chosen by the first argument, or lists them when there
 * is none.
 */
namespace Zub.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        if (args.Length == 0)
        {
            Console.WriteLine("benchmarks (run one by name, or 'all'):");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-16} {b.Description}");
            return 0;
        }
        int rc = 0;
        foreach (var b in benches.Where(b => args[0] == "all" || b.Name == args[0]))
        {
            Console.WriteLine($"== {b.Name}");
            // Codes are OR-ed, so one failing bench makes the result non-zero without stopping the
            // rest.
            rc |= b.Run(args.Skip(1).ToArray());
        }
        return rc;
    }
}
