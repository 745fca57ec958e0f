using Microsoft.Extensions.Logging;

namespace Thornwake.Toolkit.Vitals;

/// <summary>
/// The player's stats from what it wears: the player's <see cref="PlayerEventHandler.Defense"/>
/// is the sum of the integer "Defense" values of the equipped stacks that have one.
/// Needs a <see cref="PlayerEventHandler"/> on its object or a parent.
/// </summary>
public class PlayerStats : Thornwake.Engine.Core.Component
{
    PlayerEventHandler? _player;

    public PlayerEventHandler? Player => _player;

    protected override void Awake()
    {
        _player = GetComponent<PlayerEventHandler>() ?? GetComponentInParent<PlayerEventHandler>();
        if (_player is null) Log.LogError("The player stats on '{Object}' are not under a player.", GameObject.Name);
    }

    /// <summary>Sum of the integer "Defense" values of <paramref name="equipped"/> (empty entries and other kinds add nothing).</summary>
    public static int SumDefense(IEnumerable<ItemStack?> equipped)
    {
        int sum = 0;
        foreach (var stack in equipped)
            if (stack?.FindProperty(ItemPropertyNames.Defense) is { Type: ItemPropertyType.Int } d)
                sum += d.Int;
        return sum;
    }

    /// <summary>Sets the player's defence to <paramref name="defense"/>.</summary>
    public void SetDefense(int defense) => _player?.Defense.Set(defense);

    /// <summary>Sets the player's defence from the stacks now equipped.</summary>
    public void RecalculateDefense(IEnumerable<ItemStack?> equipped) => SetDefense(SumDefense(equipped));
}
