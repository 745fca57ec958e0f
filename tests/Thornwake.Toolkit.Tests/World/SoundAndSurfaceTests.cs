/*
 * Checks how SoundPlayer chooses and plays clips, and how SurfaceDatabase turns an index or an
 * object into a surface with sounds and effects. Clip choice is tested with seeded random sources,
 * so a failure can be repeated. Playback, effects and their clean-up run in a simulated client
 * whose loop is stepped past their lifetime. The surface tests share a database built from the
 * procedural clips registered in the constructor.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Toolkit.Tests.World;

public class SoundPlayerTests
{
    /// <summary>
    /// Builds n silent clips named c0, c1 and so on, so a test can tell by name or reference which
    /// one was picked.
    /// </summary>
    static SoundPlayer Clips(int n) => new(Enumerable.Range(0, n).Select(i => new AudioClip("c" + i, new float[10])));

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void Randomly_but_exclude_last_never_repeats_and_reaches_every_clip(int count)
    {
        var player = Clips(count);
        var random = new EngineRandom(7);
        var seen = new HashSet<AudioClip>();
        // Null before the first draw, so that draw passes the check whatever it returns.
        AudioClip? last = null;

        for (int i = 0; i < 500; i++)
        {
            var clip = player.Next(SelectionMethod.RandomlyButExcludeLast, random)!;
            Assert.NotSame(last, clip);
            seen.Add(clip);
            last = clip;
        }

        Assert.Equal(count, seen.Count);
    }

    [Fact]
    public void In_sequence_plays_the_clips_in_order_and_wraps()
    {
        var player = Clips(3);
        var random = new EngineRandom(1);

        // Select is lazy: the seven draws happen only when the assertion reads the names. Reading
        // them a second time would continue the sequence instead of repeating it.
        var names = Enumerable.Range(0, 7).Select(_ => player.Next(SelectionMethod.InSequence, random)!.Name);

        Assert.Equal(["c0", "c1", "c2", "c0", "c1", "c2", "c0"], names);
    }

    [Theory]
    [InlineData(SelectionMethod.Randomly)]
    [InlineData(SelectionMethod.RandomlyButExcludeLast)]
    [InlineData(SelectionMethod.InSequence)]
    public void One_clip_is_always_picked_and_an_empty_set_picks_none(SelectionMethod method)
    {
        var random = new EngineRandom(3);
        var one = Clips(1);
        // Picked twice on purpose: excluding the last clip would leave nothing to choose from, yet
        // the only clip must come back.
        Assert.Equal("c0", one.Next(method, random)!.Name);
        Assert.Equal("c0", one.Next(method, random)!.Name);
        Assert.Null(Clips(0).Next(method, random));
    }

    [Fact]
    public void Playing_fires_the_clip_on_the_source_with_the_volume()
    {
        using var ctx = new ClientContext();
        var source = ctx.Spawn("s", g => g.AddComponent<AudioSource>()).GetComponent<AudioSource>()!;
        var player = Clips(2);
        player.Volume = 0.5f;

        // The player's volume and the call's volume multiply: 0.5 x 0.8 = 0.4.
        var clip = ctx.Run(() => player.Play(SelectionMethod.InSequence, source, 0.8f));

        var shot = Assert.Single(source.OneShots);
        Assert.Same(clip, shot.Clip);
        Assert.Equal(0.4f, shot.Volume, 4);
    }

    [Fact]
    public void A_sound_at_a_point_plays_there_and_its_object_goes_when_the_clip_is_over()
    {
        using var ctx = new ClientContext();
        ProceduralSounds.RegisterDefaults(ctx.Audio);
        // A name the registry doesn't know is dropped, so two names give a count of 1.
        var player = SoundPlayer.FromNames(ctx.Audio, SoundNames.Chop(1), "no such clip");
        Assert.Equal(1, player.Count);

        var source = ctx.Run(() => GameAudio.PlayClipAtPoint(player.Next(SelectionMethod.Randomly, ctx.Random), new Vector3(1, 2, 3)))!;

        Assert.True(source.IsPlaying);
        Assert.Equal(new Vector3(1, 2, 3), source.Transform.Position);
        // Steps past the clip's end with 0.3 s to spare, by which time the temporary object must
        // be gone.
        ctx.Loop.StepFor(source.Clip!.Length + 0.3f, 0.05f);
        Assert.True(source.IsDestroyed);
    }

    [Fact]
    public void The_procedural_clips_are_registered_by_name_with_samples_within_range()
    {
        var registry = new AudioClipRegistry();
        ProceduralSounds.RegisterDefaults(registry);

        string[] names = [SoundNames.UiClick, SoundNames.Pickup, SoundNames.Chop(1), SoundNames.Hit("flesh", 1), SoundNames.Footstep("grass", 3), SoundNames.FireLoop];
        foreach (var name in names)
        {
            var clip = registry.Get(name);
            Assert.NotNull(clip);
            Assert.True(clip!.Length > 0.02f, name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // Staying within -1 to 1 is not enough, as silence would pass; at least one sample
            // must be clearly audible.
            Assert.Contains(clip.Samples, s => MathF.Abs(s) > 0.2f);
        }
    }
}

public sealed class SurfaceDatabaseTests : IDisposable
{
    readonly ClientContext _ctx = new();
    readonly SurfaceDatabase _db;

    public SurfaceDatabaseTests()
    {
        // The clips are registered before the database is built from the same registry, so they
        // are there to be found.
        ProceduralSounds.RegisterDefaults(_ctx.Audio);
        _db = SurfaceDatabase.CreateDefault(_ctx.Audio);
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Indexes outside the list, such as 99 or -7, give Dirt instead of throwing. GetSurfaceIndex
    /// returns -1 for an object without a surface, so that result can be passed straight back in.
    /// </summary>
    [Theory]
    [InlineData(-1, "Dirt")]
    [InlineData(0, "Grass")]
    [InlineData(1, "Wood")]
    [InlineData(99, "Dirt")]
    [InlineData(-7, "Dirt")]
    public void An_index_finds_its_surface_and_minus_one_or_an_unknown_index_the_default(int index, string name)
        => Assert.Equal(name, _db.GetSurface(index).Name);

    [Fact]
    public void A_colliders_surface_comes_from_the_nearest_surface_identity_else_the_default()
    {
        var tree = _ctx.Spawn("tree", g => g.AddComponent<SurfaceIdentity>(s => s.m_SurfaceName = "Wood"));
        // Has no identity of its own, so its surface must be found by going up to the tree.
        var branch = _ctx.Spawn("branch", g => g.Transform.SetParent(tree.Transform));
        // The database has no surface of this name, so an identity alone isn't enough and the
        // default is used.
        var rock = _ctx.Spawn("rock", g => g.AddComponent<SurfaceIdentity>(s => s.m_SurfaceName = "Marble"));
        var bare = _ctx.Spawn("bare");

        Assert.Equal("Wood", _db.GetSurface(branch).Name);
        Assert.Equal(1, _db.GetSurfaceIndex(branch));
        Assert.Same(_db.DefaultSurface, _db.GetSurface(rock));
        Assert.Same(_db.DefaultSurface, _db.GetSurface(bare));
        Assert.Same(_db.DefaultSurface, _db.GetSurface((GameObject?)null));
        Assert.Equal(-1, _db.GetSurfaceIndex(bare));
    }

    [Fact]
    public void Every_surface_has_sounds_of_every_type_and_wood_chops_with_chop_sounds()
    {
        // The default surface is appended so that it is checked even if the list leaves it out. A
        // missing sound set gives null, and null > 0 is false, so that fails too.
        foreach (var surface in _db.Surfaces.Append(_db.DefaultSurface))
            foreach (var type in Enum.GetValues<SoundType>())
                Assert.True(surface.GetSounds(type)?.Count > 0, $"{surface.Name} {type}");
        Assert.All(_db.FindByName("Wood")!.GetSounds(SoundType.Chop)!.Clips, c => Assert.StartsWith("chop_", c.Name));
    }

    [Fact]
    public void A_hit_effect_is_made_from_the_surfaces_particle_preset_and_removes_itself()
    {
        var wood = _db.FindByName("Wood")!;
        var fx = _ctx.Run(() => wood.SpawnEffect(SurfaceEffect.Chop, new Vector3(0, 1, 0), Quaternion.Identity))!;
        // Water has no effect for a hit, which gives null rather than an empty object.
        var water = _ctx.Run(() => _db.FindByName("Water")!.SpawnEffect(SurfaceEffect.Hit, Vector3.Zero, Quaternion.Identity));

        Assert.Equal(ParticlePreset.WoodChips, fx.GetComponent<ParticleEmitter>()!.Preset);
        Assert.Null(water);
        _ctx.Loop.StepFor(3f, 0.1f);
        Assert.True(fx.IsDestroyed);
    }
}
