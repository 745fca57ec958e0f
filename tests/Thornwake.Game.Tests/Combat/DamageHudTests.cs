/*
 * Covers the damage overlay and hit marker, plus two interface animations and the preview camera's
 * scene trigger. For the damage tests, Build wires a player and a DamageGUI to two faders, and a
 * test sends a HealthChange through the player and reads the faders or the marker's position. The
 * marker is placed during a frame, so its tests step once before reading it. The animation tests
 * call Advance with exact seconds instead of stepping frames.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit;
using Thornwake.Toolkit.UI;

namespace Thornwake.Game.Tests.Combat;

public sealed class DamageHudTests
{
    sealed class Rig
    {
        public required PlayerEventHandler Player { get; init; }
        public required DamageGUI Gui { get; init; }
        public required ImageFader Blood { get; init; }
        public required ImageFader Marker { get; init; }
    }

    /// <summary>
    /// Health is filled to 1000 after the first step and before the GUI gets the player. That
    /// leaves the player alive after the largest hit used here, 250.
    /// </summary>
    static Rig Build(GameFixture f)
    {
        var p = new GameObject("Player");
        var player = p.AddComponent<PlayerEventHandler>();
        p.AddComponent<EntityVitals>(v => v.m_MaxHealth = 1000f);
        var blood = UIFactory.CreateObject("Blood", f.Canvas.Transform);
        blood.AddComponent<Image>();
        // This least alpha is what the smallest hit in the overlay test is raised to.
        var bloodFader = blood.AddComponent<ImageFader>(x => x.MinAlpha = 0.1f);
        var marker = UIFactory.CreateObject("Marker", f.Canvas.Transform);
        marker.AddComponent<Image>();
        var markerFader = marker.AddComponent<ImageFader>();
        var gui = UIFactory.CreateObject("Damage", f.Canvas.Transform).AddComponent<DamageGUI>(g =>
        {
            g.m_BloodScreenFader = bloodFader;
            g.m_IndicatorRT = marker.GetRectTransform();
            g.m_IndicatorFader = markerFader;
        });
        f.Step();
        player.Health.Set(1000f);
        gui.SetPlayer(player);
        return new Rig { Player = player, Gui = gui, Blood = bloodFader, Marker = markerFader };
    }

    /// <summary>
    /// Alpha is the damage over 100, held between 0.1 and 1: 30 gives 0.3, 250 would give 2.5 and
    /// is cut to 1, and 0.5 would give 0.005 and is raised to 0.1. The maximum health of 1000 plays
    /// no part.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0.3f)]
    [InlineData(-250f, 1f)]
    [InlineData(-0.5f, 0.1f)]
    public void The_blood_overlay_follows_the_damage_between_the_faders_least_alpha_and_one(float delta, float alpha)
    {
        using var f = new GameFixture();
        var rig = Build(f);
        rig.Player.ChangeHealth.Try(new HealthChange(delta));
        Assert.True(rig.Blood.Fading);
        Assert.Equal(alpha, rig.Blood.TargetAlpha, 4);
        // No hit point: the marker stays away.
        Assert.False(rig.Marker.Fading);
    }

    [Fact]
    public void Healing_shows_nothing()
    {
        using var f = new GameFixture();
        var rig = Build(f);
        // Starting at half health leaves room for the 40 to count as real healing.
        rig.Player.Health.Set(500f);
        // A hit point is passed on purpose, so the marker stays away because of the positive delta
        // and not for want of a place to point to.
        rig.Player.ChangeHealth.Try(new HealthChange(40f, null, new Vector3(3, 0, 3)));
        Assert.False(rig.Blood.Fading);
        Assert.False(rig.Marker.Fading);
    }

    /// <summary>
    /// The player stands at the origin looking along +Z, so each hit point is also its direction.
    /// The expected positions lie on a ring of radius 128.
    /// </summary>
    [Theory]
    // Interface Y grows downward: the top of the ring is -128.
    [InlineData(0f, 0f, -5f, 0f, 128f)]    // from behind: the bottom of the ring
    [InlineData(0f, 5f, 0f, 0f, -128f)]    // from straight above: the top
    [InlineData(0f, 0f, 5f, 0f, -128f)]    // from ahead: the top
    [InlineData(-5f, 0f, 0f, -128f, 0f)]   // from the left: the left
    [InlineData(5f, 0f, 0f, 128f, 0f)]     // from the right: the right
    public void The_marker_points_on_its_ring_to_where_the_hit_came_from(float x, float y, float z, float markerX, float markerY)
    {
        using var f = new GameFixture();
        var rig = Build(f);
        rig.Player.LookDirection.Set(Vector3.UnitZ);
        rig.Player.ChangeHealth.Try(new HealthChange(-10f, null, new Vector3(x, y, z)));
        f.Step();
        Assert.True(rig.Marker.Fading);
        var at = rig.Gui.m_IndicatorRT!.AnchoredPosition;
        Assert.Equal(markerX, at.X, 2);
        Assert.Equal(markerY, at.Y, 2);
    }

    [Fact]
    public void The_marker_keeps_pointing_at_the_stored_hit_point_as_the_player_turns()
    {
        using var f = new GameFixture();
        var rig = Build(f);
        rig.Player.LookDirection.Set(Vector3.UnitZ);
        // This is the test's one hit. The later move of the marker must therefore come from the
        // look direction alone.
        rig.Player.ChangeHealth.Try(new HealthChange(-10f, null, new Vector3(0, 0, 5)));
        f.Step();
        Assert.Equal(-128f, rig.Gui.m_IndicatorRT!.AnchoredPosition.Y, 2);
        // Turned to face right (+X): the hit is now on the left.
        rig.Player.LookDirection.Set(Vector3.UnitX);
        f.Step();
        Assert.Equal(-128f, rig.Gui.m_IndicatorRT.AnchoredPosition.X, 2);
        // Looking along +X with the hit along +Z gives 90 degrees, which is the left of the ring,
        // where the marker was just found.
        Assert.Equal(90f, DamageGUI.IndicatorAngle(Vector3.UnitX, Vector3.UnitZ), 3);
    }

    /// <summary>
    /// The swing starts at -5, passes 0 at 1.5 seconds, reaches 5 at 3 and is back at -5 at 6.
    /// </summary>
    [Theory]
    [InlineData(0f, -5f)]
    [InlineData(3f, 5f)]
    [InlineData(6f, -5f)]
    [InlineData(1.5f, 0f)]
    public void A_swing_goes_from_minus_five_to_five_degrees_and_back_in_six_seconds(float seconds, float degrees)
    {
        using var f = new GameFixture();
        var element = UIFactory.CreateObject("Shine", f.Canvas.Transform).GetRectTransform();
        var shine = element.GameObject.AddComponent<ShineUI>(s => s.shine = element);
        shine.Advance(seconds);
        float z = Quat.ToEuler(element.Transform.Rotation).Z;
        // An angle read back as 355 becomes 355 - 360 = -5, so it can be compared with the signed
        // expectation.
        if (z > 180f) z -= 360f;
        Assert.Equal(degrees, z, 2);
    }

    /// <summary>
    /// The pulse repeats each second, so 2.5 seconds must give the same scale as 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1.028f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 1.028f)]
    public void A_pulse_grows_to_1_028_at_each_half_second_and_is_back_at_each_second(float seconds, float scale)
    {
        using var f = new GameFixture();
        var element = UIFactory.CreateObject("Text", f.Canvas.Transform).GetRectTransform();
        var pulse = element.GameObject.AddComponent<TextAnimation>(a => a.rect = element);
        pulse.Advance(seconds);
        Assert.Equal(scale, element.Transform.LocalScale.X, 3);
    }

    [Theory]
    [InlineData(PreviewCamera.Scenes.Icons, "Icons")]
    [InlineData(PreviewCamera.Scenes.Standard, "Standard")]
    public void A_preview_camera_starts_the_animation_of_its_scene(PreviewCamera.Scenes scene, string trigger)
    {
        using var f = new GameFixture();
        var go = new GameObject("Preview Camera");
        // The animator is in place before the frame in which the camera sets its trigger.
        var animator = go.AddComponent<Animator>();
        go.AddComponent<PreviewCamera>(c => c.sceneType = scene);
        f.Step();
        Assert.True(animator.IsTriggerSet(trigger));
    }
}
