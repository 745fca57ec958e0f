/*
 * Gives each container test its own ClientContext, with helpers to build containers, fill slots
 * and count what they hold. The item definitions are static and shared between tests, so a test
 * that needs other properties should make its own definition.
 */
using Thornwake.Engine;
using Thornwake.Testing;
using Thornwake.Toolkit.Tests.Items;

namespace Thornwake.Toolkit.Tests.Containers;

/// <summary>A client with slot containers whose holders the test owns.</summary>
sealed class ContainerFixture : IDisposable
{
    public readonly ClientContext Ctx = new();

    public static readonly ItemDefinition Stone = TestItems.Stone();
    public static readonly ItemDefinition Hatchet = TestItems.Hatchet();
    public static readonly ItemDefinition Wood = new() { Id = 3, Name = "Wood", Category = "Resources", StackSize = 20, Icon = "log", WorldObject = "Wood" };

    public ContainerRegistry Registry => ContainerRegistry.Of(Ctx)!;

    /// <summary>A container named <paramref name="name"/> showing <paramref name="size"/> new holders.</summary>
    public SlotContainer Container(string name, int size)
    {
        var c = Ctx.Spawn(name + " window", g => g.AddComponent<SlotContainer>(s => s.m_Name = name)).GetComponent<SlotContainer>()!;
        var holders = new List<ItemHolder>();
        // Each slot gets a holder of its own, so size is also the number of slots a test can
        // index.
        for (int i = 0; i < size; i++) holders.Add(new ItemHolder());
        c.Setup(holders);
        return c;
    }

    public static ItemStack Stack(ItemDefinition def, int count) => new(def, count);

    /// <summary>
    /// Sets the holder's item directly, without a drag, so that a test can arrange its slots
    /// without using the code it checks.
    /// </summary>
    public static void Put(SlotContainer c, int slot, ItemDefinition def, int count) => c.Slots[slot].ItemHolder!.SetItem(new ItemStack(def, count));

    /// <summary>
    /// An empty slot counts as 0; tests that must tell it from a stack of zero also look at
    /// HasItem.
    /// </summary>
    public static int CountIn(SlotContainer c, int slot) => c.Slots[slot].CurrentItem?.Count ?? 0;

    public void Dispose() => Ctx.Dispose();
}
