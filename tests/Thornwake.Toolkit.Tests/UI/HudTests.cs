/*
 * Drives the HUD widgets through the player's observed values and the frame clock, then reads back
 * fractions, colours and labels. Vitals, defence and crosshair take their data from the player set
 * in the registry or bound explicitly, whereas the faders and the message feed depend on time and
 * need StepFor to advance. Durations are chosen so that checks fall well inside or past a phase,
 * because progress happens in whole frames.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Toolkit.UI;

namespace Thornwake.Toolkit.Tests.UI;

public class HudTests
{
    /// <summary>
    /// Supplies a display name separate from the name of the GameObject it sits on.
    /// </summary>
    sealed class NamedThing : Component, IInteractableName
    {
        public string InteractableName => "Campfire";
    }

    static PlayerEventHandler NewPlayer(string name) => new GameObject(name).AddComponent<PlayerEventHandler>();

    [Fact]
    public void The_vitals_and_the_defence_follow_the_local_player_and_bind_again_to_a_new_one()
    {
        using var f = new ScreenFixture();
        var vitals = f.Hud.Vitals;
        var first = NewPlayer("first");
        f.Registry.SetPlayer(first);
        first.Health.Set(40f);
        first.Thirst.Set(12f);
        first.Defense.Set(7);
        Assert.Equal(0.4f, vitals.Health.Fraction, 4);
        Assert.Equal(0.4f, vitals.Health.Fill.FillAmount, 4);
        Assert.Equal("40", vitals.Health.ValueLabel.Value);
        // A thirst of 12 is low enough for the warning colour, which the label takes from the
        // theme.
        Assert.Equal(InventoryTheme.Default.VitalLowText, vitals.Thirst.ValueLabel.Color);
        Assert.Equal(7, f.Hud.Stats.Defense);

        var second = NewPlayer("second");
        second.Stamina.Set(55f);
        f.Registry.SetPlayer(second);
        // A new player starts with full health, so 1 here proves that the display read the new
        // player's value on binding and kept nothing of the old 0.4.
        Assert.Equal(1f, vitals.Health.Fraction);
        Assert.Equal(0.55f, vitals.Stamina.Fraction, 4);
        Assert.Equal(0, f.Hud.Stats.Defense);
        first.Health.Set(5f); // the old player no longer reaches the display
        Assert.Equal(1f, vitals.Health.Fraction);
        second.Hunger.Set(25f);
        Assert.Equal(0.25f, vitals.Hunger.Fraction, 4);

        f.Hud.Bind(first); // an explicit binding works at once
        // Health was set to 5 while first was not bound. Binding must read the current value, 5 /
        // 100 = 0.05, without waiting for another change.
        Assert.Equal(0.05f, vitals.Health.Fraction, 4);
    }

    [Fact]
    public void The_vitals_read_their_maxima_from_the_players_vitals()
    {
        using var f = new ScreenFixture();
        var go = new GameObject("player");
        var player = go.AddComponent<PlayerEventHandler>();
        // The maxima are set before the HUD binds. Health at its initial 100 gives 100 / 200 and
        // thirst gives 25 / 50, so both fractions are 0.5; against a maximum of 100 they would be
        // 1 and 0.25.
        go.AddComponent<SurvivalVitals>(v => { v.m_MaxHealth = 200f; v.m_MaxThirst = 50f; });
        player.Thirst.Set(25f);
        f.Hud.Bind(player);
        Assert.Equal(0.5f, f.Hud.Vitals.Health.Fraction, 4);
        Assert.Equal(0.5f, f.Hud.Vitals.Thirst.Fraction, 4);
    }

    [Fact]
    public void The_fader_reaches_its_target_over_the_duration()
    {
        using var f = new ScreenFixture();
        var fader = f.Hud.Fader;
        int finished = 0;
        fader.FadeFinished.AddListener(() => finished++);

        fader.Fade(1f, 0.5f);
        f.StepFor(0.25f);
        // Half of the 0.5 seconds has passed, so alpha is near 0.5; the range leaves room for
        // frame rounding.
        Assert.InRange(fader.Alpha, 0.4f, 0.6f);
        Assert.True(fader.IsFading);
        f.StepFor(0.3f);
        Assert.Equal(1f, fader.Alpha);
        Assert.False(fader.IsFading);
        Assert.Equal(1, finished);

        // A zero duration is applied inside the call, including the finished signal, so no step is
        // needed before the assertions.
        fader.Fade(0.2f, 0f);
        Assert.Equal(0.2f, fader.Alpha);
        Assert.Equal(2, finished);
    }

    [Fact]
    public void An_image_fader_rises_to_the_target_holds_and_fades_out()
    {
        using var f = new ScreenFixture();
        var image = UIFactory.Panel(f.Hud.Canvas.Transform, "Blood", Color.Red with { A = 0 });
        var fader = image.GameObject.AddComponent<ImageFader>(x => { x.MinAlpha = 0.1f; x.FadeInSpeed = 10; x.FadeOutSpeed = 2; x.Pause = 0.2f; });

        fader.StartFadeCycle(-0.05f); // below the minimum: rises to the minimum
        f.StepFor(0.1f);
        Assert.Equal(0.1f, fader.Alpha, 4);
        // The sign is dropped and the size becomes the target, here 0.3. This cycle begins while
        // the previous one is unfinished and takes over from it.
        fader.StartFadeCycle(-0.3f);
        f.StepFor(0.1f);
        Assert.Equal(0.3f, fader.Alpha, 4);
        Assert.True(fader.Fading);
        // Longer than the 0.2 second pause, so the fade-out must have begun by now.
        f.StepFor(0.4f);
        Assert.True(fader.Alpha < 0.3f);
        f.StepFor(0.3f);
        Assert.Equal(0f, fader.Alpha);
        Assert.False(fader.Fading);
    }

    [Fact]
    public void The_crosshair_grows_and_names_what_the_player_can_use()
    {
        using var f = new ScreenFixture();
        var player = NewPlayer("player");
        f.Registry.SetPlayer(player);
        var crosshair = f.Hud.Crosshair;
        var campfire = new GameObject("Campfire(Clone)");
        var usable = campfire.AddComponent<NamedThing>();
        var wall = new GameObject("Wall");

        player.RaycastData.Set(new RayHitInfo(campfire, null, Vector3.Zero, Vector3.UnitY, 1f, usable));
        // Gives the dot time to settle at its new size, which is compared exactly below.
        f.StepFor(0.5f);
        Assert.True(crosshair.IsHighlighted);
        Assert.Equal("Campfire", crosshair.TargetName);
        Assert.Equal("E  Campfire", crosshair.NameLabel.Value);
        Assert.Equal(InventoryTheme.Default.CrosshairInteractSize, crosshair.DotSize);

        // The raycast data is not set again, so the crosshair has to notice the switched-off
        // component by itself on a later frame.
        usable.Enabled = false; // a switched-off usable object is only an object
        f.StepFor(0.5f);
        Assert.False(crosshair.IsHighlighted);
        Assert.Equal("", crosshair.NameLabel.Value);

        player.RaycastData.Set(new RayHitInfo(wall, null, Vector3.Zero, Vector3.UnitY, 1f, null));
        f.StepFor(0.5f);
        Assert.False(crosshair.IsHighlighted);
        Assert.Equal(InventoryTheme.Default.CrosshairSize, crosshair.DotSize);
    }

    [Fact]
    public void The_feed_view_draws_the_lines_with_their_fade()
    {
        using var f = new ScreenFixture();
        var feed = new GameObject("feed").AddComponent<MessageFeed>(m => { m.m_LineLifetime = 1f; m.m_FadeDuration = 1f; });
        feed.Push("Picked up <color=yellow>Wood</color> x 10");
        f.StepFor(0.25f); // the view finds the scene's new feed
        var view = f.Hud.Feed;
        Assert.Equal(1, view.VisibleLineCount);
        Assert.Equal(16f, view.LineLabel(0).RectTransform.Size.Y);
        Assert.Contains("Picked up Wood x 10", f.Ctx.Run(() => UISystem.Current.BuildDrawList().AllText()));

        // The line is now about 1.5 seconds old: one second of lifetime plus half of the
        // one-second fade, so alpha is near 0.5. One more second takes it past the total of 2 and
        // it disappears.
        f.StepFor(1.25f);
        Assert.InRange(view.LineAlpha(0), 0.3f, 0.7f);
        f.StepFor(1f);
        Assert.Equal(0, view.VisibleLineCount);
    }
}
