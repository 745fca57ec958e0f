/*
 * Checks the view model in the player's hands against a simulated client. Setting
 * Player.EquippedItem is what drives the view: it builds a model for the new stack, drops the old
 * one, and shows nothing for null. Stepping frames then moves that model by CurrentOffset, which
 * comes from look and movement input. Equipment changes and object creation go through Ctx.Run,
 * while inputs are set directly and take effect in the next stepped frames. The last test builds
 * models without a player or a view.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game;
using Thornwake.Game.Content;
using Thornwake.Toolkit.Tests.Items;
using static Thornwake.Toolkit.Tests.Controller.PlayerRig;

namespace Thornwake.Toolkit.Tests.Controller;

public sealed class HeldItemViewTests
{
    /// <summary>
    /// The view sits on its own object below the camera root, so whatever it builds there follows
    /// the look direction.
    /// </summary>
    static HeldItemView AddView(PlayerRig rig)
        => rig.Ctx.Run(() =>
        {
            var go = new GameObject("HeldItem", rig.Controller.CameraRootTransform);
            return go.AddComponent<HeldItemView>();
        });

    [Fact]
    public void The_equipped_item_is_shown_under_the_camera_and_empty_hands_show_nothing()
    {
        using var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ => Floor());
        var view = AddView(rig);
        Assert.False(view.IsShowing);

        var hatchet = new ItemStack(TestItems.Hatchet());
        // No frame is stepped before the checks, so the view has to react to the change itself and
        // not wait for an update.
        rig.Ctx.Run(() => rig.Player.EquippedItem.Set(hatchet));
        Assert.True(view.IsShowing);
        Assert.Same(hatchet, view.ShownItem);
        var model = view.CurrentModel!;
        Assert.True(model.Transform.IsChildOf(rig.Controller.CameraRootTransform));
        Assert.NotEmpty(model.GetComponentsInChildren<MeshRenderer>());
        Assert.Empty(model.GetComponentsInChildren<Collider>());

        var stone = new ItemStack(TestItems.Stone(), 3);
        rig.Ctx.Run(() => rig.Player.EquippedItem.Set(stone));
        // The old model is checked only after one frame, so its removal may complete during that
        // frame.
        rig.Frames(1);
        Assert.False(EngineObject.IsAlive(model));
        Assert.Same(stone, view.ShownItem);

        rig.Ctx.Run(() => rig.Player.EquippedItem.Set(null));
        Assert.False(view.IsShowing);
        Assert.Null(view.CurrentModel);
    }

    [Fact]
    public void A_view_added_while_an_item_is_held_shows_it_at_once()
    {
        using var rig = new PlayerRig(Vector3.Zero);
        rig.Ctx.Run(() => rig.Player.EquippedItem.Set(new ItemStack(TestItems.Hatchet())));
        var view = AddView(rig);
        Assert.True(view.IsShowing);
    }

    [Fact]
    public void The_item_sways_against_the_look_and_bobs_while_walking()
    {
        using var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ => Floor());
        var view = AddView(rig);
        rig.Ctx.Run(() => rig.Player.EquippedItem.Set(new ItemStack(TestItems.Hatchet())));
        // With no look or walk input the offset has to be exactly zero, which gives the later sway
        // a clean baseline.
        rig.Frames(5);
        Assert.Equal(Vector3.Zero, view.CurrentOffset);

        // The input value stays set over all 20 frames, as if the mouse kept turning right, until
        // it is zeroed below.
        rig.Player.LookInput.Set(new Vector2(1f, 0f));
        rig.Frames(20);
        Assert.True(view.CurrentOffset.X < -0.01f, $"swayed left against a turn right, got {view.CurrentOffset}");
        Assert.True(view.CurrentOffset.Length() <= view.m_MaxSway + 1e-4f);
        rig.Player.LookInput.Set(Vector2.Zero);
        rig.Frames(60);
        Assert.True(view.CurrentOffset.Length() < 1e-3f, $"back at rest, got {view.CurrentOffset}");

        var heights = new List<float>();
        rig.Player.MovementInput.Set(new Vector2(0f, 1f));
        // 90 frames are 1.5 s of walking; the highest and lowest offsets in that time must differ
        // by more than half of m_BobHeight.
        for (int i = 0; i < 90; i++)
        {
            rig.Frames(1);
            heights.Add(view.CurrentOffset.Y);
        }
        Assert.True(heights.Max() - heights.Min() > view.m_BobHeight * 0.5f, "bobbed while walking");
        Assert.Equal(view.m_HoldPosition + view.CurrentOffset, view.CurrentModel!.Transform.LocalPosition);
    }

    [Fact]
    public void Every_item_of_the_catalog_has_a_held_model_of_shapes_only()
    {
        var catalog = ItemCatalogContent.Load();
        Assert.NotNull(catalog);
        using var ctx = new ClientContext();
        ctx.Run(() =>
        {
            var parent = new GameObject("hands").Transform;
            foreach (var item in catalog.Items)
            {
                var model = HeldItemModels.Build(item, parent);
                Assert.Same(parent, model.Transform.Parent);
                Assert.NotEmpty(model.GetComponentsInChildren<MeshRenderer>());
                Assert.Empty(model.GetComponentsInChildren<Collider>());
            }
        });
    }
}
