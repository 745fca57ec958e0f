/*
 * Exercises ladder climbing in a small scene of a floor, a platform and a trigger volume with a
 * Ladder component. While the body overlaps the trigger, the ladder's transform is in
 * Player.NearLadders, and the controller turns forward and backward input into climbing up and
 * down. The tests share Rig, set input through Walk or MovementInput, and read the outcome from
 * the feet position and the climbing state after frames have run.
 */
using System.Numerics;
using Thornwake.Engine;
using static Thornwake.Toolkit.Tests.Controller.PlayerRig;

namespace Thornwake.Toolkit.Tests.Controller;

public sealed class LadderTests
{
    const float PlatformTop = 3f;

    /// <summary>A floor, a platform 3 m high from x = 4 on, and a ladder trigger against its face.</summary>
    static PlayerRig Rig(out GameObject ladder)
    {
        GameObject? made = null;
        var rig = new PlayerRig(new Vector3(0f, 0.05f, 0f), world: _ =>
        {
            Floor();
            Box(new Vector3(8f, PlatformTop / 2f, 0f), new Vector3(8f, PlatformTop, 8f), name: "platform");
            made = new GameObject("ladder");
            // The trigger spans x = 3.4 to 4.0, so it touches the platform face at x = 4, and y =
            // 0 to 3.5, half a metre above the platform top.
            made.Transform.Position = new Vector3(3.7f, (PlatformTop + 0.5f) / 2f, 0f);
            made.AddComponent<BoxCollider>(b => { b.Size = new Vector3(0.6f, PlatformTop + 0.5f, 1f); b.IsTrigger = true; });
            made.AddComponent<Ladder>();
        });
        ladder = made!;
        // Yaw 90 looks along +X, so forward input leads from the spawn at x = 0 to the ladder.
        rig.Face(90f);
        return rig;
    }

    [Fact]
    public void Forward_input_climbs_the_ladder_onto_the_platform()
    {
        using var rig = Rig(out var ladder);
        var climbing = new List<bool>();
        rig.Player.MovementInput.Set(new Vector2(0f, 1f));
        bool touched = false;
        // 240 frames are 4 s. Contact and climbing are sampled in each frame because both must be
        // over again by the end.
        for (int i = 0; i < 240; i++)
        {
            rig.Frames(1);
            touched |= rig.Player.NearLadders.Contains(ladder.Transform);
            climbing.Add(rig.Controller.IsClimbing);
        }

        Assert.True(touched);
        Assert.Contains(true, climbing);
        Assert.True(rig.Feet.X > 4.3f, $"on the platform, got {rig.Feet}");
        Near(PlatformTop, rig.Feet.Y, 0.1f, "standing on the platform");
        Assert.True(rig.Player.IsGrounded.Value);
        Assert.Empty(rig.Player.NearLadders);
        Assert.False(rig.Controller.IsClimbing);
    }

    [Fact]
    public void On_the_ladder_the_body_hangs_without_input_and_backward_input_climbs_down()
    {
        using var rig = Rig(out var ladder);
        rig.Walk(new Vector2(0f, 1f), 1.4f);
        float y = rig.Feet.Y;
        Assert.True(y is > 0.5f and < 2.5f, $"half way up, got {rig.Feet}");
        Assert.Single(rig.Player.NearLadders);
        Assert.Same(ladder.Transform, rig.Player.NearLadders.Peek());

        // Zero input has to be set explicitly, as the forward input of the previous Walk would
        // otherwise stay in force.
        rig.Walk(Vector2.Zero, 1f);
        Near(y, rig.Feet.Y, 0.02f, "hanging on the ladder");
        Assert.False(rig.Player.IsGrounded.Value);

        rig.Walk(new Vector2(0f, -1f), 0.3f);
        Assert.True(rig.Feet.Y < y - 0.5f, $"climbed down, got {rig.Feet}");
        rig.Walk(new Vector2(0f, -1f), 2.5f);
        Near(0f, rig.Feet.Y, 0.1f, "back on the floor");
        Assert.True(rig.Feet.X < 3f, $"walked back off the ladder, got {rig.Feet}");
        Assert.Empty(rig.Player.NearLadders);
    }

    [Fact]
    public void A_ladder_switched_off_while_climbed_lets_the_body_fall()
    {
        using var rig = Rig(out var ladder);
        rig.Walk(new Vector2(0f, 1f), 1.4f);
        Assert.True(rig.Controller.IsClimbing);

        rig.Ctx.Run(() => ladder.GetComponent<Ladder>()!.Enabled = false);
        // Counting starts only after the ladder is disabled, so the single landing is the one that
        // ends this fall.
        int landings = 0;
        rig.Player.Land.AddListener(_ => landings++);
        rig.Walk(Vector2.Zero, 1.5f);

        Near(0f, rig.Feet.Y, 0.1f, "fell to the floor");
        Assert.Equal(1, landings);
        Assert.Null(rig.Controller.CurrentLadder);
    }
}
