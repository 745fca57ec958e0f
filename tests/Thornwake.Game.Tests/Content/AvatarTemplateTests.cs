/*
 * Builds the player avatar from its registered template inside a fresh client and checks its
 * structure: components, camera root, label, hidden body and armour objects. Each test makes its
 * own ContentClient, whose default constructor registers the template that Instantiate looks up by
 * name. The armour tests rely on one shared order, in which a piece's index in the Armour table is
 * also its place in the array from EquipmentOf. The last test steps frames to see the armour move
 * with the animated body.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Scenes;
using Thornwake.Game.Scenes.Map;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.Content;

/// <summary>The avatar template: the player's parts, and the body the others see with its armour.</summary>
public sealed class AvatarTemplateTests
{
    [Fact]
    public void The_avatar_has_the_players_parts_a_camera_root_with_the_held_item_and_a_nickname_label()
    {
        using var client = new ContentClient();
        var avatar = GameObject.Instantiate(AvatarTemplate.Name);
        Assert.Equal(AvatarTemplate.Name, avatar.Name);
        Assert.NotNull(avatar.GetComponent<CharacterController>());
        Assert.NotNull(avatar.GetComponent<PlayerEventHandler>());
        Assert.NotNull(avatar.GetComponent<FirstPersonController>());
        Assert.NotNull(avatar.GetComponent<MouseLook>());
        Assert.NotNull(avatar.GetComponent<SurvivalVitals>());
        Assert.NotNull(avatar.GetComponent<PlayerStats>());
        Assert.NotNull(avatar.GetComponent<DesktopControls>());

        var cameraRoot = avatar.Transform.Find(AvatarTemplate.CameraRootName)!;
        // Both components must hold this same Transform instance; if one had another, walking and
        // looking would act on different camera roots.
        Assert.Same(cameraRoot, avatar.GetComponent<FirstPersonController>()!.CameraRootTransform);
        Assert.Same(cameraRoot, avatar.GetComponent<MouseLook>()!.CameraRootTransform);
        Assert.NotNull(cameraRoot.GetComponentInChildren<HeldItemView>());
        Assert.InRange(cameraRoot.LocalPosition.Y, 1.4f, 1.8f);

        var label = avatar.Transform.Find(AvatarTemplate.NickLabelName)!;
        // The label is a bare anchor: any component besides its Transform fails the test.
        Assert.DoesNotContain(label.GameObject.Components, c => c is not Transform);
        Assert.True(label.LocalPosition.Y > 1.9f, "the label is not above the head");
        client.AssertNoErrors();
    }

    [Fact]
    public void The_body_is_hidden_on_the_owner_and_animates_from_the_five_parameters()
    {
        using var client = new ContentClient();
        var avatar = GameObject.Instantiate(AvatarTemplate.Name);
        // The template starts with the body inactive, so a test or caller that wants it seen has
        // to activate it first.
        var body = AvatarTemplate.BodyOf(avatar)!;
        Assert.False(body.ActiveSelf);
        Assert.NotNull(body.GetComponent<ProceduralBody>());
        var animator = body.GetComponent<Animator>()!;
        // The comparison includes order as well as names. The two reads below check that a fresh
        // animator starts at rest, with no forward speed and no jump.
        Assert.Equal(["X", "Z", "Crouch", "Jump", "Body_Vertical"], AvatarTemplate.AnimatorParameters);
        Assert.Equal(0f, animator.GetFloat("Z"));
        Assert.False(animator.GetBool("Jump"));
    }

    [Fact]
    public void Twelve_armour_objects_in_index_order_all_hidden_but_the_underwear_last()
    {
        using var client = new ContentClient();
        var avatar = GameObject.Instantiate(AvatarTemplate.Name);
        var equipment = AvatarTemplate.EquipmentOf(avatar);
        Assert.Equal(12, equipment.Length);
        // Names are compared position by position, which proves that equipment[i] is the object
        // for Armour[i]; code that picks a piece by index depends on this.
        Assert.Equal(AvatarTemplate.Armour.Select(a => a.ItemName), equipment.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(0, 12), AvatarTemplate.Armour.Select(a => a.Index));
        Assert.Equal(11, AvatarTemplate.UnderwearIndex);
        Assert.Equal("Underwear", equipment[11].Name);
        for (int i = 0; i < 12; i++)
        {
            // Only i == 11, the underwear, expects true; the other eleven expect false.
            Assert.Equal(i == 11, equipment[i].ActiveSelf);
            // Inactive objects have to be included, since eleven of the twelve pieces are hidden
            // here.
            Assert.NotEmpty(equipment[i].GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        }
    }

    [Fact]
    public void Every_armour_item_of_the_catalog_has_an_armour_object_on_the_place_it_is_worn()
    {
        using var client = new ContentClient();
        var worn = client.Catalog.Items.Where(i => i.HasProperty(ItemPropertyNames.EquipmentSlot)).ToList();
        Assert.NotEmpty(worn);
        foreach (var item in worn)
        {
            // No match gives null, which the next line reports by item name; two pieces with the
            // same name make SingleOrDefault throw, so duplicates fail too.
            var piece = AvatarTemplate.Armour.SingleOrDefault(a => a.ItemName == item.Name);
            Assert.True(piece is not null, $"{item.Name} has no armour object");
            Assert.Equal(item.FindProperty(ItemPropertyNames.EquipmentSlot)!.String, piece.BodyPart);
            // Underwear is the fallback piece, so no wearable catalog item may map to it.
            Assert.NotEqual(AvatarTemplate.UnderwearIndex, piece.Index);
        }
        // What hides the underwear covers the legs.
        Assert.All(worn.Where(i => i.HasProperty(ItemPropertyNames.DisableUnderwear)),
            i => Assert.Equal("Legs", i.FindProperty(ItemPropertyNames.EquipmentSlot)!.String));
    }

    [Fact]
    public void Shown_armour_follows_the_limbs_of_the_walking_body()
    {
        using var client = new ContentClient();
        var avatar = GameObject.Instantiate(AvatarTemplate.Name, new Vector3(0, 0, 0), Quaternion.Identity);
        // With the controller off the avatar stays at the origin, so world positions below can be
        // read as heights and strides of the body alone.
        avatar.GetComponent<FirstPersonController>()!.Enabled = false;
        var body = AvatarTemplate.BodyOf(avatar)!;
        var equipment = AvatarTemplate.EquipmentOf(avatar);
        // Fixed places in the Armour order; reordering that table means changing these two numbers
        // as well.
        var helmet = equipment[4];
        var boots = equipment[3];
        helmet.SetActive(true);
        boots.SetActive(true);
        body.SetActive(true);
        // The pose is worked out while frames run, so the parts' positions mean nothing until the
        // body has been stepped.
        client.Frames(2);

        // Standing: the helmet sits on the head, the boots on the ground.
        var helmetParts = helmet.GetComponentsInChildren<MeshRenderer>();
        var bootParts = boots.GetComponentsInChildren<MeshRenderer>();
        Assert.All(helmetParts, r => Assert.InRange(r.Transform.Position.Y, 1.45f, 1.95f));
        Assert.Contains(bootParts, r => r.Transform.Position.Y < 0.2f);

        // Walking forward swings the feet back and forth under the body.
        var animator = body.GetComponent<Animator>()!;
        // Picked while standing, when a low part is sure to belong to a foot; the same transform
        // is then followed through the walk.
        var foot = bootParts.First(r => r.Transform.Position.Y < 0.2f).Transform;
        // Starting at the opposite extremes lets the first frame set both values.
        float minZ = float.MaxValue, maxZ = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            // Written before each step so the forward input is 3 for all 90 frames, which is 1.5
            // seconds of walking.
            animator.SetFloat("Z", 3f);
            client.Frames(1);
            minZ = MathF.Min(minZ, foot.Position.Z);
            maxZ = MathF.Max(maxZ, foot.Position.Z);
        }
        // The root stands still, so the spread comes from the leg swing: a foot going from -0.25
        // to 0.25 gives 0.5 and passes.
        Assert.True(maxZ - minZ > 0.4f, $"the foot moved only {maxZ - minZ:F2} m along the stride");
        client.AssertNoErrors();
    }
}
