/*
 * Checks how the input handler turns axes and button actions into the player's movement, look and
 * activities. The constructor builds a player hub whose activities accept each start and stop,
 * attaches the handler and steps one frame. Tests then set axes on the feed, which are read on the
 * next step, or call the handler's action methods directly, and look at the hub. Tryers that count
 * their calls tell a stop that was asked for from one that was forced.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Content;
using Thornwake.Game.Inventory;
using Thornwake.Game.UI.Input;
using Thornwake.Game.UI.Settings;
using Thornwake.Game.UI;
using Thornwake.Toolkit;

namespace Thornwake.Game.Tests.UI;

/// <summary>The input handler over a bare player hub whose activities always agree, in a client stepped frame by frame.</summary>
public sealed class PlayerInputHandlerTests : IDisposable
{
    readonly GameFixture _f = new();
    readonly PlayerEventHandler _p;
    readonly PlayerInputHandler _h;
    /// <summary>
    /// The asked counters rise when a stop goes through the tryers, and the stopped counter when
    /// the stop has happened; comparing them reveals a forced stop.
    /// </summary>
    int _runStopAsked, _runStopped, _aimStopAsked;

    public PlayerInputHandlerTests()
    {
        _p = new GameObject("Player").AddComponent<PlayerEventHandler>();
        // The hub has no gameplay components to answer for it, so these tryers stand in and agree
        // to everything.
        foreach (var a in new[] { _p.Run, _p.Jump, _p.Crouch, _p.Aim }) { a.AddStartTryer(() => true); a.AddStopTryer(() => true); }
        _p.Run.AddStopTryer(() => { _runStopAsked++; return true; });
        _p.Run.AddStopListener(() => _runStopped++);
        _p.Aim.AddStopTryer(() => { _aimStopAsked++; return true; });
        _h = new GameObject("Input").AddComponent<PlayerInputHandler>();
        // The handler must know its player before the first step, which already reads input.
        _h.SetPlayer(_p);
        _f.Step();
    }

    public void Dispose() => _f.Dispose();

    InputFeed Feed => _f.Context.Input.Feed;

    /// <summary>
    /// Created only by the tests that need it. The item database is assigned in the setup callback,
    /// before the component is first stepped.
    /// </summary>
    InventoryController Inventory() =>
        new GameObject("Inventory").AddComponent<InventoryController>(c => c.m_ItemDatabase = ItemCatalogContent.Load(_f.Context.Log));

    [Fact]
    public void With_the_inventory_open_the_sticks_do_nothing_but_rotation_and_scrolling_still_reach_the_player()
    {
        var inventory = Inventory();
        float rotated = 0;
        _p.RotateObject.SetTryer(v => { rotated += v; return true; });
        _f.Step();
        inventory.SetState.Try(InventoryMode.Normal);
        Feed.SetAxis("Horizontal", 0.5f);
        Feed.SetAxis("Vertical", 1f);
        Feed.SetAxis("Mouse X", 2f);
        Feed.SetAxis("Rotate Object", -1f);
        Feed.SetAxis("Mouse ScrollWheel", 0.25f);
        _f.Step();
        // Both sticks are held, yet movement and look stay zero, while the rotation of -1 and the
        // scroll of 0.25 pass through.
        Assert.Equal(Vector2.Zero, _p.MovementInput.Get());
        Assert.Equal(Vector2.Zero, _p.LookInput.Get());
        Assert.Equal(-1f, rotated);
        Assert.Equal(0.25f, _p.ScrollValue.Get());

        // The axes keep their values in the feed, so closing the inventory is enough for movement
        // and look to return on the next frame.
        inventory.SetState.Try(InventoryMode.Closed);
        _f.Step();
        Assert.Equal(new Vector2(0.5f, 1f), _p.MovementInput.Get());
        Assert.Equal(new Vector2(2f, 0f), _p.LookInput.Get());
    }

    [Fact]
    public void A_locked_view_zeroes_movement_and_look()
    {
        Feed.SetAxis("Vertical", 1f);
        Feed.SetAxis("Mouse Y", 1f);
        _p.ViewLocked.Set(true);
        _f.Step();
        Assert.Equal(Vector2.Zero, _p.MovementInput.Get());
        Assert.Equal(Vector2.Zero, _p.LookInput.Get());
    }

    [Fact]
    public void Look_follows_the_stored_sensitivity_and_the_inverted_look_at_once()
    {
        _f.Context.Prefs.SetFloat(GameSettings.SensitivityKey, 1.5f);
        _f.Context.Prefs.SetInt(GameSettings.InvertLookKey, 1);
        // The preferences were written directly to the store, so the cached settings have to be
        // told to read them again.
        GameSettings.Current.Notify(GameSettings.SensitivityKey);
        Feed.SetAxis("Mouse X", 2f);
        Feed.SetAxis("Mouse Y", 1f);
        _f.Step();
        // With sensitivity 1.5, X is 2 × 1.5 = 3 and Y is 1 × 1.5 = 1.5, negated by the inverted
        // look.
        Assert.Equal(new Vector2(3f, -1.5f), _p.LookInput.Get());
    }

    [Fact]
    public void Holding_run_with_the_stick_pulled_back_runs_forward_and_releasing_it_stops_at_once()
    {
        Feed.SetAxis("Horizontal", 0.3f);
        Feed.SetAxis("Vertical", -1f);
        _h.RunAction(true);
        _f.Step();
        // Running replaces the forward part, -1, with 1 and keeps the sideways 0.3.
        Assert.Equal(new Vector2(0.3f, 1f), _p.MovementInput.Get());
        Assert.True(_p.Run.Active);

        _h.RunAction(false);
        _f.Step();
        Assert.False(_p.Run.Active);
        Assert.Equal(1, _runStopped);
        // The listener ran but the stop tryer was not asked: releasing the button forces the stop,
        // so no tryer can hold the player in a run.
        Assert.Equal(0, _runStopAsked);
        Assert.Equal(new Vector2(0.3f, -1f), _p.MovementInput.Get());
    }

    [Fact]
    public void Run_does_not_start_in_the_air_and_starts_on_the_first_grounded_frame()
    {
        _p.IsGrounded.Set(false);
        _h.RunAction(true);
        _f.Step(3);
        Assert.False(_p.Run.Active);
        // The held button already pushes the movement forward in the air; only the Run activity
        // waits for the ground.
        Assert.Equal(new Vector2(0f, 1f), _p.MovementInput.Get());
        _p.IsGrounded.Set(true);
        _f.Step();
        Assert.True(_p.Run.Active);
    }

    [Fact]
    public void Attack_opens_the_building_menu_instead_of_attacking_on_and_places_during_placement()
    {
        int once = 0, continuous = 0, placed = 0;
        _p.AttackOnce.SetTryer(() => { once++; return true; });
        _p.AttackContinuously.SetTryer(() => { continuous++; return true; });
        _p.PlaceObject.SetTryer(() => { placed++; return true; });
        bool building = false;
        // Refuses at first, so the press falls through to an attack; switching the flag later lets
        // the building menu open.
        _p.SelectBuildable.AddStartTryer(() => building);

        _h.AttackAction(true);
        _f.Step(2);
        // Two frames with the button held give a single attack for the press and one continuous
        // attack per frame.
        Assert.Equal(1, once);
        Assert.Equal(2, continuous);
        Assert.True(_h.attack);
        _h.AttackAction(false);
        _f.Step();
        Assert.Equal(2, continuous);

        // A building item in the hands, a piece previewed: the press places it and opens the menu again.
        building = true;
        _p.CanShowObjectPreview.Set(true);
        _h.AttackAction(true);
        _f.Step();
        Assert.Equal(1, placed);
        Assert.True(_p.SelectBuildable.Active);
        // The press was spent on building, so the attack flag must be down or the next frame would
        // attack as well.
        Assert.False(_h.attack);
        Assert.False(_p.CanShowObjectPreview.Get());
    }

    [Fact]
    public void Place_keeps_the_preview_up_and_leave_takes_it_down_and_goes_back_to_the_menu()
    {
        int placed = 0;
        _p.PlaceObject.SetTryer(() => { placed++; return true; });
        _p.SelectBuildable.AddStartTryer(() => true);
        // With no preview up, the first call just shows it; the second call finds it up and places
        // the piece.
        _h.PlaceObject();
        Assert.Equal(0, placed);
        Assert.True(_p.CanShowObjectPreview.Get());
        _h.PlaceObject();
        Assert.Equal(1, placed);
        Assert.True(_p.CanShowObjectPreview.Get());
        // Leaving takes the preview down without placing anything and opens the menu again.
        _h.ExitBuildMode();
        Assert.False(_p.CanShowObjectPreview.Get());
        Assert.True(_p.SelectBuildable.Active);
    }

    [Fact]
    public void Aim_toggles_and_its_stop_skips_the_stop_tryers_crouch_toggles_and_use_follows_the_button()
    {
        int used = 0;
        _p.InteractOnce.SetTryer(() => { used++; return true; });
        _h.AimAction();
        Assert.True(_p.Aim.Active);
        _h.AimAction();
        Assert.False(_p.Aim.Active);
        // The second press ended the aim without asking the counting tryer, as a forced stop does.
        Assert.Equal(0, _aimStopAsked);

        _h.CrouchAction();
        Assert.True(_p.Crouch.Active);
        _h.CrouchAction();
        Assert.False(_p.Crouch.Active);

        _h.InteractAction(true);
        Assert.Equal(1, used);
        Assert.True(_p.InteractContinuously.Get());
        // The release clears the continuous flag and does not count as another single use.
        _h.InteractAction(false);
        Assert.Equal(1, used);
        Assert.False(_p.InteractContinuously.Get());
    }

    [Fact]
    public void The_inventory_button_opens_and_closes_the_inventory()
    {
        var inventory = Inventory();
        _f.Step();
        // No step is needed between the calls: each one switches the inventory state at once.
        _h.InventoryAction();
        Assert.Equal(InventoryMode.Normal, inventory.State.Get());
        _h.InventoryAction();
        Assert.Equal(InventoryMode.Closed, inventory.State.Get());
    }
}
