using Xunit;

namespace Zub.Engine.Tests;

/// <summary>
/// Tests of state that is still kept for the whole process (the focused input field, the render device,
/// render settings, the process's world): they run one at a time, after the others. Every other test
/// makes its own world in its own flow (<see cref="World.BeginScope"/>) and runs side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "process-wide state";
}
