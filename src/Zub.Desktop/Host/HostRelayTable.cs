using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The app services the desktop host stands in for, one handler per relayed path. Paths are matched
/// with or without their leading slash; a path with no handler is answered with a failure.
/// </summary>
public sealed class HostRelayTable
{
    /// <summary>A handler's answer: the service's body on success, the failure's message otherwise.</summary>
    public readonly record struct Result(bool Success, string Body)
    {
        public static Result Ok(string body) => new(true, body);
        public static Result Fail(string message) => new(false, message);
    }

    private readonly Dictionary<string, Func<HTTPRequest, Result>> handlers = new(StringComparer.Ordinal);

    /// <summary>The text of a document the host serves, by its address; null for anything else. Set by the host.</summary>
    public Func<string, string?> DocumentOf { get; set; } = _ => null;

    public HostRelayTable(HostStore store)
    {
        var maps = new MapService(store, url => DocumentOf(url));
        Register(SetMapRequest.Path, maps.SetGameMap);
    }

    /// <summary>Adds or replaces the handler of a path.</summary>
    public void Register(string path, Func<HTTPRequest, Result> handler) => handlers[Normalise(path)] = handler;

    public IEnumerable<string> Paths => handlers.Keys;

    public Result Handle(HTTPRequest request)
    {
        string path = Normalise(request.path);
        if (!handlers.TryGetValue(path, out var handler))
        {
            EngineLog.Warning($"desktop host: no service for relayed path \"{request.path}\"; answered with a failure");
            return Result.Fail("桌面版没有这个服务: " + request.path);
        }
        try
        {
            return handler(request);
        }
        catch (Exception e)
        {
            EngineLog.Exception($"desktop host: relayed path \"{request.path}\"", e);
            return Result.Fail("请求失败");
        }
    }

    private static string Normalise(string? path) => (path ?? "").Trim().TrimStart('/');

    /// <summary>Saves and covers of maps.</summary>
    private sealed class MapService(HostStore store, Func<string, string?> documentOf)
    {
        public Result SetGameMap(HTTPRequest request)
        {
            if (!FlatJson.TryFromJson<SetMapRequest>(request.paramStr, out var save, out var error))
                return Result.Fail("保存请求无法解析: " + error);
            var d = save.mapDetail ?? new DIYMapDetail();
            switch (save.oper)
            {
                case 0:
                case 1:
                    // The document itself goes into the store with the record, so the map reopens by its id
                    // in a later run even when the served copy is gone.
                    string? document = documentOf(d.jsonUrl);
                    if (document == null) return Result.Fail("地图文件不存在: " + d.jsonUrl);
                    var row = store.SaveMap(save.gameId, d.DIYMapId, d.ownerUid, d.mapName, d.jsonUrl, d.pngUrl, save.mapType == 0 ? d.mapType : save.mapType, document);
                    if (row == null) return Result.Fail("地图不存在: " + save.gameId);
                    return Answer(request, new SetMapResponse { DIYMapId = row.MapId, pngUrl = row.PngUrl });
                case 11:
                    return store.SetCover(d.DIYMapId, d.pngUrl)
                        ? Answer(request, new SetMapResponse { DIYMapId = d.DIYMapId, pngUrl = d.pngUrl })
                        : Result.Fail("地图不存在: " + d.DIYMapId);
                default:
                    return Result.Fail("不支持的操作: " + save.oper);
            }
        }

        // The request's identifier is echoed so the bridge can match the answer to its own request.
        private static Result Answer(HTTPRequest request, SetMapResponse response) =>
            Result.Ok(FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 1, data = FlatJson.ToJson(response) }));
    }
}
