using Microsoft.Data.Sqlite;

namespace Zub.Desktop;

/// <summary>
/// The desktop host's records of maps, materials and avatars in an embedded database. Every value
/// reaches the database as a parameter, never as part of the statement text.
/// </summary>
public sealed class HostStore : IDisposable
{
    public sealed record MapRow(long GameId, string MapId, string OwnerUid, string Name, string JsonUrl, string PngUrl, int MapType, int IsPublish, string Document = "");

    private readonly SqliteConnection db;
    /// <summary>Held around every use of the connection (the host's other stores share it).</summary>
    internal readonly object gate = new();

    public HostStore(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            db.Open();
            CreateTables();
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private void CreateTables()
    {
        Exec("""
            CREATE TABLE IF NOT EXISTS maps (
                game_id INTEGER PRIMARY KEY AUTOINCREMENT,
                map_id TEXT UNIQUE,
                owner_uid TEXT NOT NULL DEFAULT '',
                name TEXT NOT NULL DEFAULT '',
                json_url TEXT NOT NULL DEFAULT '',
                png_url TEXT NOT NULL DEFAULT '',
                map_type INTEGER NOT NULL DEFAULT 1,
                is_publish INTEGER NOT NULL DEFAULT 0,
                record_id TEXT NOT NULL DEFAULT '',
                updated TEXT NOT NULL DEFAULT '');
            CREATE TABLE IF NOT EXISTS map_documents (
                game_id INTEGER PRIMARY KEY,
                document TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS materials (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                map_id TEXT NOT NULL,
                owner_uid TEXT NOT NULL,
                name TEXT NOT NULL,
                json_url TEXT NOT NULL,
                png_url TEXT NOT NULL,
                detail TEXT NOT NULL,
                published TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS avatars (
                uid TEXT PRIMARY KEY,
                image_json TEXT NOT NULL DEFAULT '',
                gender INTEGER NOT NULL DEFAULT 0,
                nick TEXT NOT NULL DEFAULT '',
                head_url TEXT NOT NULL DEFAULT '',
                initialized INTEGER NOT NULL DEFAULT 0);
            """);
    }

    public void Dispose()
    {
        lock (gate) db.Dispose();
    }

    /// <summary>A new map's row: it has a game id at once and gets its map id at its first save.</summary>
    public long CreateMap(string ownerUid, string name, int mapType)
    {
        lock (gate)
        {
            return Scalar<long>("INSERT INTO maps (owner_uid, name, map_type, updated) VALUES ($o, $n, $t, $u) RETURNING game_id",
                ("$o", ownerUid), ("$n", name), ("$t", mapType), ("$u", Now()));
        }
    }

    /// <summary>Finds the map of an id, or makes its row when the id is new.</summary>
    public MapRow EnsureMap(string mapId, string ownerUid, string name, int mapType, int isPublish)
    {
        lock (gate)
        {
            var row = FindMap(mapId);
            if (row != null) return row;
            Exec("INSERT INTO maps (map_id, owner_uid, name, map_type, is_publish, updated) VALUES ($m, $o, $n, $t, $p, $u)",
                ("$m", mapId), ("$o", ownerUid), ("$n", name), ("$t", mapType), ("$p", isPublish), ("$u", Now()));
            return FindMap(mapId)!;
        }
    }

    private const string Select = "SELECT m.game_id, m.map_id, m.owner_uid, m.name, m.json_url, m.png_url, m.map_type, m.is_publish, COALESCE(d.document, '') " +
        "FROM maps m LEFT JOIN map_documents d ON d.game_id = m.game_id ";

    public MapRow? FindMap(string mapId)
    {
        lock (gate) return ReadMap(Select + "WHERE m.map_id = $m", ("$m", mapId));
    }

    public MapRow? FindMapByGameId(long gameId)
    {
        lock (gate) return ReadMap(Select + "WHERE m.game_id = $g", ("$g", gameId));
    }

    /// <summary>
    /// Stores a save with its document (when given); a map saved for the first time gets its map id.
    /// Null when the game id is unknown.
    /// </summary>
    public MapRow? SaveMap(long gameId, string mapId, string ownerUid, string name, string jsonUrl, string pngUrl, int mapType, string? document = null)
    {
        lock (gate)
        {
            if (document != null && FindMapByGameId(gameId) != null)
                Exec("INSERT INTO map_documents (game_id, document) VALUES ($g, $d) ON CONFLICT(game_id) DO UPDATE SET document = $d", ("$g", gameId), ("$d", document));
            var row = FindMapByGameId(gameId);
            if (row == null) return null;
            string id = !string.IsNullOrEmpty(row.MapId) ? row.MapId : !string.IsNullOrEmpty(mapId) ? mapId : "m" + gameId;
            Exec("""
                UPDATE maps SET map_id = $m, owner_uid = $o, name = $n, json_url = $j,
                    png_url = CASE WHEN $p = '' THEN png_url ELSE $p END, map_type = $t, updated = $u
                WHERE game_id = $g
                """,
                ("$m", id), ("$o", ownerUid), ("$n", name), ("$j", jsonUrl), ("$p", pngUrl), ("$t", mapType), ("$u", Now()), ("$g", gameId));
            return FindMapByGameId(gameId);
        }
    }

    /// <summary>Sets a map's cover picture; false when there is no such map.</summary>
    public bool SetCover(string mapId, string pngUrl)
    {
        lock (gate) return Exec("UPDATE maps SET png_url = $p, updated = $u WHERE map_id = $m", ("$p", pngUrl), ("$u", Now()), ("$m", mapId)) > 0;
    }

    public void AddMaterial(string mapId, string ownerUid, string name, string jsonUrl, string pngUrl, string detailJson)
    {
        lock (gate)
        {
            Exec("INSERT INTO materials (map_id, owner_uid, name, json_url, png_url, detail, published) VALUES ($m, $o, $n, $j, $p, $d, $u)",
                ("$m", mapId), ("$o", ownerUid), ("$n", name), ("$j", jsonUrl), ("$p", pngUrl), ("$d", detailJson), ("$u", Now()));
        }
    }

    public int MaterialCount()
    {
        lock (gate) return (int)Scalar<long>("SELECT COUNT(*) FROM materials");
    }

    /// <summary>
    /// A user's stored profile. The name the player brings into this run (<paramref name="nick"/>) is the one
    /// shown, also over a stored record (the store is shared by every window of a machine, and a record keeps
    /// whatever name was current when its avatar was saved); an empty one leaves the stored name.
    /// </summary>
    public Zub.Game.SyncPlayerInfo GetAvatar(string uid, string nick)
    {
        lock (gate)
        {
            using var cmd = Command("SELECT image_json, gender, nick, head_url, initialized FROM avatars WHERE uid = $u", [("$u", uid)]);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return new Zub.Game.SyncPlayerInfo { uid = uid, nick = nick };
            return new Zub.Game.SyncPlayerInfo
            {
                uid = uid, imageJson = r.GetString(0), gender = r.GetInt32(1), nick = nick.Length > 0 ? nick : r.GetString(2), headUrl = r.GetString(3), initialized = r.GetInt32(4),
            };
        }
    }

    public void SetAvatar(Zub.Game.SyncPlayerInfo info)
    {
        lock (gate)
        {
            Exec("""
                INSERT INTO avatars (uid, image_json, gender, nick, head_url, initialized) VALUES ($u, $i, $g, $n, $h, $z)
                ON CONFLICT(uid) DO UPDATE SET image_json = $i, gender = $g, nick = $n, head_url = $h, initialized = $z
                """,
                ("$u", info.uid), ("$i", info.imageJson), ("$g", info.gender), ("$n", info.nick), ("$h", info.headUrl), ("$z", info.initialized));
        }
    }

    private MapRow? ReadMap(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return new MapRow(r.GetInt64(0), r.IsDBNull(1) ? "" : r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6), r.GetInt32(7), r.GetString(8));
    }

    private int Exec(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        return cmd.ExecuteNonQuery();
    }

    private T Scalar<T>(string sql, params (string, object)[] args)
    {
        using var cmd = Command(sql, args);
        return (T)Convert.ChangeType(cmd.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    internal SqliteCommand Command(string sql, (string, object)[] args)
    {
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? "");
        return cmd;
    }

    private static string Now() => DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture);
}
