using Zub.Engine;

namespace Zub.Game;

// Stand-in until the shell's logger lands on main; removed at the merge.
public static class Logger
{
    public static bool IsDebug { get; set; }
    public static void Log(string str) { if (IsDebug) EngineLog.Info(str); }
}
