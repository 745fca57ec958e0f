namespace Thornwake.Engine.Animation;

/// <summary>
/// The animation controller's parameters: named floats (with optional damping), integers,
/// bools and triggers, and layer weights. Bodies are animated procedurally from these by
/// the window; game code only sets them.
/// </summary>
public sealed class Animator : Component
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> _floatVelocity = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    readonly Dictionary<int, float> _layerWeights = new();

    public float Speed { get; set; } = 1f;

    protected internal override void OnEnable() => RenderRegistry.Current.Animators.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.Animators.Remove(this);

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>Moves the parameter toward <paramref name="value"/>, taking about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        if (dampTime <= 0f) { _floats[name] = value; return; }
        float current = _floats.GetValueOrDefault(name);
        float vel = _floatVelocity.GetValueOrDefault(name);
        _floats[name] = Mathf.SmoothDamp(current, value, ref vel, dampTime, MathF.Max(deltaTime, 1e-5f));
        _floatVelocity[name] = vel;
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetInteger(string name, int value) => _ints[name] = value;
    public int GetInteger(string name) => _ints.GetValueOrDefault(name);
    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.GetValueOrDefault(name);
    public void SetTrigger(string name) => _triggers.Add(name);
    public void ResetTrigger(string name) => _triggers.Remove(name);
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>Takes a set trigger (the procedural animation starts its motion once).</summary>
    public bool ConsumeTrigger(string name) => _triggers.Remove(name);

    public void SetLayerWeight(int layer, float weight) => _layerWeights[layer] = Mathf.Clamp01(weight);
    public float GetLayerWeight(int layer) => _layerWeights.TryGetValue(layer, out var w) ? w : layer == 0 ? 1f : 0f;
}
