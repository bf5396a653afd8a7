using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Debug log of the game. Most lines pass only while <see cref="IsDebug"/> is on (the map scene's
/// controller sets it); the three colour helpers always write.
/// </summary>
public static class Logger
{
    public enum Color { YELLOW = 0, GREEN = 1, RED = 2 }

    /// <summary>The run's settings of the debug log.</summary>
    private sealed class Settings
    {
        public string tag = "";
        public bool isDebug;
    }

    private static Settings Current => World.Current.Services.Get<Settings>();

    /// <summary>Prefix put before every gated line.</summary>
    public static string Tag
    {
        get => Current.tag;
        set => Current.tag = value ?? "";
    }

    /// <summary>The gate of the debug lines; off until a map scene's controller turns it on (each world starts off).</summary>
    public static bool IsDebug
    {
        get => Current.isDebug;
        set => Current.isDebug = value;
    }

    public static void Log(string str)
    {
        if (IsDebug) EngineLog.Debug(EngineLog.Level.Info, Tag + str);
    }

    public static void LogError(string str)
    {
        if (IsDebug) EngineLog.Debug(EngineLog.Level.Error, Tag + str);
    }

    public static void LogWarning(string str)
    {
        if (IsDebug) EngineLog.Debug(EngineLog.Level.Warning, Tag + str);
    }

    public static void LogErrorWithTime(string str)
    {
        if (IsDebug) EngineLog.Debug(EngineLog.Level.Error, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + ":" + str);
    }

    public static void LogColor(Color color, string str)
    {
        if (!IsDebug) return;
        string? open = ColorTag(color);
        if (open != null) EngineLog.Debug(EngineLog.Level.Info, open + Tag + str + "</color>");
    }

    public static void LogRed(string str) => EngineLog.Debug(EngineLog.Level.Info, "<color=red>" + Tag + str + "</color>");
    public static void LogGreen(string str) => EngineLog.Debug(EngineLog.Level.Info, "<color=green>" + Tag + str + "</color>");
    public static void LogYellow(string str) => EngineLog.Debug(EngineLog.Level.Info, "<color=yellow>" + Tag + str + "</color>");

    private static string? ColorTag(Color color) => color switch
    {
        Color.YELLOW => "<color=yellow>",
        Color.GREEN => "<color=green>",
        Color.RED => "<color=red>",
        _ => null,
    };
}
