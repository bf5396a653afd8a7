using System.Runtime.CompilerServices;

namespace Zub.Game.Tests;

/// <summary>
/// Writes an exception that escapes on a background thread (which ends the test host) to standard
/// error and to a file in the temporary folder, so a crashed run says what crashed it.
/// </summary>
internal static class CrashLog
{
#pragma warning disable CA2255 // the test assembly is the program here
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() =>
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var text = $"unhandled exception on thread '{Thread.CurrentThread.Name}': {e.ExceptionObject}";
            Console.Error.WriteLine(text);
            try { File.AppendAllText(Path.Combine(Path.GetTempPath(), "zub-game-tests-crash.log"), text + Environment.NewLine); }
            catch (IOException) { }
        };
}
