using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Curbside.Engine.Storage;

/// <summary>
/// Persistent typed key-value preferences in a SQLite file (<c>prefs.db</c> in the data folder).
/// <para>
/// Writes go to memory and are visible at once; <see cref="Save"/> commits all of them in one transaction, so a
/// process killed at any moment leaves the last completed save whole. Closing without saving drops the writes made
/// since the last save. Setting a value the store already holds leaves nothing to write, so a save pass that
/// rewrites everything costs only what changed. Each value keeps the type it was set with; reading it as another type gives a neutral
/// conversion (int, long and bool convert among themselves, int and long read as float) or the default, never an
/// exception.
/// </para>
/// <para>
/// A database that cannot be read is renamed to <c>prefs.db.corrupt-&lt;UTC time&gt;</c>, reported through
/// <see cref="CorruptFileSetAside"/> and <see cref="StorageLog"/>, and the store starts empty. A row of another
/// stored type is left out and its raw value kept as text under its key's damaged copy. A file removed while the
/// store is open is written afresh with everything held in memory at the next save; a save that keeps failing
/// reports it once until the trouble changes, and every save tries again. Main thread only.
/// </para>
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>Appended to a key to name the copy of a stored value that could not be used.</summary>
    public const string DamagedSuffix = ".damaged";

    private const int SqliteError = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteReadOnlyDbMoved = 8 | (4 << 8);

    // Keys play may add between two saves (a parked car's record, a service area's timer) without the table growing.
    private const int KeyRoom = 512;

    // Files SQLite keeps next to the database; they belong to it when it is set aside.
    private static readonly string[] _sideFiles = ["-journal", "-wal", "-shm"];

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);

    // Buffers made ahead for texts that will first be set from characters (see ReserveText).
    private readonly Dictionary<string, TextBuffer> _spareBuffers = new(StringComparer.Ordinal);

    private readonly HashSet<string> _dirty = new(StringComparer.Ordinal);

    // Keys not held yet that play is known to set later (see ReserveKey); the tables keep room for them too.
    private readonly HashSet<string> _reservedKeys = new(StringComparer.Ordinal);
    private readonly Predicate<string> _isHeld;
    private readonly string? _path;
    private SqliteConnection? _connection;
    private PreferenceWriter? _writer;
    private bool _clearAll;
    private bool _detachedWarned;
    private bool _reopenPending;
    private int _saveProblem;
    private bool _disposed;

    // The database file's write time when its header was last read as ours.
    private DateTime _checkedWriteTime;

    private PreferenceStore(string? path)
    {
        _path = path;
        _isHeld = _values.ContainsKey;
    }

    /// <summary>Full path of the database file, or null for a store that lives in memory only.</summary>
    public string? DatabasePath => _path;

    /// <summary>False when the store could not open its file (or is in memory): saves then keep nothing.</summary>
    public bool IsPersistent => _path != null && _connection != null;

    /// <summary>Where an unreadable database was moved to when this store opened or saved, else null.</summary>
    public string? CorruptFileSetAside { get; private set; }

    public bool HasUnsavedChanges => _clearAll || _dirty.Count > 0;

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>Opens (or creates) <c>prefs.db</c> in <paramref name="dataDirectory"/>, creating the folder.</summary>
    public static PreferenceStore Open(string dataDirectory)
    {
        ArgumentNullException.ThrowIfNull(dataDirectory);
        string directory;
        try
        {
            directory = Path.GetFullPath(dataDirectory);
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            StorageLog.Warn($"Cannot use the data folder '{dataDirectory}' ({e.Message}); preferences will not be kept.");
            return CreateInMemory();
        }

        var store = new PreferenceStore(Path.Combine(directory, FileName));
        store.Load();
        store.MakeRoom();
        return store;
    }

    /// <summary>
    /// Loads the database engine on a worker thread (an in-memory database opened, asked one thing and closed), so
    /// the first real open, a moment later on the main thread, does not wait for the native library and its set-up.
    /// Best effort: a failure here is left for that open to meet and report.
    /// </summary>
    public static Task WarmUp() => Task.Run(static () =>
    {
        try
        {
            using var connection = new SqliteConnection("Data Source=:memory:");
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "SELECT 1";
            command.ExecuteScalar();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
        }
    });

    /// <summary>A store backed by an in-memory database: saves work, nothing outlives the store.</summary>
    public static PreferenceStore CreateInMemory()
    {
        var store = new PreferenceStore(null);
        store.Load();
        store.MakeRoom();
        return store;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.ContainsKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!TryGet(key, out Entry entry))
        {
            return defaultValue;
        }

        switch (entry.Kind)
        {
            case PreferenceKind.Int:
            case PreferenceKind.Long:
            case PreferenceKind.Bool:
                return entry.Number is >= int.MinValue and <= int.MaxValue ? (int)entry.Number : defaultValue;
            default:
                return defaultValue;
        }
    }

    public long GetLong(string key, long defaultValue = 0)
    {
        if (!TryGet(key, out Entry entry))
        {
            return defaultValue;
        }

        return entry.Kind is PreferenceKind.Int or PreferenceKind.Long or PreferenceKind.Bool ? entry.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!TryGet(key, out Entry entry))
        {
            return defaultValue;
        }

        switch (entry.Kind)
        {
            case PreferenceKind.Float:
                return BitConverter.Int32BitsToSingle((int)entry.Number);
            case PreferenceKind.Int:
            case PreferenceKind.Long:
                return entry.Number;
            default:
                return defaultValue;
        }
    }

    public bool GetBool(string key, bool defaultValue = false)
    {
        if (!TryGet(key, out Entry entry))
        {
            return defaultValue;
        }

        return entry.Kind is PreferenceKind.Int or PreferenceKind.Long or PreferenceKind.Bool ? entry.Number != 0 : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!TryGet(key, out Entry entry) || entry.Kind != PreferenceKind.String)
        {
            return defaultValue;
        }

        return entry.Buffer?.ToString() ?? entry.Text!;
    }

    public void SetInt(string key, int value)
    {
        Put(key, new Entry(PreferenceKind.Int, value, null));
    }

    public void SetLong(string key, long value)
    {
        Put(key, new Entry(PreferenceKind.Long, value, null));
    }

    // Stored as its bit pattern, so every float (NaN payloads and -0 included) comes back exactly.
    public void SetFloat(string key, float value)
    {
        Put(key, new Entry(PreferenceKind.Float, BitConverter.SingleToInt32Bits(value), null));
    }

    public void SetBool(string key, bool value)
    {
        Put(key, new Entry(PreferenceKind.Bool, value ? 1 : 0, null));
    }

    public void SetString(string key, string value)
    {
        Put(key, new Entry(PreferenceKind.String, 0, value ?? string.Empty));
    }

    /// <summary>
    /// Sets a text from characters the caller keeps: the store copies them into a buffer of its own that the next
    /// text set this way under the same key reuses, so a text rewritten on every save allocates nothing once its
    /// buffer is big enough. Reading it back gives the same string <see cref="SetString(string, string)"/> would.
    /// </summary>
    public void SetString(string key, ReadOnlySpan<char> value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out Entry old) && old.Kind == PreferenceKind.String)
        {
            if (value.SequenceEqual(old.Chars))
            {
                return;
            }

            if (old.Buffer is { } buffer)
            {
                buffer.Set(value);
                _dirty.Add(key);
                return;
            }
        }

        if (!_spareBuffers.Remove(key, out TextBuffer? fresh))
        {
            fresh = new TextBuffer();
        }

        fresh.Set(value);
        _values[key] = new Entry(PreferenceKind.String, 0, null, fresh);
        _dirty.Add(key);
    }

    /// <summary>
    /// Makes ahead the buffer that the first text set from characters under <paramref name="key"/> will use, with room
    /// for <paramref name="length"/> characters, so that first set allocates nothing either. Nothing is stored: the key
    /// stays absent (or keeps its value) until a text is set.
    /// </summary>
    public void ReserveText(string key, int length)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if ((_values.TryGetValue(key, out Entry old) && old.Buffer is not null) || _spareBuffers.ContainsKey(key))
        {
            return;
        }

        var buffer = new TextBuffer();
        buffer.Reserve(length);
        _spareBuffers.Add(key, buffer);
    }

    /// <summary>
    /// Tells the store that play may set <paramref name="key"/> later (a bay's record, first written when a car first
    /// parks there), so the tables are sized for it now and that first set, and the save after it, grows nothing.
    /// Nothing is stored: the key stays absent until it is set.
    /// </summary>
    public void ReserveKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.ContainsKey(key) || !_reservedKeys.Add(key))
        {
            return;
        }

        MakeRoom();
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.Remove(key))
        {
            _dirty.Add(key);
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty.Clear();
        _clearAll = true;
    }

    /// <summary>
    /// Commits every change since the last save in one transaction. Returns false when nothing could be written;
    /// the changes are then kept in memory and the next save tries again.
    /// </summary>
    public bool Save()
    {
        if (!HasUnsavedChanges)
        {
            return true;
        }

        if (_disposed)
        {
            return false;
        }

        if (_connection == null && !_reopenPending)
        {
            if (!_detachedWarned)
            {
                _detachedWarned = true;
                StorageLog.Warn("Preferences have no database to save to; changes are kept for this session only.");
            }

            return false;
        }

        // The file was taken away while we held it (a cleaner, the user, a synced folder): a fresh database gets
        // everything held in memory. Every later pass tries again until one succeeds.
        FileState state = _path is null || _reopenPending ? FileState.Ours : CheckFile();
        if (_path != null && (_reopenPending || state == FileState.Missing) && !Reopen("it was removed while the game ran"))
        {
            return false;
        }

        try
        {
            if (state == FileState.Foreign)
            {
                throw new SqliteException("file is not a database", SqliteNotADatabase);
            }

            Commit();
        }
        catch (SqliteException e) when (_path != null && IsMoved(e))
        {
            if (!Reopen(e.Message) || !TryCommit())
            {
                return false;
            }
        }
        catch (SqliteException e) when (_path != null && IsUnreadable(e, duringLoad: false))
        {
            // The file went bad while we had it open: set it aside and write everything held in memory afresh.
            Close();
            if (!SetAside(e.Message) || !TryConnect())
            {
                _reopenPending = true;
                return false;
            }

            _clearAll = false;
            _dirty.UnionWith(_values.Keys);
            if (!TryCommit())
            {
                return false;
            }
        }
        catch (SqliteException e)
        {
            ReportSaveProblem(e.SqliteErrorCode, $"Saving preferences failed ({e.Message}); changes are kept and every save tries again.");
            return false;
        }

        _dirty.Clear();
        _clearAll = false;
        MakeRoom();
        if (_saveProblem != 0)
        {
            _saveProblem = 0;
            StorageLog.Warn($"Saving preferences works again; everything held is in '{_path}'.");
        }

        return true;
    }

    /// <summary>
    /// Moves everything the write-ahead log holds into the database file itself (one disk flush), so the file alone
    /// is the whole save; for the end of a session. Nothing happens when the store has no file or the log cannot be
    /// folded in now (it is then folded in by a later open).
    /// </summary>
    public void Checkpoint()
    {
        if (_connection == null || _path == null)
        {
            return;
        }

        try
        {
            Execute("PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException)
        {
            // Busy or unwritable: the log stays next to the file and is read with it.
        }
    }

    /// <summary>Closes the database without saving.</summary>
    public void Dispose()
    {
        _disposed = true;
        Close();
    }

    private bool TryCommit()
    {
        try
        {
            Commit();
            return true;
        }
        catch (SqliteException retry)
        {
            ReportSaveProblem(retry.SqliteErrorCode, $"Saving preferences failed ({retry.Message}); changes are kept and every save tries again.");
            return false;
        }
    }

    // Closes the lost file's connection and opens a new database at the same place, every value held marked for writing.
    private bool Reopen(string reason)
    {
        Close();
        _reopenPending = true;
        try
        {
            // The log and index of the file that was taken away must not be read into the new one.
            DeleteSideFiles();
            Connect();
            UseWriteAheadLog();
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Close();
            ReportSaveProblem(e is SqliteException sqlite ? sqlite.SqliteErrorCode : -1,
                $"The preference database '{_path}' cannot be opened again ({e.Message}); changes are kept and every save tries again.");
            return false;
        }

        _reopenPending = false;
        _clearAll = false;
        _dirty.UnionWith(_values.Keys);
        StorageLog.Warn($"The preference database '{_path}' was lost ({reason}); a new one is written with everything held in memory.");
        return true;
    }

    // One warning per kind of trouble: a save that fails the same way on every pass says so once.
    private void ReportSaveProblem(int code, string message)
    {
        int problem = code == 0 ? -2 : code;
        if (problem == _saveProblem)
        {
            return;
        }

        _saveProblem = problem;
        StorageLog.Warn(message);
    }

    private bool TryGet(string key, out Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out entry);
    }

    // A value the store already holds is left alone: the database has it, or will with the next commit.
    private void Put(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out Entry old) && old.Kind == entry.Kind && old.Number == entry.Number
            && (entry.Kind != PreferenceKind.String || old.Chars.SequenceEqual(entry.Chars)))
        {
            return;
        }

        _values[key] = entry;
        _dirty.Add(key);
    }

    /// <summary>
    /// Sizes the tables for what is held and <see cref="KeyRoom"/> keys more: when the store opens, and at a save once
    /// less than half that room is left, so a new key set during play never makes the table grow in the middle of a frame.
    /// </summary>
    private void MakeRoom()
    {
        if (HasRoom())
        {
            return;
        }

        // Reserved keys set since are held now and leave the reserve; that may leave room enough.
        _reservedKeys.RemoveWhere(_isHeld);
        if (HasRoom())
        {
            return;
        }

        int count = _values.Count + _reservedKeys.Count;

        int wanted = count + KeyRoom + (count / 2);
        _values.EnsureCapacity(wanted);
        _dirty.EnsureCapacity(_values.Capacity);
    }

    // A reserved key that has been set since counts twice here until the reserve is pruned: room errs on the large side.
    private bool HasRoom() =>
        _values.Capacity - (_values.Count + _reservedKeys.Count) >= KeyRoom / 2 && _dirty.Capacity >= _values.Capacity;

    private void Load()
    {
        string reason;
        try
        {
            Connect();
            ReadAll();
            UseWriteAheadLog();
            return;
        }
        catch (SqliteException e) when (_path != null && IsUnreadable(e, duringLoad: true))
        {
            reason = e.Message;
        }
        catch (InvalidDataException e) when (_path != null)
        {
            reason = e.Message;
        }
        catch (SqliteException e)
        {
            // Locked, unwritable or missing medium: leave the file alone and run without saving.
            Close();
            _values.Clear();
            StorageLog.Warn($"Cannot open the preference database '{_path}' ({e.Message}); preferences will not be kept.");
            return;
        }

        Close();
        _values.Clear();
        if (SetAside(reason))
        {
            TryConnect();
        }
    }

    private bool TryConnect()
    {
        try
        {
            Connect();
            UseWriteAheadLog();
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            Close();
            StorageLog.Warn($"Cannot create the preference database '{_path}' ({e.Message}); preferences will not be kept.");
            return false;
        }
    }

    private void Connect()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = _path ?? ":memory:",
            Mode = SqliteOpenMode.ReadWriteCreate,

            // A pooled connection would keep the file open after Dispose, and a file set aside must be closed.
            Pooling = false,

            // Seconds to wait for a lock held by another process before a save gives up (and keeps its changes).
            DefaultTimeout = 5,
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();

        Execute("PRAGMA synchronous=NORMAL");
        using (SqliteCommand check = _connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check";
            object? result = check.ExecuteScalar();
            if (result is not "ok")
            {
                throw new InvalidDataException($"integrity check failed: {result}");
            }
        }

        Execute("CREATE TABLE IF NOT EXISTS prefs (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID");

        _writer = new PreferenceWriter(_connection);
    }

    private void ReadAll()
    {
        using SqliteCommand select = _connection!.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs";
        using SqliteDataReader rows = select.ExecuteReader();
        int nameless = 0;
        List<(string Key, string Raw)>? damaged = null;
        while (rows.Read())
        {
            if (rows.IsDBNull(0))
            {
                nameless++;
                continue;
            }

            string key = rows.GetString(0);
            bool readable = false;
            if (rows.GetFieldType(1) == typeof(long))
            {
                var kind = (PreferenceKind)rows.GetInt64(1);
                switch (kind)
                {
                    case PreferenceKind.Int:
                    case PreferenceKind.Float:
                    case PreferenceKind.Bool:
                    case PreferenceKind.Long:
                        if (!rows.IsDBNull(2) && rows.GetFieldType(2) == typeof(long))
                        {
                            _values[key] = new Entry(kind, rows.GetInt64(2), null);
                            readable = true;
                        }

                        break;
                    case PreferenceKind.String:
                        if (!rows.IsDBNull(2))
                        {
                            _values[key] = new Entry(kind, 0, rows.GetValue(2) is byte[] bytes ? Convert.ToBase64String(bytes) : rows.GetString(2));
                            readable = true;
                        }

                        break;
                }
            }

            if (!readable)
            {
                (damaged ??= []).Add((key, RawText(rows)));
            }
        }

        if (nameless > 0)
        {
            StorageLog.Warn($"Skipped {nameless} preference rows without a key in '{_path}'.");
        }

        if (damaged is null)
        {
            return;
        }

        // Kept aside as text under the key's damaged copy (committed with the next save), so the value the game
        // writes in its place never destroys the original.
        foreach ((string key, string raw) in damaged)
        {
            string aside = key + DamagedSuffix;
            _values[aside] = new Entry(PreferenceKind.String, 0, raw);
            _dirty.Add(aside);
            StorageLog.Warn($"Preference '{key}' in '{_path}' is stored as a value of another type; it is left out and its raw value is kept under '{aside}'.");
        }
    }

    private static string RawText(SqliteDataReader rows)
    {
        if (rows.IsDBNull(2))
        {
            return string.Empty;
        }

        object value = rows.GetValue(2);
        return value switch
        {
            byte[] bytes => Convert.ToBase64String(bytes),
            double real => real.ToString("R", CultureInfo.InvariantCulture),
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString() ?? string.Empty,
        };
    }

    private void Commit()
    {
        PreferenceWriter writer = _writer!;
        writer.Begin();
        try
        {
            if (_clearAll)
            {
                writer.Clear();
            }

            foreach (string key in _dirty)
            {
                if (!_values.TryGetValue(key, out Entry entry))
                {
                    writer.Delete(key);
                }
                else if (entry.Kind == PreferenceKind.String)
                {
                    writer.Upsert(key, (long)entry.Kind, entry.Chars);
                }
                else
                {
                    writer.Upsert(key, (long)entry.Kind, entry.Number);
                }
            }

            writer.Commit();
        }
        catch (SqliteException)
        {
            writer.Rollback();
            throw;
        }
    }

    // Write-ahead log: a commit appends to the log without waiting for the disk, and a process killed at any moment
    // finds on the next open every commit that completed, each whole. The log is synced into the file at its
    // checkpoints (every thousand pages, and on close), so a save pass costs no disk flush on the frame. Switched on
    // only once the file has been read as ours, so a file that is set aside keeps the bytes it had.
    private void UseWriteAheadLog()
    {
        if (_path is null)
        {
            return;
        }

        try
        {
            Execute("PRAGMA journal_mode=WAL");
        }
        catch (SqliteException)
        {
            // A folder or file that cannot be written keeps the rollback journal: what was read stays, and the
            // saves report their own trouble, once.
        }
    }

    private void DeleteSideFiles()
    {
        if (_path is null || File.Exists(_path))
        {
            return;
        }

        foreach (string suffix in _sideFiles)
        {
            try
            {
                File.Delete(_path + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for SQLite to judge.
            }
        }
    }

    // What is at the database's path now: missing, our file, or something else written over it. With the log the
    // file's own pages are not read back on a commit, so an overwritten file is noticed here. The header is read
    // again only when the file's write time moved since it was last found ours (our own commits go to the log, so
    // that is a checkpoint or somebody else's write); the steady save pass opens no file.
    private FileState CheckFile()
    {
        string path = _path!;
        if (!File.Exists(path))
        {
            // Gone, or out of reach: the full check tells which.
            _checkedWriteTime = default;
            return ReadHeader();
        }

        DateTime written = File.GetLastWriteTimeUtc(path);
        if (written == _checkedWriteTime)
        {
            return FileState.Ours;
        }

        FileState state = ReadHeader();
        _checkedWriteTime = state == FileState.Ours ? written : default;
        return state;
    }

    private FileState ReadHeader()
    {
        Span<byte> header = stackalloc byte[16];
        try
        {
            using var file = new FileStream(_path!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
            int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
            return read == 0 || (read == header.Length && header.SequenceEqual("SQLite format 3\0"u8)) ? FileState.Ours : FileState.Foreign;
        }
        catch (FileNotFoundException)
        {
            return FileState.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return FileState.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Something else took the name (a folder): the file is gone. Otherwise it is unreadable for now, and
            // the commit itself reports what is wrong.
            return Directory.Exists(_path) ? FileState.Missing : FileState.Ours;
        }
    }

    private void Execute(string sql)
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Close()
    {
        _checkedWriteTime = default;
        _writer?.Dispose();
        _connection?.Dispose();
        _writer = null;
        _connection = null;
    }

    private bool SetAside(string reason)
    {
        string path = _path!;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(path, aside);
            foreach (string suffix in _sideFiles)
            {
                if (File.Exists(path + suffix))
                {
                    File.Move(path + suffix, aside + suffix);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            StorageLog.Warn($"The preference database '{path}' cannot be read ({reason}) nor moved aside ({e.Message}); "
                + "preferences will not be kept.");
            return false;
        }

        CorruptFileSetAside = aside;
        StorageLog.Warn($"The preference database '{path}' could not be read ({reason}); it was moved to '{aside}' "
            + "and preferences start fresh.");
        return true;
    }

    // The file under an open connection was deleted or replaced: SQLite refuses to write to it any more.
    private static bool IsMoved(SqliteException e) => e.SqliteExtendedErrorCode == SqliteReadOnlyDbMoved;

    // Corrupt pages, a file that is not a database, or (while loading) a database without our table's shape.
    private static bool IsUnreadable(SqliteException e, bool duringLoad)
    {
        int primary = e.SqliteErrorCode & 0xFF;
        return primary is SqliteCorrupt or SqliteNotADatabase || (duringLoad && primary == SqliteError);
    }

    private enum FileState
    {
        Ours,
        Missing,
        Foreign,
    }

    // A text is held either as a string or, when set from characters, in a buffer of the store's own.
    private readonly record struct Entry(PreferenceKind Kind, long Number, string? Text, TextBuffer? Buffer = null)
    {
        public ReadOnlySpan<char> Chars => Buffer is { } buffer ? buffer.Chars : Text.AsSpan();
    }

    private sealed class TextBuffer
    {
        private char[] _chars = [];
        private int _length;
        private string? _text;

        public ReadOnlySpan<char> Chars => _chars.AsSpan(0, _length);

        public void Reserve(int length)
        {
            if (length > _chars.Length)
            {
                _chars = new char[length];
            }
        }

        public void Set(ReadOnlySpan<char> value)
        {
            if (value.Length > _chars.Length)
            {
                // Room to grow: a text rewritten on every save changes its length by a few characters now and then.
                _chars = new char[Math.Max(value.Length + (value.Length / 2), _chars.Length * 2)];
            }

            value.CopyTo(_chars);
            _length = value.Length;
            _text = null;
        }

        // Made once per change, and only when somebody reads the text back.
        public override string ToString() => _text ??= new string(Chars);
    }
}
