using System;
using System.Collections.Generic;
using System.Data.Common;
using System.Threading;
using System.Threading.Tasks;
using MetroCab.Services.Storage;

namespace MetroCab.Services.Scores;

/// <summary>One stored score record, as the rankings answer needs it.</summary>
public sealed record ScoreRow(long Id, long Score, string Name, int Star, int Icon, string DeviceId, string Country, string DeviceDate);

/// <summary>
/// The score records, per game. A save is one committed insert; the rankings read the best records of the last day,
/// the last eight days and the last month (the game shows no older period), each capped, plus the asking device's own.
/// </summary>
public sealed class ScoreStore
{
    /// <summary>Records sent per time window; the game ranks within what it receives.</summary>
    public const int WindowLimit = 200;

    /// <summary>Most own records of the asking device appended after the windows.</summary>
    public const int OwnLimit = 20;

    // Windows by the server's receiving time, a day wider than the game's periods so clock and time-zone
    // differences between devices never hide a record the game would show.
    static readonly TimeSpan[] Windows = { TimeSpan.FromDays(2), TimeSpan.FromDays(9), TimeSpan.FromDays(33) };

    readonly ServiceDatabase _db;
    readonly TimeProvider _clock;

    public ScoreStore(ServiceDatabase db, TimeProvider clock)
    {
        _db = db;
        _clock = clock;
    }

    public void EnsureSchema()
    {
        using var c = _db.Open();
        using var cmd = c.CreateCommand();
        string id = _db.Dialect == SqlDialect.Postgres ? "BIGSERIAL PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        cmd.CommandText =
            $"CREATE TABLE IF NOT EXISTS scores (id {id}, game_id BIGINT NOT NULL, name TEXT NOT NULL, " +
            "score BIGINT NOT NULL, icon INTEGER NOT NULL, star INTEGER NOT NULL, uid TEXT NOT NULL, " +
            "country TEXT NOT NULL, device_date TEXT NOT NULL, received_at BIGINT NOT NULL);" +
            // Rankings walk this index in ranking order, checking the time window in the index itself, and stop
            // at the window's cap; an index on the time alone would make the database sort a month of records.
            "CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (game_id, score DESC, id, received_at);" +
            "CREATE INDEX IF NOT EXISTS scores_device ON scores (game_id, uid, received_at);";
        cmd.ExecuteNonQuery();
    }

    public async Task SaveAsync(ScoreEntry e, CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "INSERT INTO scores (game_id, name, score, icon, star, uid, country, device_date, received_at) " +
                          "VALUES (@game, @name, @score, @icon, @star, @uid, @country, @date, @at)";
        ServiceDatabase.AddParameter(cmd, "game", e.GameId);
        ServiceDatabase.AddParameter(cmd, "name", e.Name);
        ServiceDatabase.AddParameter(cmd, "score", e.Score);
        ServiceDatabase.AddParameter(cmd, "icon", e.Icon);
        ServiceDatabase.AddParameter(cmd, "star", e.Star);
        ServiceDatabase.AddParameter(cmd, "uid", e.DeviceId);
        ServiceDatabase.AddParameter(cmd, "country", e.Country);
        ServiceDatabase.AddParameter(cmd, "date", e.DeviceDate);
        ServiceDatabase.AddParameter(cmd, "at", _clock.GetUtcNow().ToUnixTimeMilliseconds());
        await cmd.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
    }

    /// <summary>The game's records in ranking order (best score first, the earlier record first on a tie).</summary>
    public async Task<List<ScoreRow>> RankingsAsync(long gameId, string deviceId, CancellationToken ct = default)
    {
        var now = _clock.GetUtcNow();
        var seen = new HashSet<long>();
        var rows = new List<ScoreRow>();
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        foreach (var w in Windows)
            await ReadAsync(c, "game_id = @game AND received_at >= @since", gameId, null, (now - w).ToUnixTimeMilliseconds(), WindowLimit, rows, seen, ct).ConfigureAwait(false);
        await ReadAsync(c, "game_id = @game AND uid = @uid AND received_at >= @since", gameId, deviceId,
            (now - Windows[^1]).ToUnixTimeMilliseconds(), OwnLimit, rows, seen, ct).ConfigureAwait(false);
        rows.Sort((a, b) => a.Score != b.Score ? b.Score.CompareTo(a.Score) : a.Id.CompareTo(b.Id));
        return rows;
    }

    static async Task ReadAsync(DbConnection c, string where, long game, string? uid, long since, int limit,
        List<ScoreRow> rows, HashSet<long> seen, CancellationToken ct)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, score, name, star, icon, uid, country, device_date FROM scores WHERE " + where +
                          " ORDER BY score DESC, id ASC LIMIT @limit";
        ServiceDatabase.AddParameter(cmd, "game", game);
        if (uid != null) ServiceDatabase.AddParameter(cmd, "uid", uid);
        ServiceDatabase.AddParameter(cmd, "since", since);
        ServiceDatabase.AddParameter(cmd, "limit", limit);
        await using var r = await cmd.ExecuteReaderAsync(ct).ConfigureAwait(false);
        while (await r.ReadAsync(ct).ConfigureAwait(false))
        {
            long id = r.GetInt64(0);
            if (!seen.Add(id)) continue;
            rows.Add(new ScoreRow(id, r.GetInt64(1), r.GetString(2), Convert.ToInt32(r.GetValue(3)), Convert.ToInt32(r.GetValue(4)),
                r.GetString(5), r.GetString(6), r.GetString(7)));
        }
    }

    /// <summary>Number of records of every game.</summary>
    public async Task<long> CountAllAsync(CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM scores";
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }

    /// <summary>Number of records of a game (for tests and the benchmark's lost-record count).</summary>
    public async Task<long> CountAsync(long gameId, CancellationToken ct = default)
    {
        await using var c = await _db.OpenAsync(ct).ConfigureAwait(false);
        await using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM scores WHERE game_id = @game";
        ServiceDatabase.AddParameter(cmd, "game", gameId);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct).ConfigureAwait(false));
    }
}
