/*
 * Checks how a procedural body's pose follows the floats, bools and triggers set on its animator.
 * The constructor puts both components on one game object inside a client context; each test then
 * sets parameters, steps that context's loop through Frames and reads Pose or WalkPhase. xUnit
 * makes a new instance for each case, so no parameter carries over from one to the next.
 */
using Thornwake.Engine;

namespace Thornwake.Tests;

/// <summary>Bodies move only from the animator's parameters.</summary>
public sealed class ProceduralBodyTests : IDisposable
{
    readonly ClientContext _ctx = new(new ClientOptions { Seed = 1 });
    readonly ProceduralBody _body;
    readonly Animator _animator;

    /// <summary>
    /// Both components are created inside Run so that they belong to this client, which the listing
    /// test relies on. Run hands the pair back because readonly fields can only be assigned in the
    /// constructor itself.
    /// </summary>
    public ProceduralBodyTests()
    {
        (_body, _animator) = _ctx.Run(() =>
        {
            var go = new GameObject("body");
            var a = go.AddComponent<Animator>();
            var b = go.AddComponent<ProceduralBody>();
            return (b, a);
        });
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Time is simulated: 120 frames are two seconds for the body, however long the machine takes.
    /// </summary>
    void Frames(int n) { for (int i = 0; i < n; i++) _ctx.Loop.Step(1f / 60f); }

    [Fact]
    public void Standing_still_the_legs_hang_straight()
    {
        Frames(30);
        var p = _body.Pose;
        Assert.Equal(0f, p.LeftHipPitch, 0.01f);
        Assert.Equal(0f, p.RightHipPitch, 0.01f);
        Assert.Equal(0f, p.HipDrop, 0.001f);
        Assert.Equal(0f, p.Flinch);
    }

    [Fact]
    public void Walking_forward_swings_the_legs_in_turn()
    {
        _animator.SetFloat("Z", 2f);
        float maxLeft = 0, minLeft = 0;
        // Looks after every frame, as the legs must stay opposed throughout the swing. The signs
        // are compared only when the left hip is more than 1 away from zero, because around the
        // crossing a tiny angle could give either sign.
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            var p = _body.Pose;
            // One leg forward while the other is back.
            if (MathF.Abs(p.LeftHipPitch) > 1f) Assert.True(MathF.Sign(p.LeftHipPitch) == -MathF.Sign(p.RightHipPitch));
            Assert.True(p.LeftKnee >= 0 && p.RightKnee >= 0);
            maxLeft = MathF.Max(maxLeft, p.LeftHipPitch);
            minLeft = MathF.Min(minLeft, p.LeftHipPitch);
        }
        Assert.True(maxLeft > 15f && minLeft < -15f, $"swing {minLeft}..{maxLeft}");
        Assert.True(_body.WalkPhase > 0f);
    }

    [Fact]
    public void Crouching_drops_the_hips_and_bends_the_knees()
    {
        _animator.SetBool("Crouch", true);
        Frames(60);
        Assert.True(_body.Pose.HipDrop > 0.2f);
        Assert.True(_body.Pose.LeftKnee > 45f && _body.Pose.RightKnee > 45f);
        _animator.SetBool("Crouch", false);
        Frames(90);
        Assert.True(_body.Pose.HipDrop < 0.01f);
    }

    [Fact]
    public void In_the_air_the_walk_stops_and_the_legs_tuck()
    {
        // Forward speed stays set during the jump, so a halted walk phase can't be put down to a
        // lack of input.
        _animator.SetFloat("Z", 3f);
        _animator.SetBool("Jump", true);
        Frames(30);
        // The first 30 frames let the jump take hold; after that the phase must not change at all,
        // hence the exact comparison.
        float phase = _body.WalkPhase;
        Frames(30);
        Assert.Equal(phase, _body.WalkPhase);
        Assert.True(_body.Pose.LeftKnee > 30f);
    }

    [Theory]
    [InlineData("Get Hit")]
    [InlineData("Hit")]
    public void A_hit_trigger_is_taken_and_the_flinch_passes(string trigger)
    {
        _animator.SetTrigger(trigger);
        float peak = 0;
        // Keeps the largest flinch of 20 frames, since a single late reading could miss the peak.
        for (int i = 0; i < 20; i++) { Frames(1); peak = MathF.Max(peak, _body.Pose.Flinch); }
        // The test never resets the trigger itself, so it can only be clear if stepping the loop
        // consumed it.
        Assert.False(_animator.IsTriggerSet(trigger));
        Assert.True(peak > 0.3f, $"peak flinch {peak}");
        Frames(120);
        Assert.True(_body.Pose.Flinch < 0.02f);
    }

    [Fact]
    public void Looking_up_tilts_the_chest_up_and_is_bounded()
    {
        _animator.SetFloat("Body_Vertical", 500f);
        Frames(2);
        Assert.Equal(35f, _body.Pose.LookPitch, 0.01f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Bad_parameter_values_leave_a_finite_pose(float bad)
    {
        _animator.SetFloat("X", bad);
        _animator.SetFloat("Z", bad);
        _animator.SetFloat("Body_Vertical", bad);
        // The bad values stay set for all ten frames, so the pose has to survive repeated updates.
        Frames(10);
        var p = _body.Pose;
        foreach (var v in new[] { p.LeftHipPitch, p.RightKnee, p.TorsoPitch, p.LookPitch, p.Bob, _body.WalkPhase })
            Assert.True(float.IsFinite(v));
    }

    [Fact]
    public void Enabled_bodies_are_listed_for_the_window_per_client()
    {
        _ctx.Run(() => Assert.Contains(_body, ProceduralBody.Active));
        // A second client without bodies must see an empty list while the first still has its own.
        using var other = new ClientContext();
        other.Run(() => Assert.Empty(ProceduralBody.Active));
        // No frame is stepped after this: disabling alone has to take the body off the list.
        _ctx.Run(() => _body.Enabled = false);
        _ctx.Run(() => Assert.DoesNotContain(_body, ProceduralBody.Active));
    }
}
