/*
 * Builds sound effects sample by sample and defines the strings they are looked up by.
 * RegisterDefaults pulls clips from CreateAll, which walks the name lists, hands out seeds and
 * picks a generator for each sound. A generator fills a float buffer with filtered noise and tones
 * under decaying or arched envelopes; all generators but Fire then pass it to Finish for scaling
 * and end fades. No mutable state is shared: each generator makes its own Random from its seed, so
 * a clip depends on that seed and on the order of the draws.
 */
using Thornwake.Engine;

namespace Thornwake.Toolkit.Audio;

/// <summary>Names of the clips <see cref="ProceduralSounds"/> makes.</summary>
public static class SoundNames
{
    /// <summary>
    /// These strings are lookup keys: SoundPlayer.FromNames leaves out a name the registry lacks,
    /// so a mismatch gives silence, not an error.
    /// </summary>
    public const string UiClick = "ui_click";
    public const string Pickup = "pickup";
    public const string Equip = "equip";
    public const string Craft = "craft";
    public const string Jump = "jump";
    public const string Land = "land";
    public const string Swing = "swing";
    public const string BowShot = "bow_shot";
    public const string FireLoop = "fire_loop";
    public const string DoorOpen = "door_open";
    public const string DoorClose = "door_close";
    public const string Drink = "drink";
    public const string Eat = "eat";
    public const string Death = "death";

    /// <summary>Footstep clip <paramref name="variant"/> (1 based) on a surface ("dirt", "grass", "wood", "stone", "sand", "water", "metal").</summary>
    public static string Footstep(string surface, int variant) => $"footstep_{surface}_{variant}";
    /// <summary>Chopping clip <paramref name="variant"/> (1 based).</summary>
    public static string Chop(int variant) => $"chop_{variant}";
    /// <summary>Hit clip <paramref name="variant"/> on a material ("flesh", "wood", "stone", "metal", "dirt").</summary>
    public static string Hit(string material, int variant) => $"hit_{material}_{variant}";
    /// <summary>Clip of a projectile sinking in ("arrow", "spear").</summary>
    public static string Penetration(string projectile) => $"{projectile}_penetration";

    /// <summary>
    /// Variants run from 1 to this count on each surface, so 3 variants of 7 surfaces give 21
    /// clips. Changing a count shifts the seeds of all seeded clips made later in CreateAll, and so
    /// their sound.
    /// </summary>
    public const int FootstepVariants = 3;
    public const int ChopVariants = 3;
    public const int HitVariants = 2;

    /// <summary>
    /// The order matters, because CreateAll numbers its seeds along this list. A surface added here
    /// without a case of its own in the Footstep switch gets the default recipe, as "dirt" does.
    /// </summary>
    public static IReadOnlyList<string> FootstepSurfaces { get; } = ["dirt", "grass", "wood", "stone", "sand", "water", "metal"];
    public static IReadOnlyList<string> HitMaterials { get; } = ["flesh", "wood", "stone", "metal", "dirt"];
}

/// <summary>
/// Makes the game's basic sounds from noise and tones (mono, 22 050 Hz), so the game has
/// sound without recorded files. Every clip comes out the same on every run.
/// </summary>
public static class ProceduralSounds
{
    /// <summary>
    /// Sets buffer lengths, the time step and the filter coefficients. Tones must stay below half
    /// of it, 11025 Hz, or they fold back as other pitches. Fire also has chances and decays
    /// counted per sample, which would change in real time with this rate.
    /// </summary>
    public const int SampleRate = 22050;

    /// <summary>Makes every clip of <see cref="SoundNames"/> and registers it by name.</summary>
    public static void RegisterDefaults(AudioClipRegistry registry)
    {
        foreach (var clip in CreateAll()) registry.Register(clip);
    }

