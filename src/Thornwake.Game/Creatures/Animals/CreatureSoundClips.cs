/*
 * Synthesizes creature sounds as sample arrays instead of loading them. Register fills the
 * registry once with a clip for each creature, kind and variant, plus the bites, and Set later
 * gathers the variants of one prefix into a player by the same numbered names. Each clip has its
 * own fixed seed, so every run produces the same sounds.
 */
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Creatures.Animals;

/// <summary>The creatures' voices, made procedurally: growls, grunts, bleats and screams (two or three clips each, so no clip plays twice in a row).</summary>
public static class CreatureSoundClips
{
    const int Rate = 22050;
    /// <summary>
    /// Voice picks pitch and roughness by index here, so reordering the names changes how each
    /// creature sounds.
    /// </summary>
    static readonly string[] s_voices = ["wolf", "boar", "deer", "cannibal"];
    static readonly string[] s_kinds = ["idle", "attack", "hurt", "death"];
    public const int Variants = 3;

    public static void Register(AudioClipRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // Bites are registered last, so finding the first one means an earlier call got past the
        // voices.
        if (registry.Get("bite_1") is not null) return;
        int seed = 7;
        for (int v = 0; v < s_voices.Length; v++)
            for (int k = 0; k < s_kinds.Length; k++)
                for (int i = 1; i <= Variants; i++)
                    registry.Register(Voice($"{s_voices[v]}_{s_kinds[k]}_{i}", v, k, seed++));
        for (int i = 1; i <= Variants; i++) registry.Register(Bite($"bite_{i}", seed++));
    }

    /// <summary>The set of clips "<paramref name="prefix"/>_1" … of the registry.</summary>
    public static SoundPlayer Set(AudioClipRegistry registry, string prefix) =>
        SoundPlayer.FromNames(registry, Enumerable.Range(1, Variants).Select(i => $"{prefix}_{i}").ToArray());

    static AudioClip Voice(string name, int voice, int kind, int seed)
    {
        var rng = new Random(seed);
        // Base pitch by creature, shape by kind of sound.
        float pitch = voice switch { 0 => 180f, 1 => 95f, 2 => 420f, _ => 260f } * (0.9f + 0.2f * (float)rng.NextDouble());
        float length = kind switch { 0 => 0.6f, 1 => 0.45f, 2 => 0.3f, _ => 0.9f };
        float rough = voice == 1 ? 0.6f : voice == 3 ? 0.45f : 0.25f;
        int n = (int)(length * Rate);
        var samples = new float[n];
        float phase = 0f, noise = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            // Death falls from 1.2 to 0.6 times the pitch, attack rises from 0.9 to 1.4, and the
            // rest waver by 15%.
            float sweep = kind == 3 ? 1.2f - 0.6f * t : kind == 1 ? 0.9f + 0.5f * t : 1f + 0.15f * MathF.Sin(t * 18f);
            // Phase is accumulated because the pitch changes per sample; computing it from time
            // alone would distort the sweep.
            phase += MathF.Tau * pitch * sweep / Rate;
            noise = noise * 0.85f + ((float)rng.NextDouble() * 2f - 1f) * 0.15f;
            // Fades in over the first twelfth (0.05 s of a 0.6 s idle) and out towards zero,
            // avoiding clicks.
            float env = MathF.Min(1f, t * 12f) * MathF.Pow(1f - t, 1.4f);
            samples[i] = env * (0.55f * MathF.Sin(phase) + 0.25f * MathF.Sin(2.02f * phase) + rough * noise * 3f) * 0.6f;
        }
        return new AudioClip(name, samples, Rate);
    }

    static AudioClip Bite(string name, int seed)
    {
        var rng = new Random(seed);
        int n = (int)(0.15f * Rate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            samples[i] = MathF.Pow(1f - t, 3f) * ((float)rng.NextDouble() * 2f - 1f) * 0.8f;
        }
        return new AudioClip(name, samples, Rate);
    }
}
