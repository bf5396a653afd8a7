/*
 * Formats trace lines and sends them through NetLog to the log sink, then masked to the optional
 * Callback. Log also collects its lines in sb while isSaveLog is set, and SaveLogFile writes that
 * buffer to saveLogPath. Nothing is formatted or kept while Enable is off.
 */
using System.Text;

namespace ZubEngine.NetEngine.src.Util;

using ZubEngine.NetEngine.src.Util.Def;

/// <summary>The engine's detailed trace, each line prefixed with the engine version; off unless switched on.</summary>
public static class Debugger
{
    public static bool Enable { get; set; }
    public static Action<string>? Callback { get; set; }
    public static bool isSaveLog { get; set; }
    public static string saveLogPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "Debugger.log");
    public static readonly StringBuilder sb = new();

    public static void Log(string format, params object?[] args)
    {
        if (!Enable) return;
        string line = Line(format, args);
        if (isSaveLog)
        {
            lock (sb)
            {
                var now = EngineTime.Clock.UtcNow.ToLocalTime();
                // The buffer holds the line unmasked; SaveLogFile masks the whole text when it
                // writes the file.
                sb.AppendLine(string.Format("[{0}:{1}:{2}]--{3}", now.Minute, now.Second, now.Millisecond, line));
                NetLog.Write(string.Format("<color=#00ff00>{0}</color>", line));
            }
        }
        else
        {
            NetLog.Write(string.Format("<color=#00ff00>{0}</color>", line));
        }
        Callback?.Invoke(NetLog.Mask(line));
    }

    public static void LogNormal(string format, params object?[] args)
    {
        if (!Enable) return;
        string line = Line(format, args);
        NetLog.Write(line);
        Callback?.Invoke(NetLog.Mask(line));
    }

    public static void SaveLogFile()
    {
        if (!Enable || !isSaveLog) return;
        string text;
        lock (sb)
        {
            if (sb.Length == 0) return;
            text = sb.ToString();
        }
        // The text is already copied, so this line joins the buffer but is missing from the file
        // written now.
        Log("Save Log Finish:" + saveLogPath);
        File.WriteAllText(saveLogPath, NetLog.Mask(text));
    }

    private static string Line(string format, object?[] args)
    {
        string text;
        try
        {
            // Without arguments the text is used as it stands, so braces in it, as in JSON, need
            // no escaping.
            text = args.Length == 0 ? format : string.Format(format, args);
        }
        catch (FormatException)
        {
            text = format;
        }
        return "[" + RequestHeader.Version + "] " + text;
    }
}
