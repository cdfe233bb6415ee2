using System;
using System.Data.Common;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace MetroCab.Services.Storage;

public enum SqlDialect { Sqlite, Postgres }

/// <summary>
/// Where the service keeps its records: a SQLite file by default, PostgreSQL when a connection string is set.
/// Instances hold no records in memory, so several of them may share one PostgreSQL database.
/// Statements are always parameterised (@name works in both providers).
/// </summary>
public abstract class ServiceDatabase : IDisposable
{
    public abstract SqlDialect Dialect { get; }

    /// <summary>An open connection; dispose it when done (pooled by the provider).</summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken ct = default);

    public abstract DbConnection Open();

    public static ServiceDatabase Create(ServiceOptions o, ILoggerFactory logs)
    {
        var log = logs.CreateLogger("MetroCab.Services.Storage");
        if (!string.IsNullOrWhiteSpace(o.PostgresConnectionString))
        {
            var pg = new PostgresDatabase(o.PostgresConnectionString!);
            log.LogInformation("records are kept in PostgreSQL ({Host}/{Database})", pg.Host, pg.DatabaseName);
            return pg;
        }
        var path = Path.GetFullPath(o.SqlitePath);
        log.LogInformation("records are kept in SQLite ({Path})", path);
        return new SqliteDatabase(path);
    }

    public virtual void Dispose() { }

    public static void AddParameter(DbCommand cmd, string name, object value)
    {
        var p = cmd.CreateParameter();
        p.ParameterName = name;
        p.Value = value;
        cmd.Parameters.Add(p);
    }
}

sealed class SqliteDatabase : ServiceDatabase
{
    readonly string _connectionString;

    public SqliteDatabase(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        // Write-ahead logging lets rankings read while a save writes; a committed save survives a crash.
        Exec(c, "PRAGMA journal_mode=WAL;");
    }

    public override SqlDialect Dialect => SqlDialect.Sqlite;

    public override DbConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;");
        return c;
    }

    public override async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct).ConfigureAwait(false);
        Exec(c, "PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=30000;");
        return c;
    }

    static void Exec(DbConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    // Only this database's pool: other instances in the same process (tests, the embedded copy) keep theirs.
    public override void Dispose()
    {
        using var c = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(c);
    }
}

sealed class PostgresDatabase : ServiceDatabase
{
    readonly NpgsqlDataSource _source;

    public PostgresDatabase(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        Host = b.Host ?? "";
        DatabaseName = b.Database ?? "";
        _source = NpgsqlDataSource.Create(b);
    }

    public string Host { get; }
    public string DatabaseName { get; }

    public override SqlDialect Dialect => SqlDialect.Postgres;

    public override DbConnection Open() => _source.OpenConnection();

    public override async Task<DbConnection> OpenAsync(CancellationToken ct = default) =>
        await _source.OpenConnectionAsync(ct).ConfigureAwait(false);

    public override void Dispose() => _source.Dispose();
}
