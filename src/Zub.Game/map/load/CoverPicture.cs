/*
 * Turns the main camera's view into a PNG file, has the host upload it, then sends the resulting
 * url in a map request. A missing bridge or picture, a map that is not the player's own, or a
 * failed write stops it before the upload. Each of these ends in the failure toast.
 */
using Zub.Engine;

namespace Zub.Game;

/// <summary>Takes the cover picture of the player's own map and sets it on the server.</summary>
internal static class CoverPicture
{
    public static void Take(Rect rect)
    {
        Seams.Get<ISaveMenuSeam>()?.EndMenuScreenShot();
        var bridge = MobileInterface.Instance;
        var cam = Camera.main;
        var png = cam == null ? null : ScreenShotUtils.ScreenShot(cam, rect);
        if (bridge == null || png == null || !LoadSaveController.IsOwnMap())
        {
            Toaster.Toast(LoadSaveController.CoverFailedText);
            return;
        }
        string path;
        try { path = MobileSaver.SaveImg(png); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("LoadSaveController: cover not written: " + e.Message);
            Toaster.Toast(LoadSaveController.CoverFailedText);
            return;
        }
        // Set before the upload starts, so the handler is in place when the url arrives; the
        // result handlers inside likewise precede their request.
        bridge.onImageUpload.Set(url =>
        {
            var req = new SetMapRequest
            {
                oper = 11,
                mapDetail = new DIYMapDetail { DIYMapId = GameController.inst?.gameInfo.DIYMapId ?? "", pngUrl = url ?? "" },
            };
            bridge.onSaveFail.Set(_ => Toaster.Toast(LoadSaveController.CoverFailedText));
            bridge.onHttpRequest.Set(_ => Toaster.Toast(LoadSaveController.CoverSucceededText));
            bridge.MakeHttpRequest(new HTTPRequest { path = SetMapRequest.Path, requestType = SetMapRequest.RequestType, paramStr = FlatJson.ToJson(req) });
        });
        SavePipeline.UploadPicture(bridge, path);
    }
}
