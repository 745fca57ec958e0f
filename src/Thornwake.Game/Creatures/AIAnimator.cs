using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Creatures;

/// <summary>
/// A creature's hit reaction: each change of its health with a negative delta sets the weight
/// of animation layer 1 to |delta| / 100 and fires the trigger "Get Hit". The owner hears the
/// change-health attempt; other clients react to the mirrored health (see <see cref="CreatureNet"/>).
/// </summary>
public sealed class AIAnimator : Component
{
    public Animator? m_Animator;

    EntityEventHub? _entity;

    protected override void Start()
    {
        _entity = GetComponent<EntityEventHub>();
        _entity?.ChangeHealth.AddListener(OnChangeHealth);
        m_Animator ??= GetComponentInChildren<Animator>();
    }

    protected override void OnDestroy() => _entity?.ChangeHealth.RemoveListener(OnChangeHealth);

    void OnChangeHealth(HealthChange change) => React(change.Delta);

    /// <summary>Plays the reaction to a change of <paramref name="delta"/> (nothing unless it is damage).</summary>
    public void React(float delta)
    {
        if (!(delta < 0f)) return;
        m_Animator ??= GetComponentInChildren<Animator>();
        if (m_Animator is null) return;
        m_Animator.SetLayerWeight(1, MathF.Abs(delta) / 100f);
        m_Animator.SetTrigger("Get Hit");
    }
}
