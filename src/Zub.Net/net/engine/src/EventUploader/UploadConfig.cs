namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>Settings of the statistics uploader.</summary>
public static class UploadConfig
{
    /// <summary>Flush period, in ms.</summary>
    public static int ReportInterval { get; set; } = 10000;

    /// <summary>No upload at all: flushed events are dropped.</summary>
    public static bool DisableReport { get; set; }

    /// <summary>No frame-rate events.</summary>
    public static bool DisableFrameReport { get; set; }

    /// <summary>No request events.</summary>
    public static bool DisableReqReport { get; set; }

    /// <summary>Read by nothing; kept for the settings' shape.</summary>
    public static int MinReportSize { get; set; } = 10;

    /// <summary>Most events kept for the next flush while uploads fail; the oldest go first.</summary>
    public static int MaxKeptEvents { get; set; } = 1000;
}
