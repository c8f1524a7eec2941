using System.Buffers.Binary;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Fivefold.Engine.Storage;

/// <summary>
/// The player's preference store: one SQLite file in the data folder ("prefs.db" by default) with
/// a plain view and a protected view. Values are cached in memory; <see cref="Save"/> writes every
/// pending change of both views in one transaction and returns once it is on disk.
///
/// Durability: the file runs in WAL mode with synchronous=FULL. Every commit appends its pages to
/// the write-ahead log and fsyncs the log before the commit returns, so a save that returned
/// survives a killed process and a power cut; an interrupted save leaves the previous state,
/// because a commit without its fsynced commit frame is ignored on the next open. (synchronous=NORMAL
/// would skip that fsync and only sync at checkpoints: still never corrupt, but a power cut could
/// lose saves that had already returned, which is not acceptable for a player's progress.)
///
/// The log is kept small: it is folded into the file every <see cref="AutoCheckpointPages"/> pages and
/// cut back to <see cref="WalSizeLimit"/> bytes afterwards, so a nearly full disk still takes saves.
/// When a save fails for lack of space the log is folded in and cut back at once and the save tried again.
///
/// Only a store whose content is damaged (not an SQLite file, corrupt pages, not this store) is
/// moved aside, never deleted, with one log line, and the game goes on with a fresh store. A
/// store that cannot be opened for any other reason (no permission, a read error, a log file that
/// is not a file, the file busy) is left exactly as it is and <see cref="Open"/> throws
/// <see cref="PrefStoreUnavailableException"/> with the reason. A store whose protected values
/// cannot be verified is copied aside before anything is written over them (see
/// <see cref="VerifyProtectedRows"/>). Saves never throw: a failure is
/// logged once, the changes stay pending, and <see cref="SavesFailing"/> tells the game.
/// </summary>
public sealed class PrefStore : IDisposable
{
    /// <summary>Default file name of the store inside the data folder.</summary>
    public const string DefaultFileName = "prefs.db";

    private const string FormatName = "fivefold-prefs";
    private const int SqliteFull = 13;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    // Version 2 keeps a sealed record of every protected row's generation ("index" in meta).
    private const int FormatVersion = 2;

    internal readonly object Gate = new();
    private readonly ValueSealer _sealer;
    private readonly Dictionary<NameHash, byte[]> _sealedRows = [];

    // The store's record of its protected rows: for each hashed name, the generation (the number of
    // the save) that last wrote it. Kept sealed in meta and checked when a row is opened, so a row
    // copied back from an older state of this store (an old higher balance over a spent one) reads
    // as tampered. A whole folder copied back carries its record along and cannot be told apart.
    private Dictionary<NameHash, long> _index = [];
    private long _generation;
    // One copy of the record was damaged or missing: the next save writes both.
    private bool _indexRewritePending;

    /// <summary>Generation recorded for rows of a store written before the record existed: any generation is accepted.</summary>
    private const long AnyGeneration = long.MinValue;
    private SqliteConnection? _db;
    private SqliteCommand? _upsertPlain, _deletePlain, _clearPlain, _upsertProtected, _deleteProtected, _clearProtected;
    private bool _saveFailureReported;
    private bool _fileExpected;

    /// <summary>Pages the log may collect before it is folded into the file (SQLite's default is 1000, about 4 MB).</summary>
    public const int AutoCheckpointPages = 64;

    /// <summary>Bytes the log file is cut back to after it has been folded in.</summary>
    public const long WalSizeLimit = 256 * 1024;

    /// <summary>True from a failed save until a save succeeds again (the game tells the player).</summary>
    public bool SavesFailing { get; private set; }

    /// <summary>Where a damaged store file was moved aside when this store was opened (it then started fresh); null when it was not.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>True when the last failed save failed because the disk is full.</summary>
    public bool LastFailureDiskFull { get; private set; }

    /// <summary>Saves that failed since the store was opened.</summary>
    public int FailedSaveCount { get; private set; }

