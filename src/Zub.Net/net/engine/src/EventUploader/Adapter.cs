using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace ZubEngine.NetEngine.src.EventUploader;

using ZubEngine.NetEngine.src;
using ZubEngine.NetEngine.src.Net;
using ZubEngine.NetEngine.src.Util;
using ZubEngine.NetEngine.src.Util.Def;

/// <summary>What the uploader needs of the platform: a key-value store for this run and the upload itself.</summary>
public static class Adapter
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>Values kept under text keys; lost when the process ends.</summary>
    public static ConcurrentDictionary<string, string> Storage { get; } = new();

    public static string? GetStorageSync(string key) => Storage.TryGetValue(key, out var value) ? value : null;

    public static void SetStorageSync(string key, string data) => Storage[key] = data;

    /// <summary>The record's text form, as it is uploaded.</summary>
    public static string ToJson(TovikData data) => JsonSerializer.Serialize(data, Json);

    /// <summary>Posts the record as JSON to <paramref name="url"/>; a 2xx answer is a success, anything else a failure.</summary>
    public static async Task Request(string url, TovikData data, Action? success, Action? fail)
    {
        bool ok = false;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
        {
            try
            {
                using var content = new StringContent(ToJson(data));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await Http.PostAsync(uri, content).ConfigureAwait(false);
                ok = response.IsSuccessStatusCode;
                if (!ok) SdkUtil.OrbixLog("statistics upload answered " + (int)response.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // The record carries the app key: only the reason is logged, never the body.
                SdkUtil.OrbixLog("statistics upload failed: " + e.Message);
            }
        }
        if (ok) success?.Invoke();
        else fail?.Invoke();
    }
}
