using System.Runtime.CompilerServices;

namespace Zub.Engine.Tests;

/// <summary>
/// Makes a seam asked for with nothing registered throw in these tests (and in the game processes
/// they start, which inherit the environment), so a feature whose owner a scene forgot fails here
/// instead of silently doing nothing in the player's game.
/// </summary>
internal static class StrictSeams
{
#pragma warning disable CA2255 // the test assembly is the program here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void TurnOn() => Environment.SetEnvironmentVariable("ZUB_STRICT_SEAMS", "1");
}
