using Thornwake.Engine;

namespace Thornwake.Game.Creatures;

/// <summary>
/// A scene tool: when it first runs and whenever O is pressed, it clears its container and puts
/// one cannibal, made locally from the template (not through the network layer), at each of its
/// spawn points, facing as the point faces.
/// </summary>
public sealed class CannibalResetter : Component
{
    public string m_CannibalTemplate = AIGroup.TemplatePrefix + Animals.CreatureKinds.Cannibal;
    public Transform[] m_SpawnPoints = [];
    public Transform? m_Container;

    protected override void Start() => ResetCannibals();

    protected override void Update()
    {
        if (Context.Input.GetKeyDown(Key.O) && !EventSystem.IsKeyboardCaptured) ResetCannibals();
    }

    public void ResetCannibals()
    {
        var container = m_Container ?? Transform;
        foreach (var child in container.Children.ToArray()) Destroy(child.GameObject);
        foreach (var point in m_SpawnPoints)
        {
            if (!IsAlive(point)) continue;
            Context.Templates.TryInstantiate(m_CannibalTemplate, point.Position, point.Rotation, container);
        }
    }
}
