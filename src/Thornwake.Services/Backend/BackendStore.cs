/*
 * Keeps accounts, devices, sessions and bans in one SQLite file. Open prepares the folder, key and
 * file, sets the connection up and migrates the schema before handing out an instance. Instance
 * methods then use the single connection under one lock, and those that read before they write do
 * so in an immediate transaction, which also holds off writers in other processes. Leaving such a
 * method without a commit rolls its work back. Times are stored as whole Unix seconds, and an
 * entry counts as expired once its expiry is no longer greater than the current second. Device
 * identifiers and tickets are hashed before they reach the database.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Thornwake.Services.Backend;

/// <summary>One ban of an account.</summary>
public sealed record BanRecord(long Id, string AccountId, string Reason, DateTimeOffset CreatedUtc, DateTimeOffset ExpiresUtc);

/// <summary>What the backend keeps of one account.</summary>
public sealed record AccountRecord(string AccountId, string TitleId, string? DisplayName, string? AvatarUrl, DateTimeOffset CreatedUtc, DateTimeOffset LastLoginUtc);

/// <summary>
/// The backend's SQLite database in a data folder: accounts, their devices (by keyed hash only),
/// session tickets (by hash only) and bans. One connection, used under a lock; several processes
/// may open the same folder (a host command banning while the server runs).
/// </summary>
public sealed partial class BackendStore : IDisposable
{
    public const string DatabaseFileName = "backend.db";
    /// <summary>
    /// Compared with the file's user_version in Migrate. Raising it needs a matching step there,
    /// otherwise old files would be marked as current without having been changed.
    /// </summary>
    const int SchemaVersion = 2;
    /// <summary>Live tickets kept per account; a login beyond this drops the oldest.</summary>
    const int MaxSessionsPerAccount = 16;
    /// <summary>The longest ban reason, in UTF-16 units.</summary>
    public const int MaxBanReasonLength = 200;

    readonly SqliteConnection _db;
    /// <summary>
    /// Goes into every device hash. With a different key no stored device would be recognised, and
    /// players would be treated as new.
    /// </summary>
    readonly byte[] _deviceKey;
    readonly TimeProvider _clock;
    readonly ILogger _log;
    /// <summary>
    /// A SqliteConnection must not be used by several threads at once, and request handlers call in
    /// parallel. Every instance method holds this for its whole database work, including reading
    /// the rows.
    /// </summary>
    readonly Lock _gate = new();

    BackendStore(SqliteConnection db, byte[] deviceKey, TimeProvider clock, ILogger log)
    {
        _db = db; _deviceKey = deviceKey; _clock = clock; _log = log;
    }

    /// <summary>Opens (and on first use creates) the database of <paramref name="dataDirectory"/>.</summary>
    public static BackendStore Open(string dataDirectory, TimeProvider? clock = null, ILogger? logger = null)
    {
        string dir = BackendSecrets.EnsureDataDirectory(dataDirectory);
        var log = logger ?? NullLogger.Instance;
        // Loaded before the database is opened, so a failure with the key leaves no open
        // connection behind.
        byte[] deviceKey = BackendSecrets.LoadOrCreateDeviceKey(dir, log);
        string path = Path.Combine(dir, DatabaseFileName);
        // SQLite gives its journal files the database file's permissions, so making the file
        // owner-only before SQLite sees it keeps all of them private.
        BackendSecrets.CreateOwnerOnlyFile(path, log);
        // Pooling is off so that disposing the store really closes the file instead of parking the
        // connection for reuse.
        var db = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 10,
        }.ToString());
        db.Open();
        try
        {
            // WAL lets other processes read while one writes, and the busy timeout makes a blocked
            // statement wait up to 5 seconds before it fails. FULL makes each commit reach the
            // disk before it returns. Foreign keys are a setting of the connection, not of the
            // file, so they must be switched on at every opening.
            Execute(db, "PRAGMA busy_timeout = 5000; PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;");
            Migrate(db);
        }
        catch
        {
            // No store exists yet that could own the connection, so it is closed here before the
            // failure is passed on.
            db.Dispose();
            throw;
        }
        return new BackendStore(db, deviceKey, clock ?? TimeProvider.System, log);
    }

    /// <summary>
    /// Brings the file to SchemaVersion step by step. A new file reads as version 0 and runs both
    /// steps, a version 1 file runs the second alone, and a current file only has missing skeletons
    /// filled in.
    /// </summary>
    static void Migrate(SqliteConnection db)
    {
        long version = Scalar<long>(db, "PRAGMA user_version;");
        // Refuses to go on, since this code cannot know what a later schema expects of the rows it
        // writes.
        if (version > SchemaVersion)
            throw new InvalidDataException($"The backend database was written by a newer version (schema {version}, this build knows {SchemaVersion}).");
        if (version == SchemaVersion)
        {
            // Needed on current files too: the fill runs after the version has been committed, so
            // a process that ended in between leaves rows that the next opening completes.
            FillSkeletons(db);
            return;
        }
        // Tables, column and version number are committed together. If the process dies midway the
        // file keeps its old version, and the next opening starts the steps afresh.
        using var tx = db.BeginTransaction();
        if (version < 1) CreateVersion1(db, tx);
        // The index is not unique, unlike the one on the name key. Names that already look alike
        // can therefore both stay, and SetDisplayName alone refuses new ones.
        if (version < 2)
        {
            // The look of each display name, beside its case-folded key: names that look alike collide.
            Execute(db, """
                ALTER TABLE accounts ADD COLUMN display_name_skeleton TEXT;
                CREATE INDEX IF NOT EXISTS accounts_display_name_skeleton
                    ON accounts (title_id, display_name_skeleton) WHERE display_name_skeleton IS NOT NULL;
                """, tx);
        }
        Execute(db, $"PRAGMA user_version = {SchemaVersion};", tx);
        tx.Commit();
        FillSkeletons(db);
    }

    /// <summary>Gives every display name without a skeleton (rows from before skeletons were kept) its skeleton.</summary>
    static void FillSkeletons(SqliteConnection db)
    {
        // The rows are collected first, so that the reader is closed before the transaction
        // changes the table it was reading.
        var missing = new List<(string Id, string Name)>();
        using (var cmd = Command(db, "SELECT id, display_name FROM accounts WHERE display_name IS NOT NULL AND display_name_skeleton IS NULL;", null))
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read()) missing.Add((reader.GetString(0), reader.GetString(1)));
        }
        // The usual case on a file already filled: no write transaction is opened.
        if (missing.Count == 0) return;
        // One transaction for all rows saves a disk flush per row. If it fails none is changed,
        // and the next opening tries again.
        using var tx = db.BeginTransaction();
        foreach (var (id, name) in missing)
            Execute(db, "UPDATE accounts SET display_name_skeleton = $s WHERE id = $a;", tx, ("$s", DisplayNameRules.Skeleton(name)), ("$a", id));
        tx.Commit();
    }

    /// <summary>
    /// The name index is unique per title but covers only rows that have a name, so any number of
    /// accounts can be nameless. Devices are keyed by title and hash, which gives one device a
    /// separate account in each title. The references make it impossible to store a device, session
    /// or ban for an account that does not exist.
    /// </summary>
    static void CreateVersion1(SqliteConnection db, SqliteTransaction tx)
    {
        Execute(db, """
            CREATE TABLE IF NOT EXISTS accounts (
                id TEXT PRIMARY KEY,
                title_id TEXT NOT NULL,
                display_name TEXT,
                display_name_key TEXT,
                avatar_url TEXT,
                created_utc INTEGER NOT NULL,
                last_login_utc INTEGER NOT NULL);
            CREATE UNIQUE INDEX IF NOT EXISTS accounts_display_name
                ON accounts (title_id, display_name_key) WHERE display_name_key IS NOT NULL;
            CREATE TABLE IF NOT EXISTS devices (
                title_id TEXT NOT NULL,
                device_hash TEXT NOT NULL,
                account_id TEXT NOT NULL REFERENCES accounts (id),
                device_model TEXT,
                operating_system TEXT,
                created_utc INTEGER NOT NULL,
                last_seen_utc INTEGER NOT NULL,
                PRIMARY KEY (title_id, device_hash));
            CREATE TABLE IF NOT EXISTS sessions (
                ticket_hash TEXT PRIMARY KEY,
                account_id TEXT NOT NULL REFERENCES accounts (id),
                created_utc INTEGER NOT NULL,
                expires_utc INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS sessions_expiry ON sessions (expires_utc);
            CREATE INDEX IF NOT EXISTS sessions_account ON sessions (account_id);
            CREATE TABLE IF NOT EXISTS bans (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                account_id TEXT NOT NULL REFERENCES accounts (id),
                reason TEXT NOT NULL,
                created_utc INTEGER NOT NULL,
                expires_utc INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS bans_account ON bans (account_id);
            """, tx);
    }

    public void Dispose()
    {
        // Waits for an operation in progress to finish, so the connection is not closed under it.
        lock (_gate) _db.Dispose();
    }

    // ---- logins and sessions ----

    internal abstract record LoginOutcome
    {
        /// <summary>
        /// Carries the ticket in clear text, the only time it leaves the store. Afterwards only its
        /// hash is known, so a lost ticket cannot be looked up again.
        /// </summary>
        public sealed record SignedIn(string AccountId, string Ticket, DateTimeOffset TicketExpiresUtc, bool Created, string? DisplayName, string? AvatarUrl) : LoginOutcome;
        public sealed record NotFound : LoginOutcome;
        /// <summary>
        /// Details maps each reason to the expiry times of its bans, as ActiveBanDetails builds it.
        /// </summary>
        public sealed record Banned(string AccountId, Dictionary<string, List<string>> Details) : LoginOutcome;
    }

    /// <summary>
    /// Finds the account of a device or creates it, then issues a fresh ticket. An unknown device
    /// without permission to create gives NotFound, and a ban in force gives Banned. Both return
    /// before the commit, so a refused login changes nothing, not even the time last seen.
    /// </summary>
    internal LoginOutcome LoginWithDevice(string titleId, string deviceId, string? deviceModel, string? operatingSystem, bool create, TimeSpan sessionLifetime)
    {
        string deviceHash = HashDevice(titleId, deviceId);
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        lock (_gate)
        {
            // Not deferred, so the write lock is taken before the lookup. Otherwise two processes
            // could both find the device missing and both try to create its account.
            using var tx = _db.BeginTransaction(deferred: false);
            string? accountId = Scalar<string?>(_db, "SELECT account_id FROM devices WHERE title_id = $t AND device_hash = $h;", tx,
                ("$t", titleId), ("$h", deviceHash));
            bool created = false;
            if (accountId is null)
            {
                if (!create) return new LoginOutcome.NotFound();
                // The account row must come first, since the device row refers to it.
                accountId = InsertAccount(titleId, now, tx);
                Execute(_db, """
                    INSERT INTO devices (title_id, device_hash, account_id, device_model, operating_system, created_utc, last_seen_utc)
                    VALUES ($t, $h, $a, $m, $o, $now, $now);
                    """, tx, ("$t", titleId), ("$h", deviceHash), ("$a", accountId), ("$m", deviceModel), ("$o", operatingSystem), ("$now", now));
                created = true;
            }
            else
            {
                // Checked for known devices only, as an account created a moment ago cannot have a
                // ban.
                var details = ActiveBanDetails(accountId, now, tx);
                if (details.Count > 0) return new LoginOutcome.Banned(accountId, details);
                // The stored model and system follow the latest login, so a null sent now replaces
                // an earlier value.
                Execute(_db, "UPDATE devices SET device_model = $m, operating_system = $o, last_seen_utc = $now WHERE title_id = $t AND device_hash = $h;",
                    tx, ("$t", titleId), ("$h", deviceHash), ("$m", deviceModel), ("$o", operatingSystem), ("$now", now));
            }
            Execute(_db, "UPDATE accounts SET last_login_utc = $now WHERE id = $a;", tx, ("$a", accountId), ("$now", now));

            string ticket = Base64UrlTicket();
            // Built from the whole second used in the database rather than from a new clock
            // reading, so the client is told the same expiry that will be checked.
            var expires = DateTimeOffset.FromUnixTimeSeconds(now) + sessionLifetime;
            // Clears the expired sessions of all accounts. This runs with each successful login,
            // so no separate cleaning job is needed.
            Execute(_db, "DELETE FROM sessions WHERE expires_utc <= $now;", tx, ("$now", now));
            // Keeps the newest 15 so that the insert below makes 16. An account with 16 live
            // tickets loses its oldest; one with 3 loses none. Ticket times have only whole
            // seconds, so rowid decides between logins in the same second.
            Execute(_db, """
                DELETE FROM sessions WHERE account_id = $a AND ticket_hash NOT IN
                    (SELECT ticket_hash FROM sessions WHERE account_id = $a ORDER BY created_utc DESC, rowid DESC LIMIT $keep);
                """, tx, ("$a", accountId), ("$keep", MaxSessionsPerAccount - 1));
            Execute(_db, "INSERT INTO sessions (ticket_hash, account_id, created_utc, expires_utc) VALUES ($h, $a, $now, $exp);",
                tx, ("$h", HashTicket(ticket)), ("$a", accountId), ("$now", now), ("$exp", expires.ToUnixTimeSeconds()));

            // Read after the writes and in the same transaction, so the answer matches the account
            // as it is committed. Both stay null for a new account.
            string? displayName = null, avatarUrl = null;
            using (var cmd = Command(_db, "SELECT display_name, avatar_url FROM accounts WHERE id = $a;", tx, ("$a", accountId)))
            using (var reader = cmd.ExecuteReader())
            {
                if (reader.Read())
                {
                    displayName = reader.IsDBNull(0) ? null : reader.GetString(0);
                    avatarUrl = reader.IsDBNull(1) ? null : reader.GetString(1);
                }
            }
            // The reader has been closed by now. The ticket is returned only after this commit, so
            // a client cannot hold one that was never stored.
            tx.Commit();
            return new LoginOutcome.SignedIn(accountId, ticket, expires, created, displayName, avatarUrl);
        }
    }

    string InsertAccount(string titleId, long now, SqliteTransaction tx)
    {
        // Draws at most five times. SQLite's error 19 is a violated constraint, here a clash of
        // ids; it undoes that one statement and the transaction goes on. On the fifth attempt the
        // filter no longer matches, so the exception reaches the caller.
        for (int attempt = 0; ; attempt++)
        {
            // 8 random bytes give an identifier of 16 hexadecimal digits.
            string id = Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
            try
            {
                Execute(_db, "INSERT INTO accounts (id, title_id, created_utc, last_login_utc) VALUES ($id, $t, $now, $now);",
                    tx, ("$id", id), ("$t", titleId), ("$now", now));
                return id;
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19 && attempt < 4) { } // a clash of random ids: draw again
        }
    }

    internal abstract record AuthOutcome
    {
        /// <summary>
        /// The title comes from the account row and not from the request, so later calls act within
        /// the title the player signed in to.
        /// </summary>
        public sealed record Valid(string AccountId, string TitleId, string? DisplayName) : AuthOutcome;
        public sealed record Invalid : AuthOutcome;
        public sealed record Banned(string AccountId, Dictionary<string, List<string>> Details) : AuthOutcome;
    }

    /// <summary>Checks a session ticket: known, not expired, and its account not banned.</summary>
    internal AuthOutcome Authenticate(string ticket)
    {
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        lock (_gate)
        {
            // Looks the ticket up by its hash, since the ticket itself is not stored. An expiry
            // equal to the current second already counts as expired.
            using var cmd = Command(_db, """
                SELECT s.account_id, a.title_id, a.display_name FROM sessions s JOIN accounts a ON a.id = s.account_id
                WHERE s.ticket_hash = $h AND s.expires_utc > $now;
                """, null, ("$h", HashTicket(ticket)), ("$now", now));
            string accountId, titleId;
            string? displayName;
            using (var reader = cmd.ExecuteReader())
            {
                // An unknown ticket and an expired one look the same here, and the caller cannot
                // tell them apart.
                if (!reader.Read()) return new AuthOutcome.Invalid();
                accountId = reader.GetString(0);
                titleId = reader.GetString(1);
                displayName = reader.IsDBNull(2) ? null : reader.GetString(2);
            }
            // Bans do not delete sessions; they are checked on each call instead. A ticket refused
            // during a ban works again once the ban has ended or been lifted, provided it has not
            // expired by then.
            var details = ActiveBanDetails(accountId, now, null);
            return details.Count > 0 ? new AuthOutcome.Banned(accountId, details) : new AuthOutcome.Valid(accountId, titleId, displayName);
        }
    }

    // ---- display names ----

    internal enum NameOutcome { Set, Taken, LooksTaken, NoAccount }

    /// <summary>
    /// Refuses a name whose key another account of the title holds (Taken) or whose skeleton
    /// matches another's (LooksTaken). Each return before the commit rolls back.
    /// </summary>
    internal NameOutcome SetDisplayName(string accountId, string titleId, string displayName)
    {
        // The key decides whether two names are the same, the skeleton whether they look the same.
        // Both are stored with the name and must be updated together with it.
        string key = DisplayNameRules.Key(displayName);
        string skeleton = DisplayNameRules.Skeleton(displayName);
        lock (_gate)
        {
            // Taking the write lock before the checks keeps another process from claiming the name
            // between them and the update.
            using var tx = _db.BeginTransaction(deferred: false);
            var holder = Scalar<string?>(_db, "SELECT id FROM accounts WHERE title_id = $t AND display_name_key = $k;", tx,
                ("$t", titleId), ("$k", key));
            // The account may hold the key itself, for example when a player changes only the
            // letter case, and that is allowed. The look-alike query leaves out the own account
            // for the same reason.
            if (holder is not null && holder != accountId) return NameOutcome.Taken;
            var lookAlike = Scalar<string?>(_db, "SELECT id FROM accounts WHERE title_id = $t AND display_name_skeleton = $s AND id <> $a LIMIT 1;", tx,
                ("$t", titleId), ("$s", skeleton), ("$a", accountId));
            if (lookAlike is not null) return NameOutcome.LooksTaken;
            int changed;
            try
            {
                changed = Execute(_db, "UPDATE accounts SET display_name = $n, display_name_key = $k, display_name_skeleton = $s WHERE id = $a;", tx,
                    ("$n", displayName), ("$k", key), ("$s", skeleton), ("$a", accountId));
            }
            catch (SqliteException e) when (e.SqliteErrorCode == 19) { return NameOutcome.Taken; }
            // No row matched the id, so the account does not exist.
            if (changed == 0) return NameOutcome.NoAccount;
            tx.Commit();
            return NameOutcome.Set;
        }
    }

    // ---- host operations ----

    /// <summary>The account, or null when there is none with this id.</summary>
    public AccountRecord? FindAccount(string accountId)
    {
        // An unknown id gives null, but a null id is a mistake of the caller and throws.
        ArgumentNullException.ThrowIfNull(accountId);
        lock (_gate)
        {
            using var cmd = Command(_db, "SELECT id, title_id, display_name, avatar_url, created_utc, last_login_utc FROM accounts WHERE id = $a;", null, ("$a", accountId));
            using var reader = cmd.ExecuteReader();
            if (!reader.Read()) return null;
            return new AccountRecord(reader.GetString(0), reader.GetString(1),
                reader.IsDBNull(2) ? null : reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
                DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(4)), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(5)));
        }
    }

    /// <summary>
    /// Bans an account until <paramref name="expiresUtc"/> (kept to the second). An account may
    /// carry several bans; each shows in its refused logins, and calls with a ticket it already
    /// holds are refused the same way while the ban lasts.
    /// </summary>
    /// <returns>False when no account has this id.</returns>
    /// <exception cref="ArgumentException">The reason is empty or too long, or the expiry is not in the future.</exception>
    public bool BanAccount(string accountId, string reason, DateTimeOffset expiresUtc)
    {
        ArgumentNullException.ThrowIfNull(accountId);
        // The limit counts UTF-16 units: 200 pass and 201 throw. A reason of spaces alone is
        // refused too.
        if (string.IsNullOrWhiteSpace(reason) || reason.Length > MaxBanReasonLength)
            throw new ArgumentException($"A ban reason must be 1 to {MaxBanReasonLength} characters.", nameof(reason));
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        long expires = expiresUtc.ToUnixTimeSeconds();
        // Compared in whole seconds, the way bans are stored. An expiry at 100.9 with the clock at
        // 100.2 gives 100 against 100 and is refused, as such a ban would never be in force.
        if (expires <= now) throw new ArgumentException("A ban must expire in the future.", nameof(expiresUtc));
        lock (_gate)
        {
            using var tx = _db.BeginTransaction(deferred: false);
            // Lets an unknown account be reported as false, where the insert alone would fail on
            // the foreign key with an exception.
            if (Scalar<long>(_db, "SELECT COUNT(*) FROM accounts WHERE id = $a;", tx, ("$a", accountId)) == 0) return false;
            Execute(_db, "INSERT INTO bans (account_id, reason, created_utc, expires_utc) VALUES ($a, $r, $now, $exp);", tx,
                ("$a", accountId), ("$r", reason), ("$now", now), ("$exp", expires));
            tx.Commit();
        }
        // Logged after the commit and outside the lock, so the line appears only for a ban that
        // was stored, and a slow log does not hold up other calls.
        Log.Banned(_log, accountId, reason, FormatExpiry(expires));
        return true;
    }

    /// <summary>Lifts every ban of an account; gives how many there were.</summary>
    public int LiftBans(string accountId)
    {
        ArgumentNullException.ThrowIfNull(accountId);
        int lifted;
        // Deletes expired bans as well, so the number can be higher than that of bans in force,
        // and the account's ban history is gone afterwards. A single statement is atomic by itself
        // and needs no transaction.
        lock (_gate) lifted = Execute(_db, "DELETE FROM bans WHERE account_id = $a;", null, ("$a", accountId));
        if (lifted > 0) Log.BansLifted(_log, accountId, lifted);
        return lifted;
    }

    /// <summary>The account's bans in the order they were given; only those not yet expired unless <paramref name="includeExpired"/>.</summary>
    public IReadOnlyList<BanRecord> GetBans(string accountId, bool includeExpired = false)
    {
        ArgumentNullException.ThrowIfNull(accountId);
        long now = _clock.GetUtcNow().ToUnixTimeSeconds();
        var bans = new List<BanRecord>();
        lock (_gate)
        {
            // The flag is bound as 1 or 0, so one query serves both cases: with 1 the expiry no
            // longer matters. Ids only grow, which makes their order the order of giving.
            using var cmd = Command(_db, "SELECT id, reason, created_utc, expires_utc FROM bans WHERE account_id = $a AND ($all OR expires_utc > $now) ORDER BY id;",
                null, ("$a", accountId), ("$all", includeExpired), ("$now", now));
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
                bans.Add(new BanRecord(reader.GetInt64(0), accountId, reader.GetString(1),
                    DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(2)), DateTimeOffset.FromUnixTimeSeconds(reader.GetInt64(3))));
        }
        return bans;
    }

    /// <summary>reason → expiries (latest first) of the bans in force, reasons in the order first given.</summary>
    Dictionary<string, List<string>> ActiveBanDetails(string accountId, long now, SqliteTransaction? tx)
    {
        // Empty when no ban is in force, and callers take a count above 0 to mean banned. Two bans
        // for "spam" and one for "abuse" give two entries, with "spam" holding two expiries. The
        // caller must hold the lock and pass its open transaction, if any.
        var details = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        using var cmd = Command(_db, "SELECT reason, expires_utc FROM bans WHERE account_id = $a AND expires_utc > $now ORDER BY id;",
            tx, ("$a", accountId), ("$now", now));
        // Times are gathered as numbers first, so that they are sorted by value before they become
        // text.
        var expiries = new Dictionary<string, List<long>>(StringComparer.Ordinal);
        using (var reader = cmd.ExecuteReader())
        {
            while (reader.Read())
            {
                string reason = reader.GetString(0);
                // The first ban with a reason creates its list; later ones with exactly the same
                // text add to it.
                if (!expiries.TryGetValue(reason, out var list)) expiries[reason] = list = [];
                list.Add(reader.GetInt64(1));
            }
        }
        foreach (var (reason, list) in expiries)
        {
            // Comparing b with a reverses the order: 100, 300, 200 becomes 300, 200, 100.
            list.Sort((a, b) => b.CompareTo(a));
            details[reason] = list.ConvertAll(FormatExpiry);
        }
        return details;
    }

    /// <summary>
    /// Gives UTC to the second without a zone mark, so readers have to know it is UTC: 86400
    /// becomes 1970-01-02T00:00:00. The invariant culture keeps the digits and calendar independent
    /// of the host's settings.
    /// </summary>
    internal static string FormatExpiry(long unixSeconds)
        => DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture);

    // ---- hashing ----

    string HashDevice(string titleId, string deviceId)
        => Convert.ToHexString(HMACSHA256.HashData(_deviceKey, Encoding.UTF8.GetBytes(titleId + "\n" + deviceId)));

    // Tickets are 256 random bits, so a plain hash is enough to make a stolen database useless for signing in.
    static string HashTicket(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));

    /// <summary>
    /// 32 random bytes become 43 characters without padding, all of them usable in a header as they
    /// stand.
    /// </summary>
    static string Base64UrlTicket() => System.Buffers.Text.Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(32));

    // ---- SQL helpers ----

    static SqliteCommand Command(SqliteConnection db, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        // Builds a command that the caller must dispose. Values are always bound as parameters,
        // not joined into the text.
        var cmd = db.CreateCommand();
        cmd.CommandText = sql;
        // While a transaction is open on the connection, a command that does not carry it is
        // refused, so callers inside one must pass it along.
        cmd.Transaction = tx;
        // The provider does not take a bare null as a value, so it becomes DBNull, which SQLite
        // stores as NULL.
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which SetDisplayName and LiftBans use. The text may hold
    /// several statements, as in the schema steps.
    /// </summary>
    static int Execute(SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(db, sql, tx, parameters);
        return cmd.ExecuteNonQuery();
    }

    static T Scalar<T>(SqliteConnection db, string sql, SqliteTransaction? tx = null, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(db, sql, tx, parameters);
        object? value = cmd.ExecuteScalar();
        // No row and a NULL value both give the default: null for a string, 0 for a long. Nullable
        // value types are unwrapped first because Convert.ChangeType cannot convert to them.
        return value is null or DBNull ? default! : (T)Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), CultureInfo.InvariantCulture);
    }

    static partial class Log
    {
        [LoggerMessage(EventId = 110, Level = LogLevel.Information, Message = "Banned account {AccountId} for \"{Reason}\" until {ExpiresUtc} UTC")]
        public static partial void Banned(ILogger logger, string accountId, string reason, string expiresUtc);

        [LoggerMessage(EventId = 111, Level = LogLevel.Information, Message = "Lifted {Count} ban(s) of account {AccountId}")]
        public static partial void BansLifted(ILogger logger, string accountId, int count);
    }
}
