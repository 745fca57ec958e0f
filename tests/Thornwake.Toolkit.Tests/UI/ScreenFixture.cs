/*
 * Sets up a client and its interface for the UI tests and turns gestures into input that is spread
 * over frames. A test puts stacks into slots, performs a click or drag, and reads the result from
 * the data or the views. The pointer helpers write to the client's input feed and step the harness
 * after each change, so the event system handles press, movement and release in separate frames.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Testing;
using Thornwake.Toolkit.UI;

namespace Thornwake.Toolkit.Tests.UI;

/// <summary>
/// One client at 1280×720 with the inventory screen (its containers owning their holders)
/// and the HUD, pointer helpers that go through the event system, and a small catalog.
/// Any error the interface logs (a failing handler) fails the test.
/// </summary>
sealed class ScreenFixture : IDisposable
{
    /// <summary>
    /// The definitions are static and shared between tests, so a test should vary the stacks made
    /// from them and leave these objects alone. The stack limit of 20 decides the merge and
    /// overflow results.
    /// </summary>
    public static readonly ItemDefinition Stone = new() { Id = 2, Name = "Stone", Category = "Resources", StackSize = 20, Icon = "rock", WorldObject = "Stone" };
    public static readonly ItemDefinition Wood = new() { Id = 1, Name = "Wood", Category = "Resources", StackSize = 20, Icon = "log", WorldObject = "Wood" };
    public static readonly ItemDefinition Hatchet = new()
    {
        Id = 23, Name = "Stone Hatchet", Category = "Tools", StackSize = 1, Icon = "hatchet_stone", WorldObject = "StoneHatchet",
        Properties = [ItemPropertyValue.FromFloat("Durability", 100f), ItemPropertyValue.FromFloat("Damage", 12f)],
    };

    readonly TestHarness _harness = new();
    readonly ClientContext.Scope _scope;

    /// <summary>
    /// The order matters: the client must be entered before UISystem.Current refers to it, the
    /// screen size is set before anything is built, and holders must exist before Put uses them.
    /// The final step gives the layout a frame, since the helpers aim at screen rectangles.
    /// </summary>
    public ScreenFixture(bool open = true)
    {
        Ctx = _harness.AddClient("player");
        _scope = Ctx.Enter();
        UISystem.Current.ScreenSize = new Vector2(1280, 720);
        Screen = InventoryScreen.Build(new InventoryScreenOptions { StartOpen = open });
        Screen.CreateOwnHolders();
        Hud = HudScreen.Build();
        Step();
    }

    public ClientContext Ctx { get; }
    public InventoryScreen Screen { get; }
    public HudScreen Hud { get; }
    public ContainerRegistry Registry => ContainerRegistry.For(Ctx);
    public SlotContainer Inventory => Screen.Inventory.Container;
    InputFeed Feed => Ctx.Input.Feed;

    public void Step(int frames = 1) => _harness.Step(frames);

    public void StepFor(float seconds) => _harness.StepFor(seconds);

    /// <summary>
    /// Replaces whatever the slot holds and returns the very stack it stored, so tests can check
    /// identity later.
    /// </summary>
    public ItemStack Put(int slot, ItemDefinition def, int count)
    {
        var stack = new ItemStack(def, count);
        Inventory.Slots[slot].ItemHolder!.SetItem(stack);
        return stack;
    }

    public ItemStack? At(int slot) => Inventory.Slots[slot].CurrentItem;

    public SlotView View(int slot) => Screen.Inventory.ViewOf(slot)!;

    public static Vector2 CenterOf(Component c) => c.GameObject.GetRectTransform().ScreenRect.Center;

    public void MoveTo(Vector2 p)
    {
        Feed.MovePointerTo(p);
        Step();
    }

    /// <summary>Presses over <paramref name="from"/>, moves to <paramref name="to"/> in a few frames and releases.</summary>
    public void Drag(Vector2 from, Vector2 to, PointerButton button = PointerButton.Left, bool shift = false)
    {
        MoveTo(from);
        if (shift) Feed.SetKey(Key.LeftShift, true);
        Feed.SetButton(button, true);
        Step();
        // Four moves at 25, 50, 75 and 100 percent of the way give the drag intermediate positions
        // before the release.
        for (int i = 1; i <= 4; i++) MoveTo(Vector2.Lerp(from, to, i / 4f));
        Feed.SetButton(button, false);
        Step();
        // Shift is let go a frame after the button, so it is still down while the drop is handled.
        if (shift) Feed.SetKey(Key.LeftShift, false);
        Step();
    }

    public void Drag(int fromSlot, int toSlot, PointerButton button = PointerButton.Left, bool shift = false)
        => Drag(CenterOf(View(fromSlot)), CenterOf(View(toSlot)), button, shift);

    public void Click(Vector2 p)
    {
        MoveTo(p);
        Feed.SetButton(PointerButton.Left, true);
        Step();
        Feed.SetButton(PointerButton.Left, false);
        Step();
    }

    public void Dispose()
    {
        // Leaves the client's scope before the harness that owns the client is torn down.
        _scope.Dispose();
        _harness.Dispose();
    }
}
