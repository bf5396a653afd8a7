using System.Collections;
using Zub.Engine;

namespace Zub.Game;

/// <summary>
/// Fakes downloads with local files for a developer scene: after a random wait of up to a second the
/// file's text or bytes reach <c>onSuccess</c> on the main thread. A file that cannot be read ends
/// quietly; <c>onFailure</c> is never called.
/// </summary>
public sealed class RemoteGetterTest : Component
{
    public static RemoteGetterTest? inst
    {
        get => WorldSlot<RemoteGetterTest, RemoteGetterTest>.Current.Value;
        private set => WorldSlot<RemoteGetterTest, RemoteGetterTest>.Current.Value = value;
    }

    protected override void OnCreate() => inst = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(inst, this)) inst = null;
    }

    public static void Get(string url, Action<string>? onSuccess, Action<string>? onFailure) =>
        inst?.StartCoroutine(Read(url, path => File.ReadAllText(path), onSuccess));

    public static void GetData(string url, Action<byte[]>? onSuccess, Action<string>? onFailure) =>
        inst?.StartCoroutine(Read(url, File.ReadAllBytes, onSuccess));

    private static IEnumerator Read<T>(string url, Func<string, T> read, Action<T>? onSuccess)
    {
        yield return new WaitForSeconds((float)Random.Shared.NextDouble());
        T content;
        try { content = read(url); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Debug(EngineLog.Level.Info, "RemoteGetterTest: " + e.Message);
            yield break;
        }
        onSuccess?.Invoke(content);
    }
}
