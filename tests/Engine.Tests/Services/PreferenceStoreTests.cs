/*
 * Runs the SQLite preference store against real files in a temporary folder, mostly by writing,
 * flushing, disposing and opening again to see what reached the disk. An open store holds its
 * folder, so a test has to dispose one before it opens the next on the same path. What the store
 * itself would not reveal is checked from outside: over a separate connection, on a copy of the
 * file, or with a child process that is killed. A few tests need no file and use PreferenceValue
 * or the in-memory store directly.
 */
using System.Diagnostics;
using DidovavoZE.Engine.Services;
using Microsoft.Data.Sqlite;

namespace DidovavoZE.Tests.Services;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// files.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("dz-prefs").FullName;

    /// <summary>
    /// Runs after the test method has returned, when its using declarations have already closed the
    /// stores and connections in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>Runs statements on the store's file as another program would; answers the last one's first value.</summary>
    private object? Sql(params string[] statements)
    {
        // Without pooling the handle closes with the connection; a pooled one would stay open
        // behind the store that is opened next.
        using var connection = new SqliteConnection("Data Source=" + Path.Combine(dir, SqlitePreferenceStore.FileName) + ";Pooling=False");
        connection.Open();
        object? last = null;
        foreach (string statement in statements)
        {
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = statement;
            // One entry may hold several statements, as the table rebuild further down does. Where
            // no row comes back the result is null, and each pass overwrites the last.
            last = command.ExecuteScalar();
        }

        return last;
    }

    /// <summary>
    /// Flush is the border between kept and lost: disposing the store does not write what is still
    /// pending, which the key "never" shows.
    /// </summary>
    [Fact]
    public void Values_survive_a_reopen_only_after_a_flush()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir))
        {
            store.SetString("s", "Привет · ✓");
            store.SetInt("i", -42);
            store.SetFloat("f", 0.1f);
            store.SetString("gone", "x");
            store.Flush();
            // The first flush has already put "gone" into the file, so the second has to remove a
            // row, not just forget a pending value.
            store.DeleteKey("gone");
            store.SetString("unflushed", "lost");
            store.Flush();
            store.SetString("never", "x");
        }

        using SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(dir);
        Assert.Equal("Привет · ✓", reopened.GetString("s"));
        Assert.Equal(-42, reopened.GetInt("i"));
        Assert.Equal(0.1f, reopened.GetFloat("f"));
        Assert.False(reopened.HasKey("gone"));
        Assert.Equal("lost", reopened.GetString("unflushed"));
        Assert.False(reopened.HasKey("never"));
    }

    [Fact]
    public void Opening_a_store_writes_nothing_into_its_file()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir))
        {
            store.SetString("s", "kept");
            store.Flush();
        }

        // Twice: the open compiles a commit, on a database of its own.
        SqlitePreferenceStore.Open(dir).Dispose();
        using (SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(dir))
        {
            Assert.Equal("kept", reopened.GetString("s"));
        }

        using var connection = new SqliteConnection("Data Source=" + Path.Combine(dir, SqlitePreferenceStore.FileName) + ";Pooling=False");
        connection.Open();
        using SqliteCommand keys = connection.CreateCommand();
        // Joins all keys with commas, so a row left behind by an open would show up as a second
        // name next to "s".
        keys.CommandText = "SELECT group_concat(key) FROM preferences;";
        Assert.Equal("s", keys.ExecuteScalar());
    }

    /// <summary>
    /// Pins down the upkeep that follows an open: one page is committed to the log, while rows and
    /// user_version stay as they were.
    /// </summary>
    [Fact]
    public async Task The_open_starts_the_log_on_a_worker_with_a_commit_that_changes_nothing()
    {
        // 27 characters times 12,000 make 324,000. SQLite pages end at 65,536 bytes, so the value
        // spans several, and a commit that rewrote it would leave more than one page in the log.
        var big = string.Concat(Enumerable.Repeat("{\"searchId\":\"local:bench\"},", 12_000));
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir))
        {
            store.SetString("big", big);
            store.SetInt("i", 7);
            store.Flush();
        }

        var log = Path.Combine(dir, SqlitePreferenceStore.FileName + "-wal");
        using (SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(dir))
        {
            // The commit runs beside the test, so the log's length means nothing until this task
            // is done.
            await reopened.Upkeep;

            // Before any flush the log holds one page, which the store's first flush then only appends to.
            Assert.Equal(LogBytes(frames: 1), new FileInfo(log).Length);
            using var reader = Connect(reopened.Path);
            using SqliteCommand rows = reader.CreateCommand();
            // The inner ORDER BY fixes the order of the joined rows. The integer 7 is stored as
            // the text "7", of length 1, hence "i=1" in the expected string.
            rows.CommandText = "SELECT group_concat(key || '=' || length(value), ';') FROM (SELECT key, value FROM preferences ORDER BY key);";
            Assert.Equal("big=" + big.Length + ";i=1", rows.ExecuteScalar());
            using SqliteCommand version = reader.CreateCommand();
            // A commit could leave its mark in this header number without touching a row, so it is
            // checked too; SQLite starts it at 0.
            version.CommandText = "PRAGMA user_version;";
            Assert.Equal(0L, version.ExecuteScalar());
        }

        using SqlitePreferenceStore again = SqlitePreferenceStore.Open(dir);
        Assert.Equal((big, 7), (again.GetString("big"), again.GetInt("i")));
    }

    [Fact]
    public async Task A_grown_log_goes_into_the_file_on_a_worker_once_the_flushes_pause_and_starts_anew()
    {
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir);
        // Waits out the upkeep begun by the open, so that what is observed later comes from the
        // flushes.
        await store.Upkeep;
        var round = 0;
        var written = 0L;
        // Value(1) is "1;" 30,000 times, 60,000 characters; from round 10 on it is 90,000. All are
        // ASCII, so characters and bytes count the same.
        string Value(int n) => string.Concat(Enumerable.Repeat(n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ";", 30_000));
        // Goes on until the values alone amount to twice the checkpoint threshold in bytes, which
        // leaves no doubt that the log has outgrown it. The 2L makes the product a long.
        while (written < 2L * SqlitePreferenceStore.CheckpointPages * SqlitePreferenceStore.PageSize)
        {
            round++;
            store.SetString("value", Value(round));
            store.SetInt("round", round);
            store.Flush();
            written += Value(round).Length;
        }

        Task upkeep;
        // The property is read again on each pass, because a newer task may have taken the place
        // of the awaited one. The loop ends when the current task is already complete.
        while (!(upkeep = store.Upkeep).IsCompleted)
        {
            await upkeep;
        }

        // The file alone, without its log, holds the last flush; the log holds the one page that started it anew.
        var copy = Directory.CreateTempSubdirectory("dz-prefs-copy").FullName;
        try
        {
            // Copies the database without its "-wal" companion, so a round found in the copy must
            // have been moved out of the log.
            File.Copy(store.Path, Path.Combine(copy, SqlitePreferenceStore.FileName));
            using (var file = Connect(Path.Combine(copy, SqlitePreferenceStore.FileName)))
            {
                using SqliteCommand last = file.CreateCommand();
                last.CommandText = "SELECT value FROM preferences WHERE key = 'round';";
                // Integers are kept as text in the value column, so the round comes back as a
                // string.
                Assert.Equal(round.ToString(System.Globalization.CultureInfo.InvariantCulture), last.ExecuteScalar());
            }

            using var reader = Connect(store.Path);
            using SqliteCommand checkpoint = reader.CreateCommand();
            // Used here as a gauge: the row it returns holds a busy flag, then the number of pages
            // in the log. PASSIVE does not wait for other connections.
            checkpoint.CommandText = "PRAGMA wal_checkpoint(PASSIVE);";
            using SqliteDataReader result = checkpoint.ExecuteReader();
            Assert.True(result.Read());
            // Not blocked, and one page in the log. Had the log not been started anew, the second
            // number would still count the pages of the flushes.
            Assert.Equal((0L, 1L), (result.GetInt64(0), result.GetInt64(1)));
        }
        finally
        {
            // Closes idle pooled connections first, so that none holds a file in the folder about
            // to be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(copy, recursive: true);
        }

        store.SetString("value", "after");
        store.Flush();
        // Closed by hand because the reopen below needs the folder. The using declaration disposes
        // the store again at the end, so a second Dispose has to be harmless.
        store.Dispose();
        using SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(dir);
        Assert.Equal(("after", round), (reopened.GetString("value"), reopened.GetInt("round")));
    }

    /// <summary>
    /// A value may enter as UTF-8 bytes or as a string; both must be equal in memory and end up as
    /// the same text in the file.
    /// </summary>
    [Fact]
    public void A_value_given_as_UTF8_is_stored_as_text_and_reads_back_the_same()
    {
        // Mixes two-, three- and four-byte characters with a NUL, at which code that treats text
        // as zero-terminated would cut it short.
        const string text = "{\"name\":\"Привет · ✓ 🧟\",\"nul\":\"a\u0000b\"}";
        var utf8 = System.Text.Encoding.UTF8.GetBytes(text);
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir))
        {
            store.SetValue("bytes", PreferenceValue.OfUtf8String(utf8));
            store.SetString("string", text);
            Assert.True(store.TryGetValue("bytes", out var held));
            Assert.True(held.HasUtf8);
            // Equality goes by content: the value still holds its bytes, yet equals one made from
            // the string.
            Assert.Equal(PreferenceValue.OfString(text), held);
            store.Flush();

            // A value read from one key is set on another as it stands.
            store.SetValue("copy", held);
            Assert.True(store.TryGetValue("copy", out var copy));
            // The very same object comes back, so setting a value that was read makes no second
            // copy of its data.
            Assert.Same(held, copy);
            store.Flush();
        }

        using SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(dir);
        Assert.Equal(text, reopened.GetString("bytes"));
        Assert.Equal(text, reopened.GetString("copy"));
        Assert.Equal(text, reopened.GetString("string"));
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = reopened.Path, Pooling = false }.ToString());
        connection.Open();
        using SqliteCommand types = connection.CreateCommand();
        // SQLite keeps a type per value, and bytes bound carelessly would be stored as a blob. The
        // count of rows that are not text must be 0.
        types.CommandText = "SELECT count(*) FROM preferences WHERE typeof(value) <> 'text';";
        Assert.Equal(0L, types.ExecuteScalar());
        Assert.False(reopened.TryGetValue("absent", out _));
    }

    /// <summary>
    /// Open brings a file to the store's page size whether it creates the file or finds it with
    /// 4096-byte pages; the journal stays in write-ahead mode.
    /// </summary>
    [Fact]
    public void A_new_file_and_a_file_of_smaller_pages_both_get_the_store_s_page_size_and_keep_their_values()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir))
        {
            Assert.Equal((SqlitePreferenceStore.PageSize, "wal"), PageSizeAndJournal(store.Path));
        }

        // A file as an older store left it: default pages, in the write-ahead log, a value still in the log.
        var old = Directory.CreateTempSubdirectory("dz-prefs-old").FullName;
        try
        {
            var path = Path.Combine(old, SqlitePreferenceStore.FileName);
            using (var connection = Connect(path))
            {
                // The page size has to come first: SQLite fixes it once the database is created,
                // and it cannot change while the journal is in WAL mode.
                Run(connection, "PRAGMA page_size=4096; PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;"
                    + "CREATE TABLE preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL);"
                    + "INSERT INTO preferences VALUES ('s', 0, 'Привет'), ('big', 0, '" + new string('x', 200_000) + "');");
            }

            // Confirms the starting point; if the file did not have 4096-byte pages, the check
            // after the open would prove no conversion.
            Assert.Equal((4096L, "wal"), PageSizeAndJournal(path));
            using (SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(old))
            {
                // Read while the store is open, so the conversion must be complete by the time
                // Open returns.
                Assert.Equal((SqlitePreferenceStore.PageSize, "wal"), PageSizeAndJournal(path));
                Assert.Equal("Привет", reopened.GetString("s"));
                reopened.SetString("s", "после");
                reopened.Flush();
            }

            using SqlitePreferenceStore again = SqlitePreferenceStore.Open(old);
            // The small value shows that writes after the conversion last, the 200,000-character
            // one that content spanning many pages came through it.
            Assert.Equal(("после", 200_000), (again.GetString("s"), again.GetString("big").Length));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(old, recursive: true);
        }
    }

    /// <summary>
    /// One bad row must not cost the player the others: such a key reads as absent, is listed in
    /// UnreadableKeys and keeps its row until its own key is set.
    /// </summary>
    [Fact]
    public void Rows_edited_by_hand_into_what_the_store_never_writes_count_as_absent_and_stay_in_the_file()
    {
        using (SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir))
        {
            store.SetInt("DidovavoZE.Controls.Scale", 2);
            store.SetString("kept", "yes");
            store.Flush();
        }

        // The table without its constraints takes whatever is put in it.
        Sql(
            "ALTER TABLE preferences RENAME TO old; CREATE TABLE preferences (key TEXT PRIMARY KEY, kind INTEGER, value TEXT);",
            "INSERT INTO preferences SELECT * FROM old; DROP TABLE old;",
            "INSERT OR REPLACE INTO preferences VALUES ('DidovavoZE.Controls.Scale', 1099511627776, '1');",
            "INSERT INTO preferences VALUES ('null value', 0, NULL), ('unknown kind', 7, 'x'), ('kind as text', 'one', 'x'), ('blob', 0, x'00ff');",
            "INSERT INTO preferences VALUES (NULL, 0, 'no key'), (x'01', 0, 'blob key');");

        using (SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(dir))
        {
            Assert.False(reopened.HasKey("DidovavoZE.Controls.Scale"));
            // The row holds the text '1', but its kind makes it unreadable, so the caller's
            // default comes back.
            Assert.Equal(7, reopened.GetInt("DidovavoZE.Controls.Scale", 7));
            Assert.Equal("yes", reopened.GetString("kept"));
            // Seven rows in ordinal order, "(" before capitals before small letters. Keys that are
            // null or a blob get a label in brackets. The kind 1099511627776 is 2 to the 40th,
            // whose low 32 bits are zero: narrowed to an int it would pass for kind 0, a string.
            string[] unread = ["(a key that is no text)", "(no key)", "DidovavoZE.Controls.Scale", "blob", "kind as text", "null value", "unknown kind"];
            Assert.Equal(unread, reopened.UnreadableKeys.Order(StringComparer.Ordinal));

            // A change of its own key replaces the row; the others stay as they are.
            reopened.SetInt("DidovavoZE.Controls.Scale", 3);
            reopened.Flush();
        }

        // Seven unreadable rows and "kept" make eight. The flush replaced one row in place, so the
        // count neither grew nor shrank.
        Assert.Equal(8L, Sql("SELECT count(*) FROM preferences;"));
        Assert.Equal("1|3", Sql("SELECT kind || '|' || value FROM preferences WHERE key = 'DidovavoZE.Controls.Scale';"));
    }

    /// <summary>
    /// Three ways a file can be unusable: no database at all, a table whose key is not unique, and
    /// a table that lacks a column. Each must be refused without a byte changed.
    /// </summary>
    [Theory]
    [InlineData("garbage", "is damaged or is not a database")]
    [InlineData("no key constraint", "holds a preferences table of another shape than the game's")]
    [InlineData("no kind column", "holds a preferences table of another shape than the game's")]
    public void A_file_the_store_cannot_use_is_left_as_it_is_and_the_error_says_how_to_start_afresh(string damage, string what)
    {
        string path = Path.Combine(dir, SqlitePreferenceStore.FileName);
        switch (damage)
        {
            case "garbage":
                // A fixed pattern, so each run sees the same bytes. The remainder stays below 251,
                // so the cast to byte loses nothing.
                File.WriteAllBytes(path, [.. Enumerable.Range(0, 5000).Select(i => (byte)(i * 7919 % 251))]);
                break;
            case "no key constraint":
                Sql("CREATE TABLE preferences (key, kind, value); INSERT INTO preferences VALUES ('x', 0, NULL);");
                break;
            default:
                Sql("CREATE TABLE preferences (key TEXT PRIMARY KEY, value TEXT);");
                break;
        }

        // Taken before the open, since the point is that the refused attempt leaves the content
        // identical.
        byte[] before = File.ReadAllBytes(path);

        PreferenceFileDamagedException refused = Assert.Throws<PreferenceFileDamagedException>(() => SqlitePreferenceStore.Open(dir));

        Assert.Equal(path, refused.Path);
        Assert.StartsWith("The preferences file " + path + " " + what + ",", refused.Message, StringComparison.Ordinal);
        Assert.Contains("the file was left as it is. To start afresh, move it out of " + dir, refused.Message, StringComparison.Ordinal);
        Assert.Equal(before, File.ReadAllBytes(path));
        // Besides the lock file nothing may be added: no log, journal or half-made copy remains
        // after the refusal.
        Assert.Equal([DataFolderLock.FileName, SqlitePreferenceStore.FileName], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // The folder is free again: the refusal held no lock.
        File.Delete(path);
        SqlitePreferenceStore.Open(dir).Dispose();
    }

    [Fact]
    public void Bytes_that_are_not_UTF8_are_refused_as_a_value()
    {
        // 0xC3 announces a two-byte character, but 0x28 cannot be the second byte of one.
        Assert.Throws<ArgumentException>(() => PreferenceValue.OfUtf8String([0x7B, 0xC3, 0x28, 0x7D]));
        // These three bytes would encode a lone surrogate, U+D800. They have the form of a
        // character, but UTF-8 forbids it.
        Assert.Throws<ArgumentException>(() => PreferenceValue.OfUtf8String([0xED, 0xA0, 0x80]));
    }

    /// <summary>
    /// The stored kind decides, not the look of the text: "12" would parse as a number, yet GetInt
    /// returns the default 7.
    /// </summary>
    [Fact]
    public void Reading_a_value_as_another_kind_gives_the_default()
    {
        var store = new InMemoryPreferenceStore();
        store.SetString("k", "12");

        Assert.Equal(7, store.GetInt("k", 7));
        Assert.Equal(1.5f, store.GetFloat("k", 1.5f));
        Assert.Equal("d", store.GetString("missing", "d"));
    }

    [Fact]
    public void A_failed_flush_throws_keeps_the_changes_pending_and_a_later_flush_writes_them()
    {
        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir);
        store.SetString("k", "old");
        store.Flush();

        using (var blocker = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.Path, Pooling = false }.ToString()))
        {
            blocker.Open();
            using SqliteCommand lockAll = blocker.CreateCommand();
            // Takes the write lock on the database, so the store's commit cannot get it while this
            // transaction is open.
            lockAll.CommandText = "BEGIN EXCLUSIVE;";
            lockAll.ExecuteNonQuery();

            store.SetString("k", "new");
            Assert.Throws<IOException>(store.Flush);
            // The failed flush must not drop the change, or the retry below would have nothing to
            // write.
            Assert.Equal(1, store.PendingCount);
        }

        // Disposing the blocker rolled its transaction back and freed the lock; nothing is set
        // again, so "new" can come just from the pending change.
        store.Flush();
        store.Dispose();
        using SqlitePreferenceStore reopened = SqlitePreferenceStore.Open(dir);
        Assert.Equal("new", reopened.GetString("k"));
    }

    /// <summary>
    /// Tests the double itself: Durable stands for the disk and may change on a successful flush,
    /// not on a set or a failed flush.
    /// </summary>
    [Fact]
    public void The_test_store_can_be_told_to_fail()
    {
        var store = new InMemoryPreferenceStore { FailFlushes = true };
        store.SetInt("a", 1);

        Assert.Throws<IOException>(store.Flush);
        Assert.Empty(store.Durable);

        store.FailFlushes = false;
        store.Flush();
        Assert.Equal(PreferenceValue.OfInt(1), store.Durable["a"]);
    }

    [Fact]
    public void A_second_store_on_a_folder_in_use_is_refused_so_neither_overwrites_the_other()
    {
        using (SqlitePreferenceStore first = SqlitePreferenceStore.Open(dir))
        {
            DataFolderInUseException refused = Assert.Throws<DataFolderInUseException>(() => SqlitePreferenceStore.Open(dir));
            Assert.Equal(Path.GetFullPath(dir), refused.Folder);
            // The same folder spelled differently, as dir/. here, must meet the same lock, or two
            // stores could share one file.
            Assert.Throws<DataFolderInUseException>(() => DataFolderLock.Acquire(Path.Combine(dir, ".")));

            first.SetInt("credits", 111);
            first.Flush();
        }

        // Once the first lets go, the next store sees what it wrote.
        using SqlitePreferenceStore next = SqlitePreferenceStore.Open(dir);
        Assert.Equal(111, next.GetInt("credits"));
    }

    [Fact]
    public void A_folder_held_by_another_process_is_refused_and_free_again_once_it_ends()
    {
        using (Process child = StartProbe())
        {
            // Blocks until the child reports. The refusal expected next depends on the child
            // holding the folder by then.
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            Assert.Throws<DataFolderInUseException>(() => SqlitePreferenceStore.Open(dir));
            // A killed process runs no cleanup of its own, so the folder must come free without
            // its help. Kill returns before the process is gone, hence the wait.
            child.Kill();
            child.WaitForExit();
        }

        using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir);
        Assert.Equal(Path.Combine(Path.GetFullPath(dir), SqlitePreferenceStore.FileName), store.Path);
    }

    /// <summary>
    /// Kills a writing child twenty times at varying moments. Round and value are checked against
    /// each other, so a file with one from each of two flushes fails.
    /// </summary>
    [Fact]
    public void A_process_killed_while_writing_leaves_the_old_or_the_new_values_never_a_mix()
    {
        // The seed is fixed, so the delays, 5 to 119 ms, repeat from run to run, though the point
        // reached by the child still varies.
        var random = new Random(7);
        int lastRound = 0;
        for (int kill = 0; kill < 20; kill++)
        {
            using (Process child = StartProbe())
            {
                Assert.Equal("ready", child.StandardOutput.ReadLine());
                Thread.Sleep(random.Next(5, 120));
                child.Kill();
                child.WaitForExit();
            }

            using SqlitePreferenceStore store = SqlitePreferenceStore.Open(dir);
            int round = store.GetInt("probe.round");
            string value = store.GetString("probe.value");
            // Equal is allowed: a child killed early may have committed nothing new.
            Assert.True(round >= lastRound, "a committed round went back");
            // Round 0 is the default of an absent key: nothing has been committed yet, so there is
            // no value to compare.
            if (round > 0)
            {
                // The value follows from the round: for round 3 it is "3;" 20,000 times. It must
                // match what the child program writes.
                string expected = string.Concat(Enumerable.Repeat(round + ";", 20_000));
                Assert.True(value == expected, $"torn value after kill {kill} (round {round})");
            }

            lastRound = round;
        }

        // Without this the test would also pass if each child died before its first commit.
        Assert.True(lastRound > 0, "the child never committed a round");
    }

    /// <summary>
    /// Starts a second process that works on the same folder; the caller has to kill and dispose
    /// it. Output is redirected so that the "ready" line can be read, which requires
    /// UseShellExecute to be off.
    /// </summary>
    private Process StartProbe()
    {
        // Reuses the executable this process runs under and hands it the probe's dll as first
        // argument, which works when that executable is the dotnet host.
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "DidovavoZE.Probe.dll"));
        start.ArgumentList.Add("prefs-loop");
        start.ArgumentList.Add(dir);
        return Process.Start(start)!;
    }

    // A log of so many pages: its header, then each page behind a header of its own.
    private static long LogBytes(int frames) => 32 + (frames * (24L + SqlitePreferenceStore.PageSize));

    /// <summary>
    /// The builder quotes the path where needed. The connection comes back open and unpooled, and
    /// the caller disposes it.
    /// </summary>
    private static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    // What the file itself says, read over a connection of its own.
    private static (long PageSize, string Journal) PageSizeAndJournal(string path)
    {
        using var connection = Connect(path);
        using SqliteCommand pages = connection.CreateCommand();
        pages.CommandText = "PRAGMA page_size;";
        using SqliteCommand journal = connection.CreateCommand();
        journal.CommandText = "PRAGMA journal_mode;";
        return ((long)pages.ExecuteScalar()!, (string)journal.ExecuteScalar()!);
    }
}
