using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// Preferences in a SQLite file (WAL journal). Values are cached in memory; a flush writes every
/// pending change in one transaction, so a crash leaves either the old or the new values, never a mix. The store holds
/// its folder's <see cref="DataFolderLock"/> while it is open: a second store on the same folder, in this process or
/// another, would write back its own stale cache over the first one's values. The log's upkeep (its start, and
/// copying it into the file) runs on workers, so that a flush only appends its commit to the log.
/// </summary>
public sealed class SqlitePreferenceStore : PreferenceCache, IDisposable
{
    public const string FileName = "preferences.db";

    /// <summary>
    /// The file's page size. A save commits two values of about half a megabyte each: in pages of 16 KiB that is a
    /// quarter of the log frames (and write calls) of the default 4 KiB, which under load took a third off the
    /// commit; larger pages gained nothing more and make every small change costlier.
    /// </summary>
    public const int PageSize = 16384;

    /// <summary>Pages the log gathers before a worker copies them into the file: as many as SQLite's own automatic
    /// checkpoint lets it gather, which the store turns off.</summary>
    internal const int CheckpointPages = 1000;

    // The pause in the commits the checkpoint's worker waits for, and how far the log may grow meanwhile.
    private const int CheckpointPauseMilliseconds = 25;
    private const int OvertakenPages = 4 * CheckpointPages;

    private const string CreateTable = "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);";

    private const string SelectAll = "SELECT key, kind, value FROM preferences;";

    private const string Upsert = "INSERT INTO preferences (key, kind, value) VALUES ($k, $t, CAST($v AS TEXT)) ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";

    // SQLite's answers for a file that is no sound database, and for a schema other than the one made here.
    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private readonly List<string> unreadableKeys = [];

    private readonly SqliteConnection connection;
    private readonly DataFolderLock folderLock;

    // The connection serves one thread at a time: the flushes, and the workers that start the log.
    private readonly Lock gate = new();

    // The log's upkeep, one job at a time: its start after the open, then each checkpoint.
    private Task upkeep = Task.CompletedTask;
    private SqliteConnection? checkpointer;
    private long commits;

    // Pages in the log since it last started, as this store wrote them.
    private int pagesInLog;
    private bool disposed;

    private SqlitePreferenceStore(SqliteConnection connection, DataFolderLock folderLock, string path)
    {
        this.connection = connection;
        this.folderLock = folderLock;
        Path = path;
    }

    public string Path { get; }

    /// <summary>
    /// The keys of the rows the open left unread (a kind or a value of a type the store never writes, a key that is
    /// missing or no text): they count as absent and stay in the file as they are.
    /// </summary>
    public IReadOnlyList<string> UnreadableKeys => unreadableKeys;

    /// <summary>
    /// Opens (creating when needed) the store in <paramref name="dataFolder"/>, taking the folder's lock first. Raises
    /// <see cref="DataFolderInUseException"/> when another store or process holds the folder.
    /// </summary>
    public static SqlitePreferenceStore Open(string dataFolder)
    {
        DataFolderLock folderLock = DataFolderLock.Acquire(dataFolder);
        string path = System.IO.Path.Combine(folderLock.Folder, FileName);
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWriteCreate };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // In the write-ahead log, NORMAL keeps every commit atomic and the file sound, and a crash of the game keeps
            // everything committed; only a power cut or a crash of the system can take back the last commits since
            // the log was last synced. FULL synced the disk on every save (each shot of a fight saves), 10-40 ms of
            // the frame on a shared disk.
            Execute(connection, "PRAGMA synchronous=NORMAL;");
            CheckUsable(connection);
            UsePageSize(connection);
            Execute(connection, "PRAGMA journal_mode=WAL;");
            Execute(connection, "PRAGMA busy_timeout=2000;");
            Execute(connection, CreateTable);

