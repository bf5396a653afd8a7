/*
 * Fetches a map document and turns it into a scene along two paths. A template is altered and
 * built inside its download callback, then handed to FirstMode. A saved map's text is parked on
 * the game controller while its bundles load, after which the owner's EnterGame calls
 * BuildDownloaded. Failures go back to the owner, which ends the load.
 */
using Newtonsoft.Json;

namespace Zub.Game;

/// <summary>
/// The downloads of a map load: a template document for a new map (built with flying banned) and a
/// saved map document, whose pre-rendered bundles are fetched before it is built.
/// </summary>
internal sealed class MapDownloads
{
    private readonly LoadSaveController owner;

    public MapDownloads(LoadSaveController owner) { this.owner = owner; }

    /// <summary>
    /// The success callbacks check this first, because a quit or a failed load may have begun while
    /// the download was running.
    /// </summary>
    private bool Stopped => owner.isQuitting || owner.loadFailed;

    public void DownloadTemplate(string url)
    {
        RemoteGetter.Get(url, text =>
        {
            if (Stopped) return;
            var stage = GameUtils.GetStage();
            if (stage == null)
            {
                owner.FailLoad("the scene has no stage", LoadSaveController.GameRecordFailedText);
                return;
            }
            stage.Clear();
            string doc;
            try
            {
                // A document that deserializes to null is thrown as a FormatException, so it takes
                // the same failure path as malformed JSON.
                var data = MapJson.Deserialize<FullMapData>(text) ?? throw new FormatException("the template is empty");
                data.flyban = 1;
                doc = MapJson.Serialize(data);
            }
            catch (Exception e) when (e is JsonException or FormatException)
            {
                owner.FailLoad("the template does not read: " + e.Message, SavingParser.BuildFailedText);
                return;
            }
            var parser = new SavingParser();
            if (!parser.ParseAndBuild(doc))
            {
                // Unlike FailLoad, this shows no toast, since the parser has already told the
                // user.
                owner.BuildFailed(parser.Error);
                return;
            }
            owner.firstMode.TemplateBuilt();
        }, error => owner.FailLoad("template download failed: " + error, LoadSaveController.DownloadFailedText));
    }

    public void DownloadMap(string url)
    {
        RemoteGetter.Get(url, OnGetJsonSuccess, error => owner.FailLoad("map download failed: " + error, LoadSaveController.DownloadFailedText));
    }

    private void OnGetJsonSuccess(string text)
    {
        if (Stopped) return;
        var gc = GameController.inst!;
        Logger.Log("OfflineRes OnGetJsonSuccess:" + text);
        var renderList = gc.gameInfo.renderList;
        Logger.Log(renderList != null ? "OfflineRes renderList:" + renderList.Length : "OfflineRes renderList is null");
        // Must be stored before the coroutine starts: BuildDownloaded takes no text and reads the
        // document from here.
        gc.OriginalMapJsonData = text;
        GameUtils.GetStage()?.Clear();
        owner.StartCoroutine(OfflineResManager.Instance.LoadAllFiles(renderList, owner.EnterGame));
    }

    /// <summary>Builds the downloaded map; false (the load failing) when it could not be built.</summary>
    public bool BuildDownloaded()
    {
        var gc = GameController.inst!;
        if (GameUtils.GetStage() == null)
        {
            owner.FailLoad("the scene has no stage", SavingParser.BuildFailedText);
            return false;
        }
        var parser = new SavingParser();
        if (!parser.ParseAndBuild(gc.OriginalMapJsonData))
        {
            owner.BuildFailed(parser.Error);
            return false;
        }
        return true;
    }
}