    private PrefStore(byte[] installKey, string? path)
    {
        _sealer = new ValueSealer(installKey);
        CryptographicOperations.ZeroMemory(installKey);
        Path = path;
        Span<byte> maskBytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(maskBytes);
        Plain = new PrefView(this, false, 0);
        Protected = new PrefView(this, true, BinaryPrimitives.ReadInt64LittleEndian(maskBytes));
    }

    /// <summary>The plain view: values as they are (settings, tutorial flags).</summary>
    public PrefView Plain { get; }

    /// <summary>The protected view: names and values unreadable in the file, values masked in memory.</summary>
    public PrefView Protected { get; }

    /// <summary>The store file, or null when values are kept in memory only.</summary>
    public string? Path { get; }

    /// <summary>True when saves reach a file.</summary>
    public bool IsPersistent => _db != null;

    /// <summary>A store that keeps values in memory only (tests, or when the data folder is unusable).</summary>
    public static PrefStore InMemory() => new(RandomNumberGenerator.GetBytes(InstallKey.KeySize), null);

    /// <summary>
    /// Opens (or creates) the store in <paramref name="dataFolder"/>. The install key lives beside it
    /// in "<paramref name="fileName"/>.key". A damaged store file is moved aside and replaced; a
    /// folder that cannot be created gives an in-memory store and one error line; a store or key
    /// file that exists but cannot be used for another reason throws <see cref="PrefStoreUnavailableException"/>.
    /// </summary>
    public static PrefStore Open(string dataFolder, string fileName = DefaultFileName)
    {
        var store = OpenStore(dataFolder, fileName);
        if (store.IsPersistent) store.HoldReserve();
        return store;
    }

