using System.Numerics;
using Thornwake.Engine;

namespace Thornwake.Toolkit.Controller;

/// <summary>
/// The item in the player's hands as seen in first person. Put it on an object under the
/// camera root; it shows a model of the player's <see cref="PlayerEventHandler.EquippedItem"/>
/// (made by <see cref="ModelFactory"/>, by default <see cref="HeldItemModels.Build"/>) at
/// <see cref="m_HoldPosition"/>, swaying against the look input and bobbing while the player
/// walks, and shows nothing while the hands are empty.
/// </summary>
public class HeldItemView : Component
{
    /// <summary>Where the item rests, in the camera root's axes (x right, y up, z forward).</summary>
    public Vector3 m_HoldPosition = new(0.28f, -0.3f, 0.55f);
    /// <summary>How the item is turned at rest, Euler degrees in the camera root's axes.</summary>
    public Vector3 m_HoldRotation = new(-10f, -15f, 0f);
    /// <summary>Metres of sway per unit of look input.</summary>
    public float m_SwayAmount = 0.02f;
    /// <summary>Largest sway offset, metres.</summary>
    public float m_MaxSway = 0.06f;
    /// <summary>How quickly the sway follows (per second).</summary>
    public float m_SwaySmoothing = 10f;
    /// <summary>Height of the walking bob, metres.</summary>
    public float m_BobHeight = 0.015f;
    /// <summary>Width of the walking bob, metres.</summary>
    public float m_BobWidth = 0.01f;
    /// <summary>Bob cycles per metre walked.</summary>
    public float m_BobCyclesPerMetre = 0.9f;

    PlayerEventHandler? _player;
    GameObject? _model;
    ItemStack? _shown;
    Vector3 _sway;
    float _bobPhase, _bobWeight;
    float _biteLength, _biteTime = -1f;

    /// <summary>Where a bite brings the item, relative to its rest position (towards the mouth).</summary>
    public Vector3 m_BiteOffset = new(-0.24f, 0.2f, -0.12f);

    /// <summary>Makes the model of a stack under the given parent; null shows nothing for it.</summary>
    public Func<ItemStack, Transform, GameObject?> ModelFactory { get; set; } = (stack, parent) => HeldItemModels.Build(stack.Definition, parent);

    /// <summary>The stack shown now, or null.</summary>
    public ItemStack? ShownItem => _shown;

    /// <summary>The model object shown now, or null.</summary>
    public GameObject? CurrentModel => _model;

    /// <summary>True while a model is shown.</summary>
    public bool IsShowing => _model is not null && IsAlive(_model) && _model.ActiveSelf;

    /// <summary>True while the model makes a bite (<see cref="PlayBite"/>).</summary>
    public bool IsBiting => _biteTime >= 0f;

    /// <summary>Brings the shown item to the mouth and back over <paramref name="seconds"/>.</summary>
    public void PlayBite(float seconds)
    {
        if (seconds <= 0f) return;
        _biteLength = seconds;
        _biteTime = 0f;
    }

    /// <summary>Offset of the model from its rest position this frame (sway and bob).</summary>
    public Vector3 CurrentOffset { get; private set; }

    public PlayerEventHandler? Player
    {
        get => _player;
        set => Bind(value);
    }

    protected override void Awake()
    {
        if (_player is null) Bind(GetComponentInParent<PlayerEventHandler>());
    }

    protected override void OnDestroy() => Bind(null);

    void Bind(PlayerEventHandler? player)
    {
        if (_player == player) return;
        _player?.EquippedItem.RemoveChangeListener(OnEquippedChanged);
        _player = player;
        _player?.EquippedItem.AddChangeListener(OnEquippedChanged);
        Show(_player?.EquippedItem.Get());
    }

    void OnEquippedChanged(ItemStack? stack) => Show(stack);

    /// <summary>Shows <paramref name="stack"/> (null: nothing), replacing what was shown.</summary>
    public void Show(ItemStack? stack)
    {
        if (ReferenceEquals(stack, _shown) && (stack is null || IsAlive(_model))) return;
        if (_model is not null && IsAlive(_model))
        {
            _model.SetActive(false);
            Destroy(_model);
        }
        _model = null;
        _shown = stack;
        if (stack is null || IsDestroyed) return;
        _model = ModelFactory(stack, Transform);
        if (_model is null) return;
        if (_model.Transform.Parent != Transform) _model.Transform.SetParent(Transform, false);
        _model.Transform.LocalPosition = m_HoldPosition;
        _model.Transform.LocalRotation = Quat.Euler(m_HoldRotation);
    }

    protected override void LateUpdate()
    {
        if (!IsShowing) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var p = _player;

        var look = p?.LookInput.Get() ?? Vector2.Zero;
        if (!float.IsFinite(look.X) || !float.IsFinite(look.Y)) look = Vector2.Zero;
        var swayTarget = new Vector3(-look.X, -look.Y, 0f) * m_SwayAmount;
        swayTarget = Vec.ClampMagnitude(swayTarget, MathF.Max(0f, m_MaxSway));
        _sway = Vector3.Lerp(_sway, swayTarget, Mathf.Clamp01(m_SwaySmoothing * dt));

        var v = p?.Velocity.Get() ?? Vector3.Zero;
        float speed = new Vector2(v.X, v.Z).Length();
        bool walking = (p?.IsGrounded.Get() ?? false) && speed > 0.5f && float.IsFinite(speed);
        _bobWeight = Mathf.MoveTowards(_bobWeight, walking ? 1f : 0f, 4f * dt);
        if (walking) _bobPhase = (_bobPhase + speed * m_BobCyclesPerMetre * dt) % 1f;
        float angle = _bobPhase * MathF.PI * 2f;
        var bob = new Vector3(MathF.Cos(angle) * m_BobWidth, -MathF.Abs(MathF.Sin(angle)) * m_BobHeight, 0f) * _bobWeight;

        var bite = Vector3.Zero;
        if (_biteTime >= 0f)
        {
            _biteTime += dt;
            if (_biteTime >= _biteLength) _biteTime = -1f;
            else bite = m_BiteOffset * MathF.Sin(MathF.PI * _biteTime / _biteLength);
        }

        CurrentOffset = _sway + bob + bite;
        _model!.Transform.LocalPosition = m_HoldPosition + CurrentOffset;
    }
}
