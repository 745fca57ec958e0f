namespace Thornwake.Services.Backend;

public sealed partial class BackendStore
{
    /// <summary>The accounts with a ban in force at <paramref name="now"/> (one query, for the relay's periodic reading).</summary>
    public IReadOnlyCollection<string> BannedAccounts(DateTimeOffset now)
    {
        var ids = new List<string>();
        lock (_gate)
        {
            using var cmd = Command(_db, "SELECT DISTINCT account_id FROM bans WHERE expires_utc > $now;", null, ("$now", now.ToUnixTimeSeconds()));
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) ids.Add(reader.GetString(0));
        }
        return ids;
    }
}
