using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Surfaces;

/// <summary>Kinds of sound a surface plays.</summary>
public enum SoundType
{
    Footstep = 0,
    BulletImpact = 1,
    Chop = 2,
    Hit = 3,
    Jump = 4,
    Land = 5,
    SpearPenetration = 6,
    ArrowPenetration = 7,
}

/// <summary>Kinds of visual effect a surface makes where it is hit.</summary>
public enum SurfaceEffect
{
    BulletImpact,
    Hit,
    Chop,
}

/// <summary>
/// One kind of surface (dirt, wood, stone, flesh): its sounds by <see cref="SoundType"/>
/// and the particle effect of each kind of hit, named by an engine particle preset
/// ("Dust", "WoodChips", "Sparks", "Blood"; empty for none).
/// </summary>
public sealed class SurfaceType
{
    readonly Dictionary<SoundType, SoundPlayer> _sounds = new();

    public SurfaceType(string name) => Name = name;

    public string Name { get; }
    public string BulletImpactEffect { get; set; } = "";
    public string HitEffect { get; set; } = "";
    public string ChopEffect { get; set; } = "";

    public SoundPlayer? GetSounds(SoundType type) => _sounds.GetValueOrDefault(type);

    public SurfaceType SetSounds(SoundType type, SoundPlayer player)
    {
        _sounds[type] = player;
        return this;
    }

    public string EffectName(SurfaceEffect effect) => effect switch
    {
        SurfaceEffect.BulletImpact => BulletImpactEffect,
        SurfaceEffect.Hit => HitEffect,
        _ => ChopEffect,
    };

    /// <summary>Plays a sound of <paramref name="type"/> at a point; null when the surface has none.</summary>
    public AudioClip? PlaySound(SoundType type, Vector3 position, float volume = 1f, SelectionMethod method = SelectionMethod.RandomlyButExcludeLast)
        => GetSounds(type)?.PlayAtPosition(method, position, volume);

    /// <summary>Plays a sound of <paramref name="type"/> through <paramref name="source"/>.</summary>
    public AudioClip? PlaySound(SoundType type, AudioSource source, float volume = 1f, SelectionMethod method = SelectionMethod.RandomlyButExcludeLast)
        => GetSounds(type)?.Play(method, source, volume);

