using Newtonsoft.Json;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// The talking-prop panel's making of a sound: the cloud call, the sound record written to the data
/// directory, its upload by the host and the address stored in the prop. Only the latest request
/// counts: an answer or upload of an earlier one is dropped and its record file deleted.
/// </summary>
public sealed class TTSSoundMaker : Component
{
    public const string LoadingTip = "正在下载音频文件...";
    public const string SuccessToast = "对话语音下载成功";
    /// <summary>Seconds the host gets to upload a record.</summary>
    public const float UploadTimeout = 10f;

    public string checkingContent = "";
    public string curFileName = "";
    public bool isUploading;
    private int generation;
    private Coroutine? uploadTimer;

    /// <summary>Makes the sound of <paramref name="text"/> in <paramref name="voice"/> for <paramref name="prop"/>.</summary>
    public void CreateSound(string text, int voice, TTSBehaviour prop)
    {
        int mine = ++generation;
        checkingContent = text;
        ShowTip();
        TTSManager.Instance.TextToSound(text, voice, audio =>
        {
            if (mine != generation) return;
            if (audio == null)
            {
                HideTip();
                return;
            }
            string name;
            try { name = MobileSaver.SaveAudioJson(JsonConvert.SerializeObject(new TTSAudioData { audio = audio })); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Logger.LogError("TTSSoundMaker: the sound record could not be written: " + e.Message);
                Fail();
                return;
            }
            curFileName = name;
            Upload(mine, name, prop);
        });
    }

    private void Upload(int mine, string name, TTSBehaviour prop)
    {
        var bridge = MobileInterface.Instance;
        if (bridge == null)
        {
            DeleteFile(name);
            Fail();
            return;
        }
        bridge.onJsonUploaded.Set(url => OnJsonUploadSuccess(mine, name, url, prop));
        bridge.onSaveFail.Set(_ => OnJsonUploadFail(mine, name));
        bridge.UploadJson(name);
        isUploading = true;
        if (uploadTimer != null) StopCoroutine(uploadTimer);
        uploadTimer = Invoke(() =>
        {
            uploadTimer = null;
            if (!isUploading || mine != generation) return;
            Logger.LogError("上传超时！");
            isUploading = false;
            Fail();
        }, UploadTimeout);
    }

    private void OnJsonUploadSuccess(int mine, string name, string url, TTSBehaviour prop)
    {
        if (mine != generation)
        {
            DeleteFile(name);
            return;
        }
        // A success after the time-out still counts: the record is there.
        if (prop != null && !prop.IsDestroyed)
        {
            prop.base64Url = url;
            prop.txt = checkingContent;
        }
        EndUpload();
        Toaster.Toast(SuccessToast);
        HideTip();
        DeleteFile(name);
    }

    private void OnJsonUploadFail(int mine, string name)
    {
        DeleteFile(name);
        if (mine != generation) return;
        EndUpload();
        Fail();
    }

    private void EndUpload()
    {
        isUploading = false;
        if (uploadTimer != null) StopCoroutine(uploadTimer);
        uploadTimer = null;
    }

    /// <summary>Makes every request on its way stale (the panel was cleared).</summary>
    public void Cancel()
    {
        generation++;
        EndUpload();
        checkingContent = "";
        curFileName = "";
    }

    private static void Fail()
    {
        Toaster.Toast(TTSManager.FailToast);
        HideTip();
    }

    private static void ShowTip()
    {
        if (UIPanelManager.Instance != null) LoadingFullPanel.ShowTips(LoadingTip);
    }

    private static void HideTip() => LoadingFullPanel.Hide();

    /// <summary>Deletes a record file of the data directory; a failure is only logged.</summary>
    public static void DeleteFile(string name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return;
        try
        {
            string path = Path.Combine(MobileSaver.dataDir, name);
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogError("delete file error:" + e.Message);
        }
    }

    protected override void OnDestroy() => Cancel();
}
