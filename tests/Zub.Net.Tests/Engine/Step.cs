/*
 * Wraps a phase of a test so that whatever it throws surfaces as an xunit failure that carries the
 * phase's name and keeps the first exception as its inner one.
 */
using Xunit.Sdk;

namespace Zub.Net.Tests.Engine;

/// <summary>Names the phases of a long test, so a failure says which phase broke.</summary>
internal static class Step
{
    public static async Task<T> Run<T>(string name, Func<Task<T>> step)
    {
        try
        {
            // Awaited here instead of handed back, so a faulted task reaches the catch too.
            return await step();
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            throw new StepFailedException(name, e);
        }
    }

    public static Task Run(string name, Func<Task> step) => Run(name, async () =>
    {
        await step();
        return true;
    });

    public static void Run(string name, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e) when (e is not StepFailedException)
        {
            throw new StepFailedException(name, e);
        }
    }

    /// <summary>
    /// The filters let it pass, so with nested steps the innermost name is reported.
    /// </summary>
    private sealed class StepFailedException(string name, Exception inner)
        : XunitException("step \"" + name + "\" failed: " + inner.Message, inner);
}