            // A checkpoint syncs the disk twice, and the commit after it syncs the log's new header: both are left to
            // a worker (see Checkpoint).
            Execute(connection, "PRAGMA wal_autocheckpoint=0;");
            var store = new SqlitePreferenceStore(connection, folderLock, path);
            store.Load(ReadAll(connection, store.unreadableKeys));
            store.upkeep = Task.Run(store.PrepareFirstCommit);
            return store;
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            folderLock.Dispose();
            throw new PreferenceFileDamagedException(path, "is damaged or is not a database", ex);
        }
        catch (SqliteException ex) when (ex.SqliteErrorCode is SqliteError)
        {
            // Every statement here is the store's own: a plain error comes from a table changed by hand.
            connection.Dispose();
            folderLock.Dispose();
            throw new PreferenceFileDamagedException(path, "holds a preferences table of another shape than the game's", ex);
        }
        catch
        {
            connection.Dispose();
            folderLock.Dispose();
            throw;
        }
    }

    /// <summary>The log's upkeep under way (its start after the open, or a checkpoint); for tests.</summary>
    internal Task Upkeep
    {
        get
        {
            lock (gate)
            {
                return upkeep;
            }
        }
    }

    /// <summary>Waits for the log's upkeep, closes the database (the last connection copies the log into the file),
    /// then lets the folder go.</summary>
    public void Dispose()
    {
        Task running;
        lock (gate)
        {
            disposed = true;
            running = upkeep;
        }

        try
        {
            running.Wait();
        }
        catch (AggregateException)
        {
            // The upkeep only has to be over before its connections close; whatever failed in it cost only a head start.
        }

        checkpointer?.Dispose();
        connection.Dispose();
        folderLock.Dispose();
    }

    protected override void Commit(IReadOnlyDictionary<string, PreferenceValue?> changes)
    {
        lock (gate)
        {
            try
            {
                Write(connection, changes);
            }
            catch (SqliteException ex)
            {
                throw new IOException("Could not write the preferences to " + Path + ": " + ex.Message, ex);
            }

            commits++;
            pagesInLog += PagesWritten(connection);
            if (pagesInLog >= CheckpointPages && upkeep.IsCompleted && !disposed)
            {
                upkeep = Task.Run(Checkpoint);
            }
        }
    }

    // The pages this connection has put into the log since it was last asked.
    private static int PagesWritten(SqliteConnection connection) =>
        raw.sqlite3_db_status(connection.Handle, raw.SQLITE_DBSTATUS_CACHE_WRITE, out var pages, out _, 1) == raw.SQLITE_OK ? pages : 0;

    // From the open on, on a worker: the commit's code is compiled, then the log is started (see StartLog), so the
    // game's first save does neither on the frame thread.
    private void PrepareFirstCommit()
    {
        CompileCommit();
        lock (gate)
        {
            if (!disposed)
            {
                StartLog(rewriteRows: true);
            }
        }
    }

    // A commit that changes nothing, under the gate, with a log that holds no page: its first page starts the log,
    // which syncs the log's new header to disk (tens of milliseconds on a busy disk) here rather than in the commit
    // of a save; the next commits only append. The user version is set to itself, so the file's first page goes in
    // unchanged. After the open every row is also written again as it stands, which brings the rows' pages into the
    // connection's cache (reading a large value at open goes past it), so the first save does not read the file
    // again; no page differs, so none of them is written.
    private void StartLog(bool rewriteRows)
    {
        try
        {
            using SqliteTransaction tx = connection.BeginTransaction(deferred: false);
            if (rewriteRows)
            {
                // Only rows of the kinds the store writes, which go in again byte for byte; any other row stays as it is.
                Execute(connection, "UPDATE preferences SET value = value WHERE typeof(key) = 'text' AND typeof(kind) = 'integer' AND typeof(value) = 'text';", tx);
            }

            var version = Scalar(connection, "PRAGMA user_version;", tx);
            Execute(connection, "PRAGMA user_version=" + version + ";", tx);
            tx.Commit();

            // The log was empty or copied whole, so this commit started it (after a crash the open may find pages
            // left in it, and the first checkpoint then comes that much later).
            pagesInLog = PagesWritten(connection);
        }
        catch (Exception)
        {
            // Only the head start is lost: the next commit starts the log itself.
        }
    }

    // On a worker, with a connection of its own: after a pause in the commits, copies the log into the file and syncs
    // both (SQLite's own checkpoint, which a commit on the frame thread would otherwise run), then, when the whole log
    // went in and still no commit came, starts the log anew at once (StartLog), which would otherwise fall to the next
    // save. A commit waits for the gate only while the log starts. The copy waits for a pause because beside a run of
    // saves it slows their writes to the log; should the saves never pause, once the log has grown by several
    // checkpoints' worth it is copied under the gate, so it stays bounded. Should the worker fail, the connection takes
    // back SQLite's automatic checkpoint.
    private async Task Checkpoint()
    {
        try
        {
            while (true)
            {
                long before;
                lock (gate)
                {
                    if (disposed)
                    {
                        return;
                    }

                    before = commits;
                }

                await Task.Delay(CheckpointPauseMilliseconds).ConfigureAwait(false);
                lock (gate)
                {
                    if (disposed)
                    {
                        return;
                    }

                    if (commits != before)
                    {
                        if (pagesInLog < OvertakenPages)
                        {
                            continue;
                        }

                        checkpointer ??= OpenCheckpointer(Path);
                        if (CopyLog(checkpointer))
                        {
                            StartLog(rewriteRows: false);
                        }

                        return;
                    }
                }

                checkpointer ??= OpenCheckpointer(Path);
                var copied = CopyLog(checkpointer);
                lock (gate)
                {
                    if (disposed || commits != before)
                    {
                        continue;
                    }

                    if (copied)
                    {
                        StartLog(rewriteRows: false);
                    }

                    // Not copied whole with no commit meanwhile: a reader holds the log; the next commit tries again.
                    return;
                }
            }
        }
        catch (Exception)
        {
            lock (gate)
            {
                if (!disposed)
                {
                    try
                    {
                        Execute(connection, "PRAGMA wal_autocheckpoint=" + CheckpointPages + ";");
                    }
                    catch (SqliteException)
                    {
                        // The connection itself fails; its own commits will say so.
                    }
                }
            }
        }
    }

    private static SqliteConnection OpenCheckpointer(string path)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadWrite };
        var checkpointer = new SqliteConnection(builder.ToString());
        try
        {
            checkpointer.Open();

            // A checkpoint syncs the log before it copies it and the file after, as the store's own connection would.
            Execute(checkpointer, "PRAGMA synchronous=NORMAL;");
            Execute(checkpointer, "PRAGMA busy_timeout=2000;");
            return checkpointer;
        }
        catch
        {
            checkpointer.Dispose();
            throw;
        }
    }

    // A passive checkpoint, which never blocks a commit; whether the whole log is now in the file.
    private static bool CopyLog(SqliteConnection checkpointer)
    {
        using SqliteCommand command = checkpointer.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
        using SqliteDataReader reader = command.ExecuteReader();
        return reader.Read() && reader.GetInt64(0) == 0 && reader.GetInt64(1) >= 0 && reader.GetInt64(2) == reader.GetInt64(1);
    }

    private static void Write(SqliteConnection connection, IReadOnlyDictionary<string, PreferenceValue?> changes)
    {
        using SqliteTransaction tx = connection.BeginTransaction(deferred: false);
        using SqliteCommand upsert = connection.CreateCommand();
        upsert.Transaction = tx;
        upsert.CommandText = Upsert;
        SqliteParameter k = upsert.Parameters.Add("$k", SqliteType.Text);
        SqliteParameter t = upsert.Parameters.Add("$t", SqliteType.Integer);
        // A value held as UTF-8 goes in as its bytes, cast to text by SQLite, so a large value is not encoded again.
        SqliteParameter v = upsert.Parameters.Add("$v", SqliteType.Text);
        using SqliteCommand delete = connection.CreateCommand();
        delete.Transaction = tx;
        delete.CommandText = "DELETE FROM preferences WHERE key = $k;";
        SqliteParameter dk = delete.Parameters.Add("$k", SqliteType.Text);

        foreach (KeyValuePair<string, PreferenceValue?> change in changes)
        {
            if (change.Value is { } value)
            {
                k.Value = change.Key;
                t.Value = (int)value.Kind;
                if (value.HasUtf8)
                {
                    v.SqliteType = SqliteType.Blob;
                    v.Value = value.Utf8Bytes;
                }
                else
                {
                    v.SqliteType = SqliteType.Text;
                    v.Value = value.Text;
                }

                upsert.ExecuteNonQuery();
            }
            else
            {
                dk.Value = change.Key;
                delete.ExecuteNonQuery();
            }
        }

        tx.Commit();
    }

    // The code of a commit is compiled on a worker from the open on, on a database in memory, so that the game's first
    // save, on the frame thread, does not compile it, and the load that follows the open does not wait for it; the
    // file is not touched.
    private static void CompileCommit()
    {
        try
        {
            using var memory = new SqliteConnection("Data Source=:memory:");
            memory.Open();
            Execute(memory, CreateTable);
            Write(memory, new Dictionary<string, PreferenceValue?>
            {
                ["utf8"] = PreferenceValue.OfUtf8String("{}"u8),
                ["text"] = PreferenceValue.OfString("{}"),
                ["gone"] = null,
            });
        }
        catch (SqliteException)
        {
            // Only the head start is lost.
        }
    }

    // A new file is made with the page size; a file made with smaller pages is rebuilt with it once (the rebuild is
    // one transaction of its own, so a crash or a full disk leaves the file as it was, and then it stays as it is).
    private static void UsePageSize(SqliteConnection connection)
    {
        if (Scalar(connection, "PRAGMA page_size;") >= PageSize)
        {
            return;
        }

        if (Scalar(connection, "PRAGMA page_count;") == 0)
        {
            Execute(connection, "PRAGMA page_size=" + PageSize + ";");
            return;
        }

        try
        {
            // Pages change size only outside the write-ahead log.
            Execute(connection, "PRAGMA journal_mode=DELETE;");
            Execute(connection, "PRAGMA page_size=" + PageSize + ";");
            Execute(connection, "VACUUM;");
        }
        catch (SqliteException)
        {
            // The file keeps its pages; it works as well, only its commits are slower.
        }
    }

    private static long Scalar(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        return command.ExecuteScalar() is long value ? value : 0;
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? tx = null)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.Transaction = tx;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // Before anything could change the file (its page size, its journal): a file that is no database fails the first
    // read here, and a table re-created by hand without its columns or its key's uniqueness fails to compile the read
    // or the write (then no change could ever be saved). Only statements are compiled; nothing runs on the table.
    private static void CheckUsable(SqliteConnection connection)
    {
        if (Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE name = 'preferences';") == 0)
        {
            return;
        }

        using SqliteCommand select = connection.CreateCommand();
        select.CommandText = SelectAll;
        select.Prepare();
        using SqliteCommand upsert = connection.CreateCommand();
        upsert.CommandText = Upsert;
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Integer);
        upsert.Parameters.Add("$v", SqliteType.Text);
        upsert.Prepare();
    }

    // Rows are read as values, not as the types the store writes: a hand-edited row (a kind beyond 32 bits, a NULL, a
    // number for a text) is left out and named, never a fault of the open.
    private static List<KeyValuePair<string, PreferenceValue>> ReadAll(SqliteConnection connection, List<string> unreadable)
    {
        List<KeyValuePair<string, PreferenceValue>> rows = [];
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = SelectAll;
        using SqliteDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            object key = reader.GetValue(0);
            if (key is string name && reader.GetValue(1) is long kind && kind is >= int.MinValue and <= int.MaxValue
                && Enum.IsDefined((PreferenceKind)(int)kind) && reader.GetValue(2) is string text)
            {
                rows.Add(new(name, new PreferenceValue((PreferenceKind)(int)kind, text)));
            }
            else
            {
                unreadable.Add(key switch
                {
                    string named => named,
                    DBNull => "(no key)",
                    _ => "(a key that is no text)",
                });
            }
        }

        return rows;
    }
}
