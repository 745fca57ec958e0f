using Thornwake.Engine;
using Thornwake.StoreProbe;

// Writes rounds of changes into a preference store and saves after each, printing
// "saved N" once Save has returned. It runs until it is killed; a new run carries on
// from the round the store holds.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Thornwake.StoreProbe <store file>");
    return 2;
}
using var store = new SqlitePreferenceStore(args[0]);
if (!store.IsPersistent || store.MovedAsideTo is not null)
{
    Console.Out.WriteLine("unreadable");
    return 1;
}
int round = store.GetInt("round");
Console.Out.WriteLine($"start {round}");
while (true)
{
    round++;
    ProbeRounds.Write(store, round);
    if (!store.TrySave())
    {
        Console.Out.WriteLine("failed");
        return 1;
    }
    Console.Out.WriteLine($"saved {round}");
}
