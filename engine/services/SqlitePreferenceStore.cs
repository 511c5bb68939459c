using Microsoft.Data.Sqlite;

namespace DidovavoZE.Engine.Services;

/// <summary>
/// Preferences in a SQLite file (WAL journal). Values are cached in memory; a flush writes every
/// pending change in one transaction, so a crash leaves either the old or the new values, never a mix. The store holds
/// its folder's <see cref="DataFolderLock"/> while it is open: a second store on the same folder, in this process or
/// another, would write back its own stale cache over the first one's values.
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
            var store = new SqlitePreferenceStore(connection, folderLock, path);
            store.Load(ReadAll(connection, store.unreadableKeys));
            _ = Task.Run(CompileCommit);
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

    /// <summary>Closes the database, then lets the folder go.</summary>
    public void Dispose()
    {
        connection.Dispose();
        folderLock.Dispose();
    }

    protected override void Commit(IReadOnlyDictionary<string, PreferenceValue?> changes)
    {
        try
        {
            Write(connection, changes);
        }
        catch (SqliteException ex)
        {
            throw new IOException("Could not write the preferences to " + Path + ": " + ex.Message, ex);
        }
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

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar() is long value ? value : 0;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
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
