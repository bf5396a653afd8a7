namespace Zub.Bench;

/// <summary>A benchmark the runner finds by reflection; run it with `dotnet run -c Release --project bench/Zub.Bench -- NAME`.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
