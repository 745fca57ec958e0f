using System.Numerics;
using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.Inventory;
using Thornwake.Network;
using Thornwake.Toolkit;

namespace Thornwake.Game.World.Trees;

/// <summary>One kind of loot a mineable object gives the player who hits it.</summary>
public sealed record MineableLoot(string ItemName, int MinAmount, int MaxAmount, float Chance = 1f);

/// <summary>
/// A breakable resource of the world (a tree, a rock). Health is kept by each client for
/// itself; only the destruction is shared, by whoever manages the object. A hit counts only
/// from a tool made for <see cref="m_RequiredToolPurpose"/>; it takes (1 − resistance) of the
/// damage and gives the hitting player loot with a gather line in the message feed. Out of
/// health, the object leaves its debris ("Objects/" + the debris template's name, through the
/// network layer), is destroyed here and sends <see cref="Destroyed"/>.
/// </summary>
public class MineableObject : Component
{
    public const string ObjectsPath = "Objects/";

    /// <summary>Sent when the object is destroyed here by damage (not when a remote call removes it).</summary>
    public readonly GameSignal Destroyed = new();

    public ToolPurpose m_RequiredToolPurpose = ToolPurpose.CutWood;
    /// <summary>Part of each hit's damage the object shrugs off (0 to 1).</summary>
    public float m_Resistance = 0.5f;
    /// <summary>Name of the debris template (created as "Objects/" + this); empty for none.</summary>
    public string m_DestroyedObject = "";
    /// <summary>Where the debris appears, in the object's own space.</summary>
    public Vector3 m_DestroyedObjectOffset;
    /// <summary>What each counted hit gives the hitting player.</summary>
    public MineableLoot[] m_Loot = [];
    public float m_CurrentHealth = 100f;

    public bool IsBroken { get; private set; }

    protected void MarkBroken() => IsBroken = true;

    /// <summary>Takes (1 − resistance) × <paramref name="damage"/> off; at 0 or below the object is destroyed.</summary>
    public void ReceiveDamage(float damage)
    {
        if (IsBroken || IsDestroyed || !float.IsFinite(damage) || damage <= 0f) return;
        m_CurrentHealth -= (1f - Math.Clamp(m_Resistance, 0f, 1f)) * damage;
        if (m_CurrentHealth < float.Epsilon) DestroyObject();
    }

    /// <summary>
    /// A tool's hit: counted only when <paramref name="purposes"/> include the required purpose;
    /// then the damage is taken and loot is given to <paramref name="hitter"/>. True when it counted.
    /// </summary>
    public bool TryToolHit(float damage, IReadOnlyCollection<ToolPurpose> purposes, PlayerEventHandler? hitter)
    {
        if (IsBroken || IsDestroyed || purposes is null || !purposes.Contains(m_RequiredToolPurpose)) return false;
        GiveLoot(hitter);
        ReceiveDamage(damage);
        return true;
    }

    /// <summary>Gives the loot to the local player's inventory and writes what was gathered in the message feed.</summary>
    protected void GiveLoot(PlayerEventHandler? hitter)
    {
        if (hitter is null || m_Loot.Length == 0 || InventoryController.Instance is not { } inventory) return;
        foreach (var loot in m_Loot)
        {
            if (loot.Chance < 1f && Context.Random.Value > loot.Chance) continue;
            int amount = loot.MinAmount >= loot.MaxAmount ? loot.MinAmount : Context.Random.Range(loot.MinAmount, loot.MaxAmount + 1);
            if (amount <= 0) continue;
            inventory.AddItemToCollection(loot.ItemName, amount, InventoryController.InventoryCollectionName, out int added);
            if (added < amount)
            {
                inventory.AddItemToCollection(loot.ItemName, amount - added, InventoryController.HotbarCollectionName, out int more);
                added += more;
            }
            if (added > 0) MessageFeed.PushMessage(GatherLine(loot.ItemName, added));
            else MessageFeed.PushMessage("No room for " + loot.ItemName);
        }
    }

    /// <summary>The message feed's line for gathered loot.</summary>
    public static string GatherLine(string itemName, int amount) => $"+{amount} {itemName}";

    /// <summary>Leaves the debris, destroys the object here and sends <see cref="Destroyed"/>.</summary>
    public virtual void DestroyObject()
    {
        if (IsBroken) return;
        IsBroken = true;
        SpawnDebris();
        Destroy(GameObject);
        Destroyed.Send();
    }

    /// <summary>Destroys the object here and nothing else (another client broke it).</summary>
    public void DestroyObjectRPC()
    {
        if (IsBroken) return;
        IsBroken = true;
        Destroy(GameObject);
    }

    protected void SpawnDebris()
    {
        if (string.IsNullOrEmpty(m_DestroyedObject)) return;
        var at = Transform.Position + Transform.TransformDirection(m_DestroyedObjectOffset);
        var net = NetClient.For(Context);
        string path = ObjectsPath + m_DestroyedObject;
        if (!Context.Templates.Has(path))
        {
            Log.LogWarning("The debris '{Path}' of '{Object}' is not a template", path, GameObject.Name);
            return;
        }
        if (net.InRoom) net.Instantiate(path, at, Quaternion.Identity, 0, null);
        else Context.Templates.TryInstantiate(path, at, Quaternion.Identity);
    }
}
