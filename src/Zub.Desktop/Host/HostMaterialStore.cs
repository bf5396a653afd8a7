using System.Globalization;
using Zub.Engine;
using Zub.Game;

namespace Zub.Desktop;

/// <summary>
/// The material store the desktop host stands in for: the listing and the search of published
/// materials, newest first, page by page (the cookie is the row after which the next page starts),
/// and the publish of a material with its document, cover and pre-rendered bundle. Rows live in the
/// host's database beside its maps; every value reaches the database as a parameter.
/// </summary>
public sealed class HostMaterialStore
{
    public sealed record MaterialRow(long Id, string MaterialId, string OwnerUid, string Name, string JsonUrl, string PngUrl, string RenderUrl);

    /// <summary>The longest search word looked for; the keyboard allows no more.</summary>
    public const int MaxSearchWord = 100;

    private readonly HostStore store;
    private readonly HostFileServer server;

    public HostMaterialStore(HostStore store, HostFileServer server)
    {
        this.store = store;
        this.server = server;
        lock (store.gate)
            Exec("""
                CREATE TABLE IF NOT EXISTS material_renders (
                    material_id INTEGER PRIMARY KEY,
                    render_url TEXT NOT NULL);
                """);
    }

    /// <summary>Materials on one page of the listing and of the search.</summary>
    public int PageSize { get; set; } = 8;

    public void Register(HostRelayTable relay)
    {
        relay.Register(CommunityMapRequest.Path, Listing);
        relay.Register(SearchRes.Path, Search);
    }

    // ---- the two relayed services ----

    private HostRelayTable.Result Listing(HTTPRequest request)
    {
        if (!FlatJson.TryFromJson<CommunityMapRequest>(request.paramStr, out var asked, out var error))
            return HostRelayTable.Result.Fail("素材列表请求无法解析: " + error);
        if (!TryCookie(asked.cookie, out long after)) return HostRelayTable.Result.Fail("无效的 cookie");
        var (rows, end) = Page(after, "");
        var page = new MapList
        {
            ugcMapInfo = rows.Select(r => new UgcMapInfoData
            {
                DIYMapId = r.MaterialId, uid = r.OwnerUid, jsonUrl = r.JsonUrl, pngUrl = r.PngUrl, mapName = r.Name,
                renderList = r.RenderUrl.Length > 0 ? [new OfflineRenderData { materialMapId = r.MaterialId, renderUrl = r.RenderUrl }] : [],
            }).ToArray(),
            cookie = NextCookie(rows),
            isEnd = end ? 1 : 0,
        };
        return HostRelayTable.Result.Ok(FlatJson.ToJson(new HttpResponse { identifier = request.identifier, isSuccess = 1, data = FlatJson.ToJson(page) }));
    }

    private HostRelayTable.Result Search(HTTPRequest request)
    {
        if (!FlatJson.TryFromJson<SearchRes>(request.paramStr, out var asked, out var error))
            return HostRelayTable.Result.Fail("搜索请求无法解析: " + error);
        if (!TryCookie(asked.cookie, out long after)) return HostRelayTable.Result.Fail("无效的 cookie");
        string word = (asked.searchWord ?? "").Trim();
        if (word.Length > MaxSearchWord) word = word[..MaxSearchWord];
        var (rows, end) = word.Length == 0 ? (new List<MaterialRow>(), true) : Page(after, word);
        var page = new SearchResList
        {
            ugcMapInfo = rows.Select(r => new SearchUgcMapInfo
            {
                DIYMapId = r.MaterialId, uid = r.OwnerUid, jsonUrl = r.JsonUrl, pngUrl = r.PngUrl, mapName = r.Name, nick = r.OwnerUid, mapType = "2",
            }).ToArray(),
            cookie = NextCookie(rows),
            isEnd = end ? 1 : 0,
        };
        return HostRelayTable.Result.Ok(FlatJson.ToJson(new SearchMapResponse { result = 0, data = FlatJson.ToJson(page) }));
    }

    private static bool TryCookie(string? cookie, out long after)
    {
        after = 0;
        if (string.IsNullOrEmpty(cookie)) return true;
        return long.TryParse(cookie, NumberStyles.None, CultureInfo.InvariantCulture, out after) && after > 0;
    }

    private static string NextCookie(IReadOnlyList<MaterialRow> rows) =>
        rows.Count == 0 ? "" : rows[^1].Id.ToString(CultureInfo.InvariantCulture);

    // ---- rows ----