    /// <summary>Makes the effect of <paramref name="effect"/> at a pose; it removes itself when done. Null when the surface has none.</summary>
    public GameObject? SpawnEffect(SurfaceEffect effect, Vector3 position, Quaternion rotation)
    {
        string name = EffectName(effect);
        if (string.IsNullOrEmpty(name) || !Enum.TryParse<ParticlePreset>(name, ignoreCase: true, out var preset)) return null;
        var go = new GameObject($"{Name} {effect} effect");
        go.Transform.SetPositionAndRotation(position, rotation);
        var emitter = go.AddComponent<ParticleEmitter>(e => e.UsePreset(preset));
        EngineObject.Destroy(go, emitter.Lifetime + 0.5f);
        return go;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Marks the surface of a collider's object by name; objects without one (and names the
/// database does not know) count as the default surface.
/// </summary>
public sealed class SurfaceIdentity : Component
{
    public string m_SurfaceName = "";

    public string SurfaceName => m_SurfaceName;
}

/// <summary>
/// The surfaces of the game: a default surface and a list. A surface index is a position
/// in the list; -1 (and any index outside the list) means the default surface, which is
/// how surfaces travel in effect messages.
/// </summary>
public sealed class SurfaceDatabase
{
    readonly List<SurfaceType> _surfaces;

    public SurfaceDatabase(SurfaceType defaultSurface, IEnumerable<SurfaceType> surfaces)
    {
        DefaultSurface = defaultSurface;
        _surfaces = surfaces.ToList();
    }

    public SurfaceType DefaultSurface { get; }
    public IReadOnlyList<SurfaceType> Surfaces => _surfaces;

    /// <summary>The surface at <paramref name="index"/>, or the default surface for -1 or an index outside the list.</summary>
    public SurfaceType GetSurface(int index) => index >= 0 && index < _surfaces.Count ? _surfaces[index] : DefaultSurface;

    /// <summary>Position of <paramref name="surface"/> in the list, or -1 (the default surface and unknown ones).</summary>
    public int GetSurfaceIndex(SurfaceType? surface) => surface is null ? -1 : _surfaces.IndexOf(surface);

    public SurfaceType? FindByName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        foreach (var s in _surfaces)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return string.Equals(DefaultSurface.Name, name, StringComparison.OrdinalIgnoreCase) ? DefaultSurface : null;
    }

    /// <summary>The surface of an object (its own or its nearest parent's <see cref="SurfaceIdentity"/>), or the default surface.</summary>
    public SurfaceType GetSurface(GameObject? hitObject)
    {
        if (hitObject is null || hitObject.IsDestroyed) return DefaultSurface;
        var id = hitObject.GetComponentInParent<SurfaceIdentity>();
        return FindByName(id?.SurfaceName) ?? DefaultSurface;
    }

    /// <summary>The surface of a collider's object, or the default surface.</summary>
    public SurfaceType GetSurface(Component? collider)
        => collider is null || collider.IsDestroyed ? DefaultSurface : GetSurface(collider.GameObject);

    /// <summary>The index of an object's surface for the wire, -1 for the default surface.</summary>
    public int GetSurfaceIndex(GameObject? hitObject) => GetSurfaceIndex(GetSurface(hitObject));

    /// <summary>
    /// The game's surfaces with procedural sounds from <paramref name="clips"/> (see
    /// <see cref="ProceduralSounds"/>): dirt is the default; the list holds grass, wood,
    /// stone, metal, sand, water and flesh, in that order.
    /// </summary>
    public static SurfaceDatabase CreateDefault(AudioClipRegistry clips)
    {
        SurfaceType Make(string name, string footsteps, string material, string impact, string hit, string chop, bool chopsLikeWood = false)
        {
            var s = new SurfaceType(name) { BulletImpactEffect = impact, HitEffect = hit, ChopEffect = chop };
            s.SetSounds(SoundType.Footstep, Variants(clips, v => SoundNames.Footstep(footsteps, v), SoundNames.FootstepVariants));
            var hits = Variants(clips, v => SoundNames.Hit(material, v), SoundNames.HitVariants);
            s.SetSounds(SoundType.BulletImpact, hits);
            s.SetSounds(SoundType.Hit, Variants(clips, v => SoundNames.Hit(material, v), SoundNames.HitVariants));
            s.SetSounds(SoundType.Chop, chopsLikeWood
                ? Variants(clips, SoundNames.Chop, SoundNames.ChopVariants)
                : Variants(clips, v => SoundNames.Hit(material, v), SoundNames.HitVariants));
            s.SetSounds(SoundType.Jump, SoundPlayer.FromNames(clips, SoundNames.Jump));
            s.SetSounds(SoundType.Land, SoundPlayer.FromNames(clips, SoundNames.Land));
            s.SetSounds(SoundType.SpearPenetration, SoundPlayer.FromNames(clips, SoundNames.Penetration("spear")));
            s.SetSounds(SoundType.ArrowPenetration, SoundPlayer.FromNames(clips, SoundNames.Penetration("arrow")));
            return s;
        }

        var dirt = Make("Dirt", "dirt", "dirt", "Dust", "Dust", "Dust");
        return new SurfaceDatabase(dirt,
        [
            Make("Grass", "grass", "dirt", "Dust", "Dust", "Dust"),
            Make("Wood", "wood", "wood", "WoodChips", "WoodChips", "WoodChips", chopsLikeWood: true),
            Make("Stone", "stone", "stone", "Sparks", "Dust", "Dust"),
            Make("Metal", "metal", "metal", "Sparks", "Sparks", "Sparks"),
            Make("Sand", "sand", "dirt", "Dust", "Dust", "Dust"),
            Make("Water", "water", "dirt", "", "", ""),
            Make("Flesh", "dirt", "flesh", "Blood", "Blood", "Blood"),
        ]);
    }

    static SoundPlayer Variants(AudioClipRegistry clips, Func<int, string> name, int count)
        => SoundPlayer.FromNames(clips, Enumerable.Range(1, count).Select(name).ToArray());
}
