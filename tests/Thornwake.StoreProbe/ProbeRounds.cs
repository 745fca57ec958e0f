namespace Thornwake.StoreProbe;

/// <summary>
/// What round r of the probe writes, and so what a store that last saved round R holds.
/// Shared with the tests that check the store after killing the probe.
/// </summary>
public static class ProbeRounds
{
    public const int Slots = 16;
    public const int Flags = 8;
    /// <summary>Every this many rounds the round starts by deleting everything.</summary>
    public const int ClearEvery = 50;

    public static float FloatOf(int r) => r * 0.1f + 1f / 3f;

    public static string TextOf(int r) => $"value {r} \u2713 " + new string((char)('a' + r % 26), r % 7 * 300);

    /// <summary>The changes of round r, made on <paramref name="store"/>.</summary>
    public static void Write(Engine.Storage.IPreferenceStore store, int r)
    {
        if (r % ClearEvery == 0) store.DeleteAll();
        store.SetInt("round", r);
        store.SetInt($"i{r % Slots}", r);
        store.SetFloat($"f{r % Slots}", FloatOf(r));
        store.SetString($"s{r % Slots}", TextOf(r));
        store.DeleteKey($"d{(r + Flags - 1) % Flags}");
        store.SetInt($"d{r % Flags}", r);
    }

    /// <summary>The keys and values a store holds after rounds 1..R (R = 0: nothing).</summary>
    public static Dictionary<string, object> Expected(int rounds)
    {
        var e = new Dictionary<string, object>(StringComparer.Ordinal);
        if (rounds <= 0) return e;
        int lastClear = rounds / ClearEvery * ClearEvery;
        e["round"] = rounds;
        for (int slot = 0; slot < Slots; slot++)
        {
            int r = rounds - ((rounds - slot) % Slots + Slots) % Slots;
            if (r < 1 || r < lastClear) continue;
            e[$"i{slot}"] = r;
            e[$"f{slot}"] = FloatOf(r);
            e[$"s{slot}"] = TextOf(r);
        }
        e[$"d{rounds % Flags}"] = rounds;
        return e;
    }

    public static IEnumerable<string> AllKeys()
    {
        yield return "round";
        for (int i = 0; i < Slots; i++)
        {
            yield return $"i{i}";
            yield return $"f{i}";
            yield return $"s{i}";
        }
        for (int i = 0; i < Flags; i++) yield return $"d{i}";
    }
}