    /// <summary>One page, newest first, of the rows older than <paramref name="after"/> (0: from the newest); a word filters by name.</summary>
    public (List<MaterialRow> rows, bool end) Page(long after, string word)
    {
        int size = Math.Max(1, PageSize);
        var rows = new List<MaterialRow>();
        lock (store.gate)
        {
            using var cmd = store.Command("""
                SELECT m.id, m.map_id, m.owner_uid, m.name, m.json_url, m.png_url, COALESCE(r.render_url, '')
                FROM materials m LEFT JOIN material_renders r ON r.material_id = m.id
                WHERE ($after = 0 OR m.id < $after) AND ($word = '' OR m.name LIKE $pattern ESCAPE '\')
                ORDER BY m.id DESC LIMIT $take
                """,
                [("$after", after), ("$word", word), ("$pattern", "%" + EscapeLike(word) + "%"), ("$take", size + 1)]);
            using var r = cmd.ExecuteReader();
            while (r.Read())
                rows.Add(new MaterialRow(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3),
                    server.CurrentAddress(r.GetString(4)), server.CurrentAddress(r.GetString(5)), server.CurrentAddress(r.GetString(6))));
        }
        bool end = rows.Count <= size;
        if (!end) rows.RemoveAt(rows.Count - 1);
        return (rows, end);
    }

    // A search word is the user's text: its wildcard characters are looked for as themselves.
    private static string EscapeLike(string word) => word.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_");

    /// <summary>Adds a material row; returns the material's own id (each material has one, whatever map it came from).</summary>
    public string Add(string ownerUid, string name, string jsonUrl, string pngUrl, string renderUrl, string detailJson, string? materialId = null)
    {
        string id = materialId ?? "mat-" + Guid.NewGuid().ToString("N")[..12];
        lock (store.gate)
        {
            long row = Scalar("INSERT INTO materials (map_id, owner_uid, name, json_url, png_url, detail, published) VALUES ($m, $o, $n, $j, $p, $d, $u) RETURNING id",
                ("$m", id), ("$o", ownerUid), ("$n", name), ("$j", jsonUrl), ("$p", pngUrl), ("$d", detailJson),
                ("$u", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture)));
            if (renderUrl.Length > 0) Exec("INSERT INTO material_renders (material_id, render_url) VALUES ($i, $r)", ("$i", row), ("$r", renderUrl));
        }
        return id;
    }

    // ---- publishing ----

    /// <summary>
    /// Publishes a material from the files the module wrote: the document and cover are served, the
    /// document is baked into a bundle (a material that does not bake is listed without one and is
    /// built from its records), and the row is added. Null when the files cannot be read or served.
    /// </summary>
    public string? Publish(DIYMapDetail detail, string jsonPath, string? pngPath, string detailJson)
    {
        string text;
        try { text = File.ReadAllText(jsonPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("desktop host: the material document cannot be read: " + e.Message);
            return null;
        }
        string id = "mat-" + Guid.NewGuid().ToString("N")[..12];
        string jsonAddress, pngAddress;
        try
        {
            jsonAddress = server.Publish(jsonPath, "material.json");
            pngAddress = pngPath != null && File.Exists(pngPath) ? server.Publish(pngPath, Path.GetFileName(pngPath)) : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("desktop host: the material's files cannot be served: " + e.Message);
            return null;
        }
        string renderAddress = "";
        try { renderAddress = server.PublishBytes(BundleBaker.Bake(text).ToBytes(), id + ".ab"); }
        catch (Exception e)
        {
            EngineLog.Warning($"desktop host: material {id} is published without a bundle: {e.Message}");
        }
        string name = string.IsNullOrWhiteSpace(detail.mapName) ? "素材" : detail.mapName;
        Add(detail.ownerUid ?? "", name, jsonAddress, pngAddress, renderAddress, detailJson, id);
        EngineLog.Info($"desktop host: material {id} published{(renderAddress.Length > 0 ? " with its bundle" : "")}");
        return id;
    }

    // ---- the first start ----

    /// <summary>Fills an empty store with the generated materials, so a fresh machine has something to list.</summary>
    public void SeedIfEmpty()
    {
        if (store.MaterialCount() > 0) return;
        foreach (var seed in HostMaterialSeeds.All)
        {
            string doc = MapJson.Serialize(seed.Record());
            string json = server.PublishBytes(System.Text.Encoding.UTF8.GetBytes(doc), seed.Key + ".json");
            string png = server.PublishBytes(seed.Cover(), seed.Key + ".png");
            Add("desktop", seed.Name, json, png, "", "{}", seed.Key);
        }
        EngineLog.Info($"desktop host: the material store starts with {HostMaterialSeeds.All.Count} generated materials");
    }

    private void Exec(string sql, params (string, object)[] args)
    {
        using var cmd = store.Command(sql, args);
        cmd.ExecuteNonQuery();
    }

    private long Scalar(string sql, params (string, object)[] args)
    {
        using var cmd = store.Command(sql, args);
        return Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }
}
