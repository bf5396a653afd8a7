using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>The game record the host hands over when the map scene starts (general JSON).</summary>
public sealed class GetGameJson
{
    public OnLineDataInfo? onLineDataInfo = new();
    public OrbixMusicInfo? musicInfo = new();
    public SyncPlayerInfo? orbixImage = new();
    public GameInfo? ugcMapDataInfo = new();
    /// <summary>Required: a record without it cannot be handled.</summary>
    public OrbixConfigInfo? configInfo;

    /// <summary>
    /// Reads the host's text. Absent parts get their default records; a text that does not parse,
    /// or has no <see cref="configInfo"/>, gives null and the reason.
    /// </summary>
    public static GetGameJson? Parse(string? text, out string? error)
    {
        error = null;
        GetGameJson? record;
        try
        {
            record = string.IsNullOrWhiteSpace(text) ? null : JsonConvert.DeserializeObject<GetGameJson>(text);
        }
        catch (JsonException e)
        {
            error = "game record does not parse: " + e.Message;
            return null;
        }
        if (record == null) { error = "game record is empty"; return null; }
        if (record.configInfo == null) { error = "game record has no configInfo"; return null; }
        record.onLineDataInfo ??= new OnLineDataInfo();
        record.musicInfo ??= new OrbixMusicInfo();
        record.musicInfo.musicInfos ??= new List<MapBGMusicInfo>();
        record.orbixImage ??= new SyncPlayerInfo();
        record.ugcMapDataInfo ??= new GameInfo();
        return record;
    }
}