    /// <summary>
    /// Runs lazily: a clip is synthesised when the caller asks for it, and a second enumeration
    /// makes them all again from seed 1.
    /// </summary>
    public static IEnumerable<AudioClip> CreateAll()
    {
        // Goes up by one per seeded clip: footsteps take 1 to 21, chops 22 to 24, hits 25 to 34,
        // and the single sounds follow from 35. A seeded clip inserted in the middle changes the
        // sound of those after it; one added at the end leaves them alone.
        int seed = 1;
        foreach (var surface in SoundNames.FootstepSurfaces)
            for (int v = 1; v <= SoundNames.FootstepVariants; v++)
                yield return Footstep(SoundNames.Footstep(surface, v), surface, seed++);
        for (int v = 1; v <= SoundNames.ChopVariants; v++)
            yield return Chop(SoundNames.Chop(v), seed++);
        foreach (var material in SoundNames.HitMaterials)
            for (int v = 1; v <= SoundNames.HitVariants; v++)
                yield return Hit(SoundNames.Hit(material, v), material, seed++);
        yield return Penetration(SoundNames.Penetration("arrow"), 0.12f, seed++);
        yield return Penetration(SoundNames.Penetration("spear"), 0.2f, seed++);
        // The click and the pickup pass no seed: their noise share is 0, so the random draws do
        // not reach the samples.
        yield return Blip(SoundNames.UiClick, 1800f, 1800f, 0.035f, 0.5f);
        yield return Blip(SoundNames.Pickup, 520f, 1040f, 0.16f, 0.45f);
        yield return Blip(SoundNames.Equip, 300f, 220f, 0.12f, 0.4f, noise: 0.3f, seed: seed++);
        yield return Blip(SoundNames.Craft, 660f, 880f, 0.22f, 0.35f, noise: 0.15f, seed: seed++);
        yield return NoiseBurst(SoundNames.Jump, 0.14f, 0.25f, 0.35f, attack: 0.02f, seed: seed++);
        yield return Thud(SoundNames.Land, 70f, 0.22f, 0.8f, seed++);
        yield return Whoosh(SoundNames.Swing, 0.22f, seed++);
        yield return Twang(SoundNames.BowShot, seed++);
        yield return Fire(SoundNames.FireLoop, 2f, seed++);
        yield return Creak(SoundNames.DoorOpen, 220f, 330f, seed++);
        yield return Creak(SoundNames.DoorClose, 300f, 180f, seed++);
        yield return Gulp(SoundNames.Drink, seed++);
        yield return NoiseBurst(SoundNames.Eat, 0.25f, 0.45f, 0.5f, attack: 0.01f, seed: seed++, crunch: true);
        yield return Blip(SoundNames.Death, 240f, 90f, 0.7f, 0.5f, noise: 0.2f, seed: seed++);
    }

    // ---- building blocks ----

    static float[] Buffer(float seconds) => new float[Math.Max(1, (int)(seconds * SampleRate))];

    /// <summary>
    /// Uniform in -1 to 1. Each call uses up one draw, so adding or moving a call changes the rest
    /// of the clip.
    /// </summary>
    static float Noise(Random rng) => (float)(rng.NextDouble() * 2.0 - 1.0);

