/*
 * Defines the creature kinds as immutable value records and turns each into a networked game
 * object. Register stores one factory per kind under "Animals/" plus its name, the same name
 * AIGroup instantiates by, so that Build can make the creature on demand. Build puts the network,
 * health, movement, senses and sound components on a root object, gets the visible body from
 * CreatureModels as a child, and chooses the brain's actions from the temper. A new kind needs
 * both its record and a place in All, or it gets no template.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Network;
using Thornwake.Toolkit;
using Thornwake.Toolkit.Creatures;
using Thornwake.Toolkit.Navigation;

namespace Thornwake.Game.Creatures.Animals;

/// <summary>What a creature kind does when it notices a player.</summary>
public enum CreatureTemper
{
    /// <summary>Chases and attacks whoever it sees (wolf, cannibal).</summary>
    Hunter = 0,
    /// <summary>Minds its business until hurt, then charges (boar).</summary>
    ChargesWhenHurt = 1,
    /// <summary>Runs away (deer).</summary>
    Flees = 2,
}

/// <summary>One creature kind's values, model and sounds.</summary>
public sealed record CreatureKind
{
    public required string Name { get; init; }
    public required CreatureTemper Temper { get; init; }
    public float Health { get; init; } = 100f;
    public float HitDamage { get; init; } = 15f;
    public float AttackDistance { get; init; } = 2.2f;
    public float HitMomentDelay { get; init; } = 0.35f;
    public float AttackDuration { get; init; } = 1f;
    public float WalkSpeed { get; init; } = 1.6f;
    public float RunSpeed { get; init; } = 6f;
    /// <summary>
    /// Stays below AttackDistance in each kind that attacks, so an agent halted 1.4 from its target
    /// is still in biting range; the boar has the least room, with 1.8.
    /// </summary>
    public float StoppingDistance { get; init; } = 1.4f;
    public float SightRange { get; init; } = 25f;
    public float FieldOfView { get; init; } = 140f;
    /// <summary>
    /// Selects the two-legged body in CreatureModels and a fixed eye height in Build.
    /// </summary>
    public bool Humanoid { get; init; }
    /// <summary>Body length, height and width of a four-legged model (or the height of a humanoid).</summary>
    public Vector3 Size { get; init; } = new(1.2f, 0.8f, 0.4f);
    public Color Colour { get; init; } = new(0.4f, 0.4f, 0.4f);
    public CreatureDeathMode DeathMode { get; init; } = CreatureDeathMode.DieAnimation;
    public float DestroyDelay { get; init; } = 10f;
    /// <summary>
    /// Prefix of the kind's sound sets: "wolf" leads to "wolf_idle", "wolf_attack", "wolf_hurt" and
    /// "wolf_death", so a new voice needs clips under all four names.
    /// </summary>
    public required string Voice { get; init; }
}

/// <summary>The creature kinds of the map, registered as the templates "Animals/" + name.</summary>
public static class CreatureKinds
{
    /// <summary>
    /// The names double as template suffixes and as the entries of AIGroup.m_Agents, so changing
    /// one also means changing the groups that list it.
    /// </summary>
    public const string Wolf = "Wolf";
    public const string Boar = "Boar";
    public const string Deer = "Deer";
    public const string Cannibal = "Cannibal";

    public static readonly CreatureKind WolfKind = new()
    {
        Name = Wolf, Temper = CreatureTemper.Hunter, Health = 80f, HitDamage = 12f, AttackDistance = 2f, WalkSpeed = 1.8f, RunSpeed = 6.5f,
        Size = new Vector3(1.3f, 0.8f, 0.35f), Colour = new Color(0.55f, 0.52f, 0.48f), Voice = "wolf",
    };

    public static readonly CreatureKind BoarKind = new()
    {
        Name = Boar, Temper = CreatureTemper.ChargesWhenHurt, Health = 120f, HitDamage = 20f, AttackDistance = 1.8f, WalkSpeed = 1.2f, RunSpeed = 7f,
        SightRange = 18f, FieldOfView = 120f, Size = new Vector3(1.2f, 0.75f, 0.5f), Colour = new Color(0.3f, 0.22f, 0.16f), Voice = "boar",
    };

    /// <summary>
    /// No damage is needed because the Flees temper gets no attack action in Build.
    /// </summary>
    public static readonly CreatureKind DeerKind = new()
    {
        Name = Deer, Temper = CreatureTemper.Flees, Health = 60f, HitDamage = 0f, WalkSpeed = 1.4f, RunSpeed = 8f, SightRange = 30f, FieldOfView = 220f,
        Size = new Vector3(1.4f, 1.3f, 0.35f), Colour = new Color(0.6f, 0.42f, 0.26f), Voice = "deer",
    };

    /// <summary>
    /// For a humanoid, Size.X is the torso's width and Size.Z its depth, while for a four-legged
    /// kind X is the length and Z the width.
    /// </summary>
    public static readonly CreatureKind CannibalKind = new()
    {
        Name = Cannibal, Temper = CreatureTemper.Hunter, Health = 100f, HitDamage = 15f, AttackDistance = 2.1f, WalkSpeed = 1.5f, RunSpeed = 5.5f,
        FieldOfView = 160f, Humanoid = true, Size = new Vector3(0.5f, 1.8f, 0.35f), Colour = new Color(0.55f, 0.38f, 0.3f),
        DeathMode = CreatureDeathMode.Ragdoll, Voice = "cannibal",
    };

    /// <summary>
    /// Must stay below the four kinds: static initializers run in textual order, so placed above
    /// them this list would be filled with nulls.
    /// </summary>
    public static IReadOnlyList<CreatureKind> All { get; } = [WolfKind, BoarKind, DeerKind, CannibalKind];

    /// <summary>Registers every kind's template (and the creature sounds) on a client.</summary>
    public static void Register(ClientContext ctx)
    {
        ArgumentNullException.ThrowIfNull(ctx);
        // Comes before the templates because Build asks for the sound sets by name.
        CreatureSoundClips.Register(ctx.Audio);
        foreach (var kind in All)
        {
            var k = kind;
            // Registers a factory, not a finished object, so each creature gets its own
            // components; the closure holds this kind and this client's audio registry.
            ctx.Templates.Register(AIGroup.TemplatePrefix + k.Name, () => Build(k, ctx.Audio));
        }
    }

    /// <summary>Builds one creature of a kind: its body, senses, brain, agent, health, death, sounds and network parts.</summary>
    public static GameObject Build(CreatureKind kind, AudioClipRegistry audio)
    {
        var go = new GameObject(kind.Name);
        go.AddComponent<NetworkView>(v => { v.Synchronization = StreamMode.Unreliable; v.SendRate = 10; });
        go.AddComponent<EntityEventHub>();
        go.AddComponent<CreatureVitals>(v => v.m_MaxHealth = kind.Health);
        go.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MaxDistance = 45f; });
        // Built under the root so that moving the root carries the body along; the result is kept
        // because AIAnimator below needs its animator.
        var body = CreatureModels.Build(kind, go.Transform);
        go.AddComponent<CreatureSettings>(s =>
        {
            s.m_HitDamage = kind.HitDamage;
            s.m_MaxAttackDistance = kind.AttackDistance;
            s.m_HitMomentDelay = kind.HitMomentDelay;
            s.m_AttackDuration = kind.AttackDuration;
        });
        // The agent begins at walking speed; the running speed goes only to the mover.
        go.AddComponent<NavAgent>(a => { a.m_Speed = kind.WalkSpeed; a.m_StoppingDistance = kind.StoppingDistance; a.m_Acceleration = 14f; a.m_AngularSpeed = 420f; });
        go.AddComponent<CreatureMover>(m => { m.m_WalkSpeed = kind.WalkSpeed; m.m_RunSpeed = kind.RunSpeed; });
        go.AddComponent<CreatureSenses>(s =>
        {
            s.m_SightRange = kind.SightRange;
            s.m_FieldOfView = kind.FieldOfView;
            // Four-legged eyes sit at nine tenths of the body height: 0.72 for the wolf (0.8
            // high), 1.17 for the deer (1.3 high).
            s.m_EyeHeight = kind.Humanoid ? 1.6f : kind.Size.Y * 0.9f;
        });
        go.AddComponent<CreatureSounds>(s =>
        {
            s.m_Idle = CreatureSoundClips.Set(audio, kind.Voice + "_idle");
            s.m_Attack = CreatureSoundClips.Set(audio, kind.Voice + "_attack");
            s.m_Hurt = CreatureSoundClips.Set(audio, kind.Voice + "_hurt");
            s.m_Death = CreatureSoundClips.Set(audio, kind.Voice + "_death");
        });
        var brain = go.AddComponent<CreatureBrain>();
        brain.AddAction(new IdleAction());
        brain.AddAction(new WanderAction());
        // Idling and wandering are common to all tempers; what is added here decides how the
        // creature answers a player.
        switch (kind.Temper)
        {
            case CreatureTemper.Hunter:
            case CreatureTemper.ChargesWhenHurt:
                // The chase has no sounds of its own: it opens with the attack set and goes on
                // with the idle set.
                var chase = brain.AddAction(new Chase
                {
                    m_InitialScreamAudio = CreatureSoundClips.Set(audio, kind.Voice + "_attack"),
                    m_ScreamingAudio = CreatureSoundClips.Set(audio, kind.Voice + "_idle"),
                });
                var attack = brain.AddAction(new AttackAction());
                if (kind.Temper == CreatureTemper.ChargesWhenHurt)
                {
                    // Both actions need the condition. With it on the chase alone, an unhurt boar
                    // could still attack a player who came close enough; hunters get neither
                    // condition here.
                    chase.Preconditions[CreatureFacts.IsHurt] = true;
                    attack.Preconditions[CreatureFacts.IsHurt] = true;
                }
                break;
            case CreatureTemper.Flees:
                brain.AddAction(new FleeAction());
                break;
        }
        go.AddComponent<CreatureDeath>(d =>
        {
            d.m_DeathMode = kind.DeathMode;
            d.m_DestroyDelay = kind.DestroyDelay;
        });
        // The animator sits on the child "Body", not on the root, so it is handed over directly.
        // It is the same one CreatureBodyMotion reads, which is how the "Get Hit" trigger becomes
        // a visible flinch.
        go.AddComponent<AIAnimator>(a => a.m_Animator = body.GetComponent<Animator>());
        go.AddComponent<CreatureBite>(b => b.m_HitSound = CreatureSoundClips.Set(audio, "bite"));
        go.AddComponent<CreatureNet>();
        return go;
    }
}