    private static PrefStore OpenStore(string dataFolder, string fileName)
    {
        string path;
        byte[] key;
        try
        {
            Directory.CreateDirectory(dataFolder);
            path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataFolder, fileName));
            key = InstallKey.LoadOrCreate(path + ".key");
        }
        catch (PrefStoreUnavailableException)
        {
            throw;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.e($"Preference store cannot use the data folder \"{dataFolder}\" ({e.Message}); preferences are kept in memory only this session");
            var fallback = InMemory();
            fallback._fileExpected = true;
            return fallback;
        }

        var store = new PrefStore(key, path) { _fileExpected = true };
        if (store.TryAttach(File.Exists(path), out var reason, out var damaged)) return store;
        if (!damaged)
        {
            store._sealer.Dispose();
            throw new PrefStoreUnavailableException($"the preference store \"{path}\" cannot be opened ({reason}); its files were left as they are");
        }
        string aside;
        try
        {
            aside = StoreFiles.MoveAside(path);
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store._sealer.Dispose();
            throw new PrefStoreUnavailableException($"the preference store \"{path}\" is damaged ({reason}) and could not be moved aside ({e.Message}); its files were left as they are");
        }
        Log.e($"Preference store \"{path}\" could not be opened ({reason}); moved it aside to \"{aside}\" and started a fresh store");
        store.MovedAside = aside;
        if (!store.TryAttach(false, out reason, out _))
        {
            store._sealer.Dispose();
            throw new PrefStoreUnavailableException($"a fresh preference store \"{path}\" could not be created ({reason})");
        }
        return store;
    }

    /// <summary>
    /// Opens the file, checks that it is this store, and loads it. False with a reason otherwise.
    /// <paramref name="existed"/>: the file was there before, so finding no store in it (an empty or
    /// cut-short file, which SQLite reads as a new database) is damage, not a first start.
    /// </summary>
    private bool TryAttach(bool existed, out string reason, out bool damaged)
    {
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            db.Open();
            Exec(db, "PRAGMA busy_timeout = 2000");
            var check = Scalar(db, "PRAGMA quick_check") as string;
            if (check != "ok") throw new StoreFormatException($"integrity check failed: {check}");
            // Recognise the file before changing anything in it: a file that is not ours is moved
            // aside exactly as it was.
            var tables = TableNames(db);
            if (tables.Count > 0) CheckIsStore(db, tables);
            else if (existed) throw new StoreFormatException($"the file holds no store ({new FileInfo(Path!).Length} bytes)");
            var mode = Scalar(db, "PRAGMA journal_mode = WAL") as string;
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new StoreFormatException($"write-ahead log not available (journal mode {mode})");
            Exec(db, "PRAGMA synchronous = FULL");
            Exec(db, $"PRAGMA wal_autocheckpoint = {AutoCheckpointPages}");
            Exec(db, $"PRAGMA journal_size_limit = {WalSizeLimit}");
            Exec(db, "PRAGMA fullfsync = ON"); // macOS: make fsync reach the disk, not just the drive cache
            if (tables.Count == 0) CreateSchema(db);
            _db = db;
            PrepareCommands();
            LoadRows();
            if (tables.Count > 0) VerifyProtectedRows(db);
            reason = "";
            damaged = false;
            return true;
        }
        catch (Exception e) when (e is SqliteException or StoreFormatException or InvalidCastException or FormatException)
        {
            _db = null;
            DisposeCommands();
            db.Dispose();
            reason = e is SqliteException se ? $"{se.Message.TrimEnd('.')}, code {se.SqliteErrorCode}" : e.Message;
            // Damage is what the content says: not a database, corrupt pages, not this store. Every
            // other error (permissions, read errors, a busy file, a log that is not a file) says
            // nothing about the content, so the files are kept as they are.
            damaged = e is not SqliteException sq || sq.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;
            return false;
        }
    }

    private static List<string> TableNames(SqliteConnection db)
    {
        var tables = new List<string>();
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
        using var r = cmd.ExecuteReader();
        while (r.Read()) tables.Add(r.GetString(0));
        return tables;
    }

    private void CreateSchema(SqliteConnection db)
    {
        using var tx = db.BeginTransaction();
        Exec(db, "CREATE TABLE meta (name TEXT PRIMARY KEY, value) WITHOUT ROWID", tx);
        Exec(db, "CREATE TABLE plain (name TEXT PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID", tx);
        Exec(db, "CREATE TABLE protected (name BLOB PRIMARY KEY, value BLOB NOT NULL) WITHOUT ROWID", tx);
        SetMeta(db, tx, "format", FormatName);
        SetMeta(db, tx, "version", FormatVersion);
        SetMeta(db, tx, "key", _sealer.KeyFingerprint());
        tx.Commit();
    }

    private static void CheckIsStore(SqliteConnection db, List<string> tables)
    {
        if (!tables.Contains("meta") || !tables.Contains("plain") || !tables.Contains("protected"))
            throw new StoreFormatException("not a preference store: unknown tables " + string.Join(", ", tables));
        if (GetMeta(db, "format") as string != FormatName)
            throw new StoreFormatException("not a preference store: wrong format mark");
        if (GetMeta(db, "version") is not long version || version > FormatVersion)
            throw new StoreFormatException($"unsupported store version {GetMeta(db, "version")}");
    }

    private void LoadRows()
    {
        using (var cmd = _db!.CreateCommand())
        {
            cmd.CommandText = "SELECT name, kind, value FROM plain";
            using var r = cmd.ExecuteReader();
            var skipped = 0;
            while (r.Read())
            {
                var name = r.GetString(0);
                var kind = (PrefKind)r.GetInt64(1);
                switch (kind)
                {
                    case PrefKind.String when r.GetFieldType(2) == typeof(string):
                        Plain.LoadPlain(name, kind, 0, r.GetString(2));
                        break;
                    case PrefKind.Int or PrefKind.Long or PrefKind.Float or PrefKind.Double or PrefKind.Bool when r.GetFieldType(2) == typeof(long):
                        Plain.LoadPlain(name, kind, r.GetInt64(2), null);
                        break;
                    default:
                        skipped++;
                        break;
                }
            }
            if (skipped > 0) Log.w($"Preference store: {skipped} plain value(s) of unknown type were skipped and read as missing");
        }
        using (var cmd = _db.CreateCommand())
        {
            cmd.CommandText = "SELECT name, value FROM protected";
            using var r = cmd.ExecuteReader();
            var skipped = 0;
            while (r.Read())
            {
                if (r.GetFieldType(0) != typeof(byte[]) || r.GetFieldType(1) != typeof(byte[])) { skipped++; continue; }
                var name = (byte[])r.GetValue(0);
                if (name.Length != ValueSealer.HashSize) { skipped++; continue; }
                _sealedRows[new NameHash(name)] = (byte[])r.GetValue(1);
            }
            if (skipped > 0) Log.w($"Preference store: {skipped} protected row(s) that belong to no key were skipped");
        }
    }

    private byte[] IndexAssociatedData()
    {
        var aad = new byte[ValueSealer.HashSize];
        _sealer.HashName("\0protected row record", aad);
        return aad;
    }

    /// <summary>
    /// Reads the sealed record of the protected rows and checks the install key against the store.
    /// The record is kept twice ("index" and "index_copy", written in the same transaction), so one
    /// damaged copy costs nothing: the other is used and both are written again at the next save.
    /// A store whose protected values cannot be verified (both copies damaged or missing, or the
    /// values sealed with another install key) is first copied aside as it is, then its protected
    /// rows are dropped, so nothing is ever written over values that were not verified. The mark of
    /// the key kept in meta only tells which case it is when the key itself cannot: a key that
    /// still opens the record or a row is this store's key whatever the mark says.
    /// A store from before the record accepts its rows as they are.
    /// </summary>
    private void VerifyProtectedRows(SqliteConnection db)
    {
        _index = [];
        _generation = 0;
        var markMatches = GetMeta(db, "key") is byte[] mark && mark.AsSpan().SequenceEqual(_sealer.KeyFingerprint());
        var first = GetMeta(db, IndexName);
        var second = GetMeta(db, IndexCopyName);
        var a = OpenIndex(first);
        var b = OpenIndex(second);
        var record = a == null ? b : b == null || a.Value.generation >= b.Value.generation ? a : b;
        var keyOpens = record != null || AnyRowOpens();
        if (!markMatches && keyOpens)
        {
            Log.w($"Preference store \"{Path}\": the mark of its install key was altered, but the key still opens its values; the mark was written again");
            WriteMeta(db, ("key", _sealer.KeyFingerprint()));
        }
        if (record is { } r)
        {
            _generation = r.generation;
            _index = r.index;
            // One copy damaged (or missing after an older save that kept one): both are written at the next save.
            _indexRewritePending = a == null || b == null || a.Value.generation != b.Value.generation;
            if (first != null && second != null && (a == null || b == null))
                Log.w($"Preference store \"{Path}\": its record of its protected values was damaged in one of its two copies; the other copy was used");
            return;
        }
        var recordExpected = first != null || second != null || GetMeta(db, "version") is long version && version >= 2;
        if (!recordExpected && keyOpens)
        {
            foreach (var hash in _sealedRows.Keys) _index[hash] = AnyGeneration;
            return;
        }
        if (_sealedRows.Count == 0)
        {
            // Nothing protected to lose: the record is written afresh at the next save.
            if (!markMatches && !keyOpens) WriteMeta(db, ("key", _sealer.KeyFingerprint()));
            _indexRewritePending = true;
            return;
        }
        // The key opens nothing: it is another key's store when the mark says so too; with the
        // right mark, the record and the rows themselves were altered.
        var why = keyOpens || markMatches
            ? "its record of its protected values is missing or altered"
            : "it was protected with another install key";
        string aside;
        try
        {
            aside = StoreFiles.FreeAsideName(Path!);
            using var copy = db.CreateCommand();
            copy.CommandText = "VACUUM INTO $p";
            copy.Parameters.AddWithValue("$p", aside);
            copy.ExecuteNonQuery();
            StoreFiles.SyncDirectory(System.IO.Path.GetDirectoryName(aside)!);
        }
        catch (SqliteException e)
        {
            // No room for a copy: the whole store is moved aside instead (a rename needs no space).
            throw new StoreFormatException($"{why}, and a copy could not be kept ({e.Message.TrimEnd('.')})");
        }
        Log.w($"Preference store \"{Path}\": {why}; its protected values read as missing. The store as it was is kept in \"{aside}\"");
        _sealedRows.Clear();
        using (var tx = db.BeginTransaction())
        {
            Exec(db, "DELETE FROM protected", tx);
            SetMeta(db, tx, "key", _sealer.KeyFingerprint());
            var empty = SealIndex([], 0);
            SetMeta(db, tx, IndexName, empty);
            SetMeta(db, tx, IndexCopyName, empty);
            SetMeta(db, tx, "version", FormatVersion);
            tx.Commit();
        }
        _indexRewritePending = false;
    }

    private const string IndexName = "index";
    private const string IndexCopyName = "index_copy";

    /// <summary>The record's generation and entries, or null when <paramref name="blob"/> is missing or does not open.</summary>
    private (long generation, Dictionary<NameHash, long> index)? OpenIndex(object? blob)
    {
        if (blob is not byte[] sealedRecord) return null;
        var plain = _sealer.OpenBytes(IndexAssociatedData(), sealedRecord, out _);
        const int entry = ValueSealer.HashSize + 8;
        if (plain == null || plain.Length < 8 || (plain.Length - 8) % entry != 0) return null;
        var index = new Dictionary<NameHash, long>();
        for (var at = 8; at < plain.Length; at += entry)
            index[new NameHash(plain.AsSpan(at, ValueSealer.HashSize))] = BinaryPrimitives.ReadInt64LittleEndian(plain.AsSpan(at + ValueSealer.HashSize));
        return (BinaryPrimitives.ReadInt64LittleEndian(plain), index);
    }

    /// <summary>Whether the install key opens any sealed row (a damaged row or two say nothing about the key).</summary>
    private bool AnyRowOpens()
    {
        Span<byte> hash = stackalloc byte[ValueSealer.HashSize];
        foreach (var (name, value) in _sealedRows)
        {
            name.CopyTo(hash);
            if (_sealer.TryOpen(hash, value, out _, out _, out _, out _)) return true;
        }
        return false;
    }

    private static void WriteMeta(SqliteConnection db, params (string name, object value)[] values)
    {
        using var tx = db.BeginTransaction();
        foreach (var (name, value) in values) SetMeta(db, tx, name, value);
        tx.Commit();
    }

    /// <summary>Fills a new protected slot from its sealed row, if the file has one.</summary>
    internal void OpenSealedRow(PrefSlot slot)
    {
        _sealer.HashName(slot.Name, slot.HashedName);
        var hash = new NameHash(slot.HashedName!);
        if (!_sealedRows.Remove(hash, out var sealedValue)) return;
        if (_sealer.TryOpen(slot.HashedName, sealedValue, out var kind, out var bits, out var text, out var generation))
        {
            if (!_index.TryGetValue(hash, out var expected) || (expected != AnyGeneration && expected != generation))
            {
                Log.w($"Protected preference \"{slot.Name}\" is not the one this store last wrote (an older copy put back, or an altered file); it reads as missing");
                return;
            }
            slot.Kind = kind;
            slot.Bits = Protected.Mask(bits);
            slot.Text = text;
            return;
        }
        Log.w($"Protected preference \"{slot.Name}\" failed to decrypt or authenticate (altered file or another install key); it reads as missing");
    }

    internal void ForgetSealedRows(PrefView view)
    {
        if (view.IsProtected) _sealedRows.Clear();
    }

    /// <summary>
    /// Writes every pending change of both views in one transaction. True once it is on disk
    /// (or at once for a store made with <see cref="InMemory"/>); false after a logged failure, with
    /// the changes still pending for the next save, and always false for a store that fell back to
    /// memory because its file could not be used.
    /// </summary>
    public bool Save()
    {
        lock (Gate)
        {
            var plain = Plain.Dirty;
            var prot = Protected.Dirty;
            if (plain.Count == 0 && prot.Count == 0 && !Plain.ClearPending && !Protected.ClearPending && !_indexRewritePending) return true;
            if (_db == null)
            {
                // Kept in memory: that is success for a store made to be in memory, and a failure
                // (already reported when the file could not be used) for one that should have a file.
                Settle(Plain);
                Settle(Protected);
                if (!_fileExpected) return true;
                SavesFailing = true;
                LastFailureDiskFull = false;
                FailedSaveCount++;
                return false;
            }
            if (!TryWrite(plain, prot, out var error) && IsDiskFull(error))
            {
                // Out of space: fold the log into the file and cut it back, then try once more.
                Checkpoint();
                if (!TryWrite(plain, prot, out error) && IsDiskFull(error) && ReleaseReserve())
                {
                    // Still no room: the store's reserve gives its space back for this save.
                    Checkpoint();
                    TryWrite(plain, prot, out error);
                }
            }
            if (error != null)
            {
                if (!_saveFailureReported) Log.e($"Preferences could not be saved to \"{Path}\" ({error.Message}); the changes stay pending");
                _saveFailureReported = true;
                SavesFailing = true;
                LastFailureDiskFull = IsDiskFull(error);
                FailedSaveCount++;
                return false;
            }
            SavesFailing = false;
            _saveFailureReported = false;
            Settle(Plain);
            Settle(Protected);
            if (!_reserveHeld && ++_savesWithoutReserve % ReserveRetryEvery == 0) HoldReserve();
            return true;
        }
    }

    /// <summary>Bytes kept aside on the disk for the store's own saves (see <see cref="HoldReserve"/>).</summary>
    public const long ReserveBytes = 1024 * 1024;

    /// <summary>Saves between two tries to take the reserve back after it was used (or could not be made).</summary>
    private const int ReserveRetryEvery = 64;

    private bool _reserveHeld;
    private int _savesWithoutReserve;
    private bool _reserveReported;

    /// <summary>The reserve file beside the store.</summary>
    public string? ReservePath => Path == null ? null : Path + ".reserve";

    /// <summary>
    /// Keeps <see cref="ReserveBytes"/> of the disk for the player's progress: a file of that size
    /// beside the store, written out (not sparse, so the room is really taken). When the disk fills
    /// up anyway (other programs, or files of the game that were already there), a save that finds no
    /// room deletes it and uses its space; it is made again once the disk has room to spare. Nothing
    /// else reads it; deleting it by hand only gives up the reserve.
    /// </summary>
    private void HoldReserve()
    {
        var path = ReservePath;
        if (path == null) return;
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length >= ReserveBytes)
            {
                _reserveHeld = true;
                return;
            }
            // Taking the reserve must not itself leave the disk without room.
            if (DiskSpace.FreeBytes(System.IO.Path.GetDirectoryName(path)!) is { } free && free < ReserveBytes + WalSizeLimit) return;
            using (var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var block = new byte[64 * 1024];
                for (long written = 0; written < ReserveBytes; written += block.Length) f.Write(block);
                f.Flush(flushToDisk: true);
            }
            _reserveHeld = true;
            DiskSpace.Forget();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { /* nothing held */ }
            if (!_reserveReported) Log.w($"Preference store could not keep its reserve of disk space ({e.Message}); it tries again later");
            _reserveReported = true;
        }
    }

    /// <summary>Gives the reserve's space back for a save that found the disk full; false when none was held.</summary>
    private bool ReleaseReserve()
    {
        var path = ReservePath;
        if (path == null || !File.Exists(path)) return false;
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        _reserveHeld = false;
        _savesWithoutReserve = 0;
        DiskSpace.Forget();
        Log.w("The disk is full: the preference store used its reserve of disk space for the player's progress");
        return true;
    }

    /// <summary>One transaction with every pending change; false with the error when it was rolled back.</summary>
    private bool TryWrite(List<PrefSlot> plain, List<PrefSlot> prot, out Exception? error)
    {
        SqliteTransaction? tx = null;
        // The record changes only once the transaction has committed.
        var generation = _generation + 1;
        Dictionary<NameHash, long>? index = null;
        if (prot.Count > 0 || Protected.ClearPending || _indexRewritePending)
        {
            index = Protected.ClearPending ? [] : new Dictionary<NameHash, long>(_index);
        }
        try
        {
            tx = _db!.BeginTransaction();
            if (Plain.ClearPending) Run(_clearPlain!, tx);
            if (Protected.ClearPending) Run(_clearProtected!, tx);
            foreach (var s in plain)
            {
                if (s.Kind == PrefKind.None)
                {
                    _deletePlain!.Parameters[0].Value = s.Name;
                    Run(_deletePlain, tx);
                    continue;
                }
                _upsertPlain!.Parameters[0].Value = s.Name;
                _upsertPlain.Parameters[1].Value = (long)s.Kind;
                _upsertPlain.Parameters[2].Value = s.Kind == PrefKind.String ? s.Text! : Plain.Unmask(s);
                Run(_upsertPlain, tx);
            }
            foreach (var s in prot)
            {
                if (s.Kind == PrefKind.None)
                {
                    _deleteProtected!.Parameters[0].Value = s.HashedName!;
                    Run(_deleteProtected, tx);
                    index!.Remove(new NameHash(s.HashedName!));
                    continue;
                }
                _upsertProtected!.Parameters[0].Value = s.HashedName!;
                _upsertProtected.Parameters[1].Value = _sealer.Seal(s.HashedName, s.Kind, Protected.Unmask(s), s.Text, generation);
                Run(_upsertProtected, tx);
                index![new NameHash(s.HashedName!)] = generation;
            }
            if (index != null)
            {
                var record = SealIndex(index, generation);
                SetMeta(_db, tx, IndexName, record);
                SetMeta(_db, tx, IndexCopyName, record);
                SetMeta(_db, tx, "version", FormatVersion);
            }
            tx.Commit();
            if (index != null)
            {
                _index = index;
                _generation = generation;
                _indexRewritePending = false;
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            try { tx?.Rollback(); } catch (Exception) { /* the transaction is gone already */ }
            error = e;
            return false;
        }
        finally
        {
            tx?.Dispose();
        }
    }

    private byte[] SealIndex(Dictionary<NameHash, long> index, long generation)
    {
        const int entry = ValueSealer.HashSize + 8;
        var plain = new byte[8 + index.Count * entry];
        BinaryPrimitives.WriteInt64LittleEndian(plain, generation);
        var at = 8;
        foreach (var (hash, gen) in index)
        {
            hash.CopyTo(plain.AsSpan(at, ValueSealer.HashSize));
            BinaryPrimitives.WriteInt64LittleEndian(plain.AsSpan(at + ValueSealer.HashSize), gen);
            at += entry;
        }
        return _sealer.SealBytes(IndexAssociatedData(), plain);
    }

    private static bool IsDiskFull(Exception? e) => e is SqliteException { SqliteErrorCode: SqliteFull };

    /// <summary>Folds the log into the store file and cuts the log back to nothing.</summary>
    private void Checkpoint()
    {
        try
        {
            Exec(_db!, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e)
        {
            if (!_saveFailureReported) Log.w($"Preference store log could not be folded in ({e.Message})");
        }
    }

    private static void Settle(PrefView view)
    {
        foreach (var s in view.Dirty) s.Dirty = false;
        view.Dirty.Clear();
        view.ClearPending = false;
    }

    /// <summary>Saves pending changes and closes the file; later changes are kept in memory only.</summary>
    public void Dispose()
    {
        lock (Gate)
        {
            Save();
            DisposeCommands();
            _db?.Dispose();
            _db = null;
            _sealedRows.Clear();
            _sealer.Dispose();
        }
    }

    private void PrepareCommands()
    {
        _upsertPlain = Command("INSERT INTO plain (name, kind, value) VALUES ($n, $k, $v) ON CONFLICT(name) DO UPDATE SET kind = excluded.kind, value = excluded.value", "$n", "$k", "$v");
        _deletePlain = Command("DELETE FROM plain WHERE name = $n", "$n");
        _clearPlain = Command("DELETE FROM plain");
        _upsertProtected = Command("INSERT INTO protected (name, value) VALUES ($n, $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value", "$n", "$v");
        _deleteProtected = Command("DELETE FROM protected WHERE name = $n", "$n");
        _clearProtected = Command("DELETE FROM protected");
    }

    private SqliteCommand Command(string sql, params string[] parameters)
    {
        var cmd = _db!.CreateCommand();
        cmd.CommandText = sql;
        foreach (var p in parameters) cmd.Parameters.Add(new SqliteParameter { ParameterName = p });
        return cmd;
    }

    private void DisposeCommands()
    {
        foreach (var c in new[] { _upsertPlain, _deletePlain, _clearPlain, _upsertProtected, _deleteProtected, _clearProtected }) c?.Dispose();
        _upsertPlain = _deletePlain = _clearPlain = _upsertProtected = _deleteProtected = _clearProtected = null;
    }

    private static void Run(SqliteCommand cmd, SqliteTransaction tx)
    {
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection db, string sql)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static object? GetMeta(SqliteConnection db, string name)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "SELECT value FROM meta WHERE name = $n";
        cmd.Parameters.AddWithValue("$n", name);
        return cmd.ExecuteScalar();
    }

    private static void SetMeta(SqliteConnection db, SqliteTransaction tx, string name, object value)
    {
        using var cmd = db.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "INSERT INTO meta (name, value) VALUES ($n, $v) ON CONFLICT(name) DO UPDATE SET value = excluded.value";
        cmd.Parameters.AddWithValue("$n", name);
        cmd.Parameters.AddWithValue("$v", value);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A file that opens as SQLite but is not this store.</summary>
    private sealed class StoreFormatException(string message) : Exception(message);

    /// <summary>A hashed key name as a dictionary key (32 bytes by value).</summary>
    private readonly struct NameHash : IEquatable<NameHash>
    {
        private readonly ulong _a, _b, _c, _d;

        public NameHash(ReadOnlySpan<byte> hash)
        {
            _a = BinaryPrimitives.ReadUInt64LittleEndian(hash);
            _b = BinaryPrimitives.ReadUInt64LittleEndian(hash[8..]);
            _c = BinaryPrimitives.ReadUInt64LittleEndian(hash[16..]);
            _d = BinaryPrimitives.ReadUInt64LittleEndian(hash[24..]);
        }

        public void CopyTo(Span<byte> dest)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(dest, _a);
            BinaryPrimitives.WriteUInt64LittleEndian(dest[8..], _b);
            BinaryPrimitives.WriteUInt64LittleEndian(dest[16..], _c);
            BinaryPrimitives.WriteUInt64LittleEndian(dest[24..], _d);
        }

        public bool Equals(NameHash other) => _a == other._a && _b == other._b && _c == other._c && _d == other._d;
        public override bool Equals(object? obj) => obj is NameHash h && Equals(h);
        public override int GetHashCode() => (int)_a ^ (int)(_a >> 32);
    }
}

/// <summary>The preference store exists but cannot be used for a reason other than damage; its files are untouched.</summary>
public sealed class PrefStoreUnavailableException(string message) : IOException(message);
