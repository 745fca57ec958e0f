/*
 * Builds a new ItemDefinition on each call, so tests do not share one; Hatchet lists Durability
 * first, which a test relies on by index, and Stone sets no properties.
 */
namespace Thornwake.Toolkit.Tests.Items;

/// <summary>Small definitions for item tests.</summary>
static class TestItems
{
    public static ItemDefinition Hatchet(int stackSize = 1) => new()
    {
        Id = 23,
        Name = "Stone Hatchet",
        Category = "Tools",
        StackSize = stackSize,
        Properties = [ItemPropertyValue.FromFloat("Durability", 100f), ItemPropertyValue.FromInt("Defense", 0)],
    };

    public static ItemDefinition Stone(int stackSize = 20) => new()
    {
        Id = 2,
        Name = "Stone",
        Category = "Resources",
        StackSize = stackSize,
    };
}
