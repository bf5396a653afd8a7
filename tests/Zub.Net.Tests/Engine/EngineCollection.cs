using Xunit;

namespace Zub.Net.Tests.Engine;

/// <summary>The engine is process-wide state: tests that start it run alone, one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "NetEngine";
}