    /// <summary>One-pole low-pass coefficient for a cut-off frequency.</summary>
    static float LowPass(float cutoff) => 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);

    /// <summary>
    /// Scales the samples in place so the loudest reaches the given peak, then fades the ends. A
    /// loudest sample of 0.3 with peak 0.6 gives a factor of 2, so generators may mix their parts
    /// at any level and only the proportions count.
    /// </summary>
    static AudioClip Finish(string name, float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        // An all-zero buffer is left as it is, since scaling would divide by zero.
        if (max > 0f)
        {
            float k = peak / max;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        // short fade at both ends against clicks
        int fade = Math.Min(s.Length / 4, SampleRate / 400);
        // The fade is 55 samples, about 2.5 ms, or a quarter of a shorter buffer, so the two fades
        // cannot overlap. Below 4 samples it is 0 and the loop, with its division, is skipped. At
        // i = 0 the factor is 0, so the first and last samples become silent.
        for (int i = 0; i < fade; i++)
        {
            float f = i / (float)fade;
            s[i] *= f;
            s[^(i + 1)] *= f;
        }
        return new AudioClip(name, s, SampleRate);
    }

    /// <summary>
    /// Filtered noise gives the scrape and a quickly fading sine the weight of the step. The table
    /// sets length in seconds, cut-off in Hz, decay rate per second and the sine's level.
    /// </summary>
    static AudioClip Footstep(string name, string surface, int seed)
    {
        var rng = new Random(seed);
        (float len, float cutoff, float decay, float body) = surface switch
        {
            "grass" => (0.16f, 2600f, 26f, 0.1f),
            "wood" => (0.14f, 1500f, 30f, 0.5f),
            "stone" => (0.1f, 4200f, 45f, 0.2f),
            "sand" => (0.2f, 3400f, 18f, 0.05f),
            "water" => (0.26f, 1200f, 12f, 0.1f),
            "metal" => (0.18f, 5000f, 28f, 0.4f),
            _ => (0.14f, 1800f, 28f, 0.25f),
        };
        // Varies the length by up to 10 percent either way, so variants of one surface differ in
        // more than their noise.
        len *= 0.9f + (float)rng.NextDouble() * 0.2f;
        var s = Buffer(len);
        float a = LowPass(cutoff * (0.85f + (float)rng.NextDouble() * 0.3f)), lp = 0f, lp2 = 0f;
        // Metal rings at a fixed 900 Hz and makes no draw here; the others get a thud between 110
        // and 150 Hz.
        float bodyFreq = surface == "metal" ? 900f : 110f + (float)rng.NextDouble() * 40f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // The second factor ramps up over the first 2.5 ms, so the noise does not start at
            // full level.
            float env = MathF.Exp(-t * decay) * MathF.Min(1f, t * 400f);
            // Two one-pole filters in a row cut the highs more steeply than one; lp and lp2 carry
            // their state from sample to sample.
            lp += a * (Noise(rng) - lp);
            lp2 += a * (lp - lp2);
            float v = lp2 * env;
            // Swells the noise between 0.2 and 1.0 of its level 23 times a second for a sloshing
            // sound.
            if (surface == "water") v *= 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 23f * t);
            v += body * MathF.Sin(2f * MathF.PI * bodyFreq * t) * MathF.Exp(-t * decay * 1.5f);
            s[i] = v;
        }
        return Finish(name, s, 0.6f);
    }

    static AudioClip Chop(string name, int seed)
    {
        var rng = new Random(seed);
        var s = Buffer(0.28f);
        float f0 = 150f + (float)rng.NextDouble() * 40f;
        float a = LowPass(3000f), lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (Noise(rng) - lp);
            // The crack falls to about a third in 17 ms, while the knock's base tone takes 56 ms,
            // so the strike is heard first and the wood rings on.
            float crack = lp * MathF.Exp(-t * 60f);
            float knock = MathF.Sin(2f * MathF.PI * f0 * t) * MathF.Exp(-t * 18f) + 0.5f * MathF.Sin(2f * MathF.PI * f0 * 2.7f * t) * MathF.Exp(-t * 30f);
            s[i] = crack * 1.2f + knock * 0.8f;
        }
        return Finish(name, s, 0.8f);
    }

    static AudioClip Hit(string name, string material, int seed)
    {
        var rng = new Random(seed);
        // Metal decays at rate 9 and still has about 17 percent of its ring at 0.2 s, so it needs
        // the longer buffer.
        float len = material == "metal" ? 0.5f : 0.2f;
        var s = Buffer(len);
        float a = LowPass(material switch { "flesh" => 700f, "dirt" => 1200f, "wood" => 2200f, _ => 4000f }), lp = 0f;
        float tone = material switch { "flesh" => 90f, "wood" => 240f, "stone" => 420f, "metal" => 1250f, _ => 120f };
        tone *= 0.9f + (float)rng.NextDouble() * 0.2f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (Noise(rng) - lp);
            float v = lp * MathF.Exp(-t * 40f);
            // The partials are not whole multiples of the tone, which makes it clang. The highest
            // is at most 1250 * 1.1 * 5.4 = 7425 Hz, still under half the sample rate.
            if (material == "metal")
                v += 0.6f * (MathF.Sin(2f * MathF.PI * tone * t) + 0.6f * MathF.Sin(2f * MathF.PI * tone * 2.76f * t) + 0.3f * MathF.Sin(2f * MathF.PI * tone * 5.4f * t)) * MathF.Exp(-t * 9f);
            else
                v += 0.7f * MathF.Sin(2f * MathF.PI * tone * t) * MathF.Exp(-t * 28f);
            s[i] = v;
        }
        return Finish(name, s, 0.75f);
    }

    static AudioClip Penetration(string name, float len, int seed)
    {
        var rng = new Random(seed);
        var s = Buffer(len);
        float a = LowPass(1500f), lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (Noise(rng) - lp);
            s[i] = lp * MathF.Exp(-t * 25f) + 0.4f * MathF.Sin(2f * MathF.PI * 180f * t) * MathF.Exp(-t * 35f);
        }
        return Finish(name, s, 0.7f);
    }

    /// <summary>
    /// A tone gliding from one frequency to the other over len, which must be above 0 because it
    /// divides the time.
    /// </summary>
    static AudioClip Blip(string name, float from, float to, float len, float peak, float noise = 0f, int seed = 0)
    {
        var rng = new Random(seed);
        var s = Buffer(len);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / len;
            float f = from + (to - from) * u;
            // Summing the phase step by step keeps the glide true. Multiplying the moving
            // frequency by t would overshoot: a 520 to 1040 Hz glide would end at 1560 Hz.
            phase += 2 * Math.PI * f / SampleRate;
            // Rises in about 3 ms, then falls with the square of the time left: a quarter of the
            // level remains halfway.
            float env = MathF.Min(1f, t * 300f) * (1f - u) * (1f - u);
            s[i] = ((float)Math.Sin(phase) + noise * Noise(rng)) * env;
        }
        return Finish(name, s, peak);
    }

    /// <summary>
    /// Here cutoffShare is a share of 8000 Hz, so 0.25 filters at 2000 Hz. The attack is in seconds
    /// and must be above 0, or the first sample becomes 0 / 0 and NaN spreads through Finish.
    /// </summary>
    static AudioClip NoiseBurst(string name, float len, float cutoffShare, float peak, float attack, int seed, bool crunch = false)
    {
        var rng = new Random(seed);
        var s = Buffer(len);
        float a = LowPass(cutoffShare * 8000f), lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (Noise(rng) - lp);
            // Dividing by len fits the decay to the clip: whatever the length, it ends near
            // exp(-8), or 0.03 percent.
            float env = MathF.Min(1f, t / attack) * MathF.Exp(-t * 8f / len);
            // The absolute sine peaks 28 times a second, so the 0.25 s eating clip gets 7 bites.
            if (crunch) env *= 0.5f + 0.5f * MathF.Abs(MathF.Sin(2f * MathF.PI * 14f * t));
            s[i] = lp * env;
        }
        return Finish(name, s, peak);
    }

    static AudioClip Thud(string name, float freq, float len, float peak, int seed)
    {
        var rng = new Random(seed);
        var s = Buffer(len);
        float a = LowPass(900f), lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            lp += a * (Noise(rng) - lp);
            // The factor (1 - t) makes the pitch sink as freq * (1 - 2t): 70 Hz falls to about 39
            // Hz at 0.22 s. Keep len under 0.5 s, where the pitch would reach zero and turn back.
            s[i] = MathF.Sin(2f * MathF.PI * freq * t * (1f - t)) * MathF.Exp(-t * 14f) + lp * MathF.Exp(-t * 30f);
        }
        return Finish(name, s, peak);
    }

    static AudioClip Whoosh(string name, float len, int seed)
    {
        var rng = new Random(seed);
        var s = Buffer(len);
        float lp = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / len;
            // The coefficient is worked out anew for each sample, as the cut-off sweeps from 400
            // Hz up to 2800 Hz in the middle and back, in step with the loudness.
            float a = LowPass(400f + 2400f * MathF.Sin(MathF.PI * u));
            lp += a * (Noise(rng) - lp);
            s[i] = lp * MathF.Sin(MathF.PI * u);
        }
        return Finish(name, s, 0.5f);
    }

    static AudioClip Twang(string name, int seed)
    {
        var rng = new Random(seed);
        var s = Buffer(0.35f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Starts 15 percent sharp, at 207 Hz, and settles towards 180 Hz like a released
            // string.
            float f = 180f * (1f + 0.15f * MathF.Exp(-t * 30f));
            s[i] = (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(4f * MathF.PI * f * t)) * MathF.Exp(-t * 11f)
                   + 0.3f * Noise(rng) * MathF.Exp(-t * 80f);
        }
        return Finish(name, s, 0.6f);
    }

    /// <summary>
    /// Does not go through Finish, whose fades would dip to silence each time the loop comes round.
    /// </summary>
    static AudioClip Fire(string name, float len, int seed)
    {
        var rng = new Random(seed);
        var s = Buffer(len);
        float a = LowPass(500f), lp = 0f, crackle = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            lp += a * (Noise(rng) - lp);
            // A chance of 0.0009 per sample gives about 20 pops a second. A new pop resets the
            // level to 1 and does not add to the old one; it then halves about every 46 samples,
            // or 2 ms.
            if (rng.NextDouble() < 0.0009) crackle = 1f;
            crackle *= 0.985f;
            s[i] = lp * 0.8f + crackle * Noise(rng);
        }
        // the loop starts and ends on the same rumble, so no fade is wanted at the seam
        float max = s.Max(MathF.Abs);
        // The peak was measured before this loop, so the factor stays the same for all samples.
        if (max > 0f) for (int i = 0; i < s.Length; i++) s[i] *= 0.45f / max;
        return new AudioClip(name, s, SampleRate);
    }

    static AudioClip Creak(string name, float from, float to, int seed)
    {
        var rng = new Random(seed);
        float len = 0.45f;
        var s = Buffer(len);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float u = t / len;
            // The glide carries a wobble of 12 Hz either way, 7 times a second. The frequency must
            // stay positive, so that the phase grows and its remainder below stays within 0 to 1.
            float f = from + (to - from) * u + 12f * MathF.Sin(2f * MathF.PI * 7f * t);
            phase += 2 * Math.PI * f / SampleRate;
            // a sawtooth-like tone through a stutter gives the wooden creak
            float saw = (float)(phase / (2 * Math.PI) % 1.0) * 2f - 1f;
            float stutter = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * 31f * t);
            s[i] = (saw * 0.5f + 0.1f * Noise(rng)) * stutter * MathF.Sin(MathF.PI * u);
        }
        return Finish(name, s, 0.45f);
    }

    static AudioClip Gulp(string name, int seed)
    {
        var rng = new Random(seed);
        var s = Buffer(0.3f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A triangle from 0 up to 1 at 0.15 s and back, so 0.5 at both 0.075 s and 0.225 s. It
            // drives loudness and frequency together, and its 0.3 must match the buffer length.
            float gulp = t < 0.15f ? t / 0.15f : (0.3f - t) / 0.15f;
            float f = 260f + 300f * gulp;
            // The faint noise is outside the envelope, so it keeps its level until the end fade in
            // Finish.
            s[i] = MathF.Sin(2f * MathF.PI * f * t) * MathF.Max(0f, gulp) + 0.05f * Noise(rng);
        }
        return Finish(name, s, 0.5f);
    }
}
