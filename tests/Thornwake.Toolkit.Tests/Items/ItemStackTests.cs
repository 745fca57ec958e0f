/*
 * Pins down how an ItemStack limits its count and keeps its property values to itself. Stacks are
 * built from the TestItems definitions and changed through their setters; the tests then listen to
 * StackChanged and PropertyChanged, and check that the definition and sibling stacks still hold
 * their own values.
 */
namespace Thornwake.Toolkit.Tests.Items;

public class ItemStackTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(20, 20)]
    [InlineData(21, 20)]
    [InlineData(int.MaxValue, 20)]
    public void The_constructor_clamps_the_count_to_one_up_to_the_stack_size(int asked, int expected)
        => Assert.Equal(expected, new ItemStack(TestItems.Stone(20), asked).Count);

    [Fact]
    public void The_count_setter_keeps_0_to_stack_size_and_signals_only_real_changes()
    {
        var stack = new ItemStack(TestItems.Stone(20), 5);
        int changes = 0;
        stack.StackChanged.AddListener(() => changes++);

        // 5 to 5 is no change, 0 is the first, 50 is held at 20 for the second, and -3 is held at
        // 0 for the third. The setter permits 0, whereas the constructor never goes below 1.
        stack.Count = 5;
        stack.Count = 0;
        stack.Count = 50;
        stack.Count = -3;

        Assert.Equal(0, stack.Count);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void A_stack_owns_copies_of_the_property_values()
    {
        var def = TestItems.Hatchet();
        var a = new ItemStack(def);
        var b = new ItemStack(def);

        a.DurabilityProperty!.SetCurrent(40f);

        Assert.Equal(new FloatValue(40f, 100f), a.DurabilityProperty.Float);
        Assert.Equal(100f, b.Durability);
        Assert.Equal(100f, def.FindProperty("Durability")!.Float.Current);
    }

    [Fact]
    public void Custom_property_values_are_copied_too()
    {
        var def = TestItems.Hatchet();
        // The new list has Durability at 25 and leaves the definition at 100. The stack must copy
        // it in turn, or the later change to custom[0], which is Durability, would show up in the
        // stack.
        var custom = ItemProperties.ChangePropertyValue(def.Properties, "Durability", 25f);
        var stack = new ItemStack(def, 1, custom);

        custom[0].SetCurrent(1f);

        Assert.Equal(new FloatValue(25f, 100f), stack.FindProperty("Durability")!.Float);
        Assert.Equal(100f, def.FindProperty("Durability")!.Float.Current);
    }

    [Fact]
    public void Property_changes_with_notification_raise_property_changed_and_silent_ones_do_not()
    {
        var stack = new ItemStack(TestItems.Hatchet());
        var seen = new List<string>();
        stack.PropertyChanged.AddListener(p => seen.Add($"{p.Name}={p.ValueText}"));

        // ValueText shows current/default for a float and the bare number for an int. The silent
        // change to 98 must leave no entry.
        stack.DurabilityProperty!.SetCurrent(99f);
        stack.DurabilityProperty.SetCurrent(98f, notify: false);
        stack.FindProperty("Defense")!.SetInt(3);

        Assert.Equal(["Durability=99/100", "Defense=3"], seen);
    }

    [Fact]
    public void A_missing_durability_reads_as_minus_one()
    {
        var stone = new ItemStack(TestItems.Stone());
        Assert.Null(stone.DurabilityProperty);
        // -1 stands for no durability at all, so a caller has to test for it before calculating
        // with the value.
        Assert.Equal(-1f, stone.Durability);
        Assert.Equal(-1f, ItemProperties.DurabilityOf(stone.Properties));
    }

    [Fact]
    public void Properties_are_found_by_exact_name_and_setting_the_wrong_kind_is_refused()
    {
        var stack = new ItemStack(TestItems.Hatchet());

        Assert.Null(stack.FindProperty("durability"));
        Assert.Throws<InvalidOperationException>(() => stack.FindProperty("Durability")!.SetInt(3));
    }

    [Fact]
    public void A_clone_is_a_separate_stack_with_the_same_count_and_values()
    {
        // The stack size is raised to 5 because the default of 1 would clamp the count of 4 to 1.
        var stack = new ItemStack(TestItems.Hatchet(5), 4);
        stack.DurabilityProperty!.SetCurrent(60f);

        var clone = stack.Clone();
        clone.DurabilityProperty!.SetCurrent(10f);

        Assert.Equal(4, clone.Count);
        Assert.Equal(60f, stack.Durability);
        Assert.Equal(10f, clone.Durability);
    }
}
