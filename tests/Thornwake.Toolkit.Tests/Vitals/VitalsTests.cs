/*
 * Drives the vitals and PlayerStats inside a simulated client and checks the numbers they leave on
 * the player's event handler. The constructor spawns one player with round rates, and xUnit builds
 * a new instance for each test, so no test sees another's values or listeners. A test lets time
 * pass with Run, sets a value on the handler, tries an action such as Jump or ChangeHealth, or
 * calls the vitals directly. It then reads the handler's values and counts the signals sent.
 * PlayerStatsTests needs no clock: it sums the defence of worn pieces and checks that the player
 * receives the total.
 */
using Thornwake.Engine;
using Thornwake.Testing;

namespace Thornwake.Toolkit.Tests.Vitals;

public sealed class VitalsTests : IDisposable
{
    readonly ClientContext _ctx = new();
    readonly PlayerEventHandler _player;
    readonly SurvivalVitals _vitals;

    public VitalsTests()
    {
        var go = _ctx.Spawn("player", g =>
        {
            g.AddComponent<PlayerEventHandler>();
            g.AddComponent<SurvivalVitals>(v =>
            {
                v.m_HungerDecrease = 2f;
                v.m_ThirstDecrease = 3f;
                v.m_HungerDamage = 1f;
                v.m_ThirstDamage = 4f;
                v.m_RunStaminaCost = 10f;
                v.m_JumpStaminaCost = 8f;
                v.m_StaminaRegeneration = 5f;
                v.m_StaminaRegenerationDelay = 1f;
                // Regeneration is off so that health moves only by what a test does; otherwise
                // exact results such as 95 and 70 would drift upwards.
                v.m_HealthRegeneration = 0f;
            });
        });
        _player = go.GetComponent<PlayerEventHandler>()!;
        _vitals = go.GetComponent<SurvivalVitals>()!;
    }

    public void Dispose() => _ctx.Dispose();

    /// <summary>
    /// Advances the loop in steps of 0.1 s. Rates are added up over many float steps, which is why
    /// timed results are compared with a rounding precision.
    /// </summary>
    void Run(float seconds) => _ctx.Loop.StepFor(seconds, 0.1f);

    [Fact]
    public void Hunger_and_thirst_fall_at_their_rates()
    {
        // From 100, hunger loses 2 x 10 = 20 and thirst 3 x 10 = 30. Neither reaches 0, so health
        // must not move at all.
        Run(10f);

        Assert.Equal(80f, _player.Hunger.Value, 2);
        Assert.Equal(70f, _player.Thirst.Value, 2);
        Assert.Equal(100f, _player.Health.Value);
    }

    [Fact]
    public void An_empty_vital_hurts_at_its_damage_rate_and_both_add_up()
    {
        _player.Hunger.Set(0f);
        // Only hunger is empty here, as thirst merely falls to 85, so the loss is 1 x 5 = 5.
        Run(5f);
        Assert.Equal(95f, _player.Health.Value, 2);

        _player.Thirst.Set(0f);
        // With both empty the rates add: (1 + 4) x 5 = 25, taking health from 95 to 70.
        Run(5f);
        Assert.Equal(70f, _player.Health.Value, 2);
        Assert.Equal(0f, _player.Hunger.Value);
    }

    [Fact]
    public void Starving_to_death_sends_one_death_signal_and_then_the_vitals_stand_still()
    {
        int deaths = 0;
        _player.Death.AddListener(() => deaths++);
        _player.Hunger.Set(0f);
        _player.Thirst.Set(0f);

        // At 5 health per second the player dies after about 20 s. The remaining 10 s would expose
        // a repeated death signal or health going below 0.
        Run(30f);

        Assert.Equal(0f, _player.Health.Value);
        Assert.Equal(1, deaths);
        Assert.True(_vitals.IsDead);
    }

    [Fact]
    public void Running_spends_stamina_and_it_comes_back_after_the_rest_delay()
    {
        Assert.True(_player.Run.TryStart());
        Run(2f);
        Assert.Equal(80f, _player.Stamina.Value, 2);

        _player.Run.TryStop();
        // This second is the rest delay, so stamina must still be 80. Only the two seconds after
        // it regenerate, 2 x 5 = 10.
        Run(1f);
        Assert.Equal(80f, _player.Stamina.Value, 1);
        Run(2f);
        Assert.Equal(90f, _player.Stamina.Value, 1);
    }

    [Fact]
    public void Running_stops_when_stamina_runs_out_and_cannot_start_again_on_too_little()
    {
        int stops = 0;
        _player.Run.AddStopListener(() => stops++);
        _player.Run.TryStart();

        // 100 stamina at 10 per second lasts 10 s. The extra 0.5 s is shorter than the 1 s rest
        // delay, so stamina is still 0 when it is read and when the restart is refused.
        Run(10.5f);

        Assert.False(_player.Run.Active);
        Assert.Equal(1, stops);
        Assert.Equal(0f, _player.Stamina.Value, 1);
        Assert.False(_player.Run.TryStart());
    }

    [Fact]
    public void A_jump_spends_its_cost_and_is_refused_without_enough_stamina()
    {
        // A tryer that agrees does not settle the matter: the stamina check must pass as well, as
        // the refusal at 7 stamina shows.
        _player.Jump.AddStartTryer(() => true); // the controller's own check
        Assert.True(_player.Jump.TryStart());
        Assert.Equal(92f, _player.Stamina.Value);
        // Ends the first jump, so that the refusal below comes from the stamina and not from a
        // jump still in progress.
        _player.Jump.ForceStop();

        _player.Stamina.Set(7f);
        Assert.False(_player.Jump.TryStart());
        Assert.Equal(7f, _player.Stamina.Value);
    }

    /// <summary>
    /// Starting from 100, +50 stays at 100 and -250 stops at 0, yet both count as accepted. The
    /// -99.5 case leaves 0.5, which must still be alive: death needs exactly 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f)]
    [InlineData(-30f, 70f)]
    [InlineData(-99.5f, 0.5f)]
    [InlineData(-250f, 0f)]
    public void A_health_change_is_clamped_to_0_and_the_maximum(float delta, float expected)
    {
        Assert.True(_player.ChangeHealth.Try(new HealthChange(delta)));
        Assert.Equal(expected, _player.Health.Value, 3);
        Assert.Equal(expected == 0f, _vitals.IsDead);
    }

    [Fact]
    public void Death_is_signalled_once_at_exactly_0_and_a_dead_player_refuses_further_changes()
    {
        int deaths = 0, applied = 0;
        _player.Death.AddListener(() => deaths++);
        _player.ChangeHealth.AddListener(() => applied++);

        // Leaves 0.5 health, and the next change takes exactly that. Both values are exact in a
        // float, so the sum is a true 0. The two later changes are refused and must not reach the
        // listener, hence two applied.
        _player.ChangeHealth.Try(new HealthChange(-99.5f));
        Assert.Equal(0, deaths);
        _player.ChangeHealth.Try(new HealthChange(-0.5f));
        bool later = _player.ChangeHealth.Try(new HealthChange(-10f));
        bool heal = _player.ChangeHealth.Try(new HealthChange(10f));

        Assert.Equal(1, deaths);
        Assert.False(later);
        Assert.False(heal);
        Assert.Equal(2, applied);
        Assert.Equal(0f, _player.Health.Value);
    }

    [Fact]
    public void Health_set_to_0_from_outside_also_counts_as_death_and_a_revive_allows_a_new_one()
    {
        int deaths = 0;
        _player.Death.AddListener(() => deaths++);

        // This bypasses ChangeHealth, so the death must be noticed from the value itself. Revive
        // then has to clear the dead state, or the change of -100 would be refused and the count
        // would stay at 1.
        _player.Health.Set(0f);
        _vitals.Revive();
        Assert.Equal(100f, _player.Health.Value);
        _player.ChangeHealth.Try(new HealthChange(-100f));

        Assert.Equal(2, deaths);
    }

    [Fact]
    public void Changes_that_are_not_numbers_are_refused()
    {
        // NaN fails every ordering comparison, so a plain clamp could let it through into health.
        // Negative infinity would clamp to 0 and kill the player if it were accepted.
        Assert.False(_player.ChangeHealth.Try(new HealthChange(float.NaN)));
        Assert.False(_player.ChangeHealth.Try(new HealthChange(float.NegativeInfinity)));
        Assert.Equal(100f, _player.Health.Value);
    }

    /// <summary>
    /// With 25 defence, -40 becomes -40 x 0.75 = -30. The 150 case must act like 100; without that
    /// limit the factor would be -0.5 and the hit would heal 20.
    /// </summary>
    [Theory]
    [InlineData(0, -40f, -40f)]
    [InlineData(25, -40f, -30f)]
    [InlineData(100, -40f, 0f)]
    [InlineData(150, -40f, 0f)]
    public void The_players_defence_takes_its_percent_off_every_change(int defense, float delta, float applied)
    {
        _player.Defense.Set(defense);
        // Starts as NaN so that the comparison fails if the listener is never called. The listener
        // must see the reduced change, not the one passed in.
        float seen = float.NaN;
        _player.ChangeHealth.AddListener(c => seen = c.Delta);

        _player.ChangeHealth.Try(new HealthChange(delta));

        Assert.Equal(applied, seen, 3);
        Assert.Equal(100f + applied, _player.Health.Value, 3);
    }

    [Fact]
    public void Eating_and_drinking_restore_from_the_items_properties_up_to_the_maximum()
    {
        var meat = new ItemDefinition { Id = 41, Name = "Cooked Meat", StackSize = 16, Properties = [ItemPropertyValue.FromFloat("Food Restore", 35f)] };
        var berries = new ItemDefinition { Id = 44, Name = "Berries", StackSize = 16, Properties = [ItemPropertyValue.FromFloat("Food Restore", 8f), ItemPropertyValue.FromFloat("Water Restore", 4f), ItemPropertyValue.FromFloat("Health Restore", 5f)] };
        var stone = new ItemDefinition { Id = 2, Name = "Stone", StackSize = 16 };
        _player.Hunger.Set(50f);
        _player.Thirst.Set(98f);
        _player.Health.Set(90f);

        // Hunger goes 50 + 35 + 8 = 93, thirst 98 + 4 is cut to 100, and health goes 90 + 5 = 95.
        // The stone has no restoring property, so it is refused.
        Assert.True(_vitals.TryConsume(new ItemStack(meat)));
        Assert.True(_vitals.TryConsume(new ItemStack(berries)));
        Assert.False(_vitals.TryConsume(new ItemStack(stone)));

        Assert.Equal(93f, _player.Hunger.Value);
        Assert.Equal(100f, _player.Thirst.Value);
        Assert.Equal(95f, _player.Health.Value);
    }

    [Fact]
    public void Drinking_at_water_raises_thirst_and_is_refused_when_not_thirsty()
    {
        _vitals.m_WaterDrinkAmount = 25f;
        _player.Thirst.Set(60f);

        // The first drink gives 60 + 25 = 85, the second is cut from 110 to 100 and still
        // succeeds, and only a full thirst refuses.
        Assert.True(_vitals.DrinkWater());
        Assert.Equal(85f, _player.Thirst.Value);
        Assert.True(_vitals.DrinkWater());
        Assert.Equal(100f, _player.Thirst.Value);
        Assert.False(_vitals.DrinkWater());
    }

    [Fact]
    public void Without_an_entity_the_vitals_log_an_error_and_switch_off()
    {
        var log = new ListLogger();
        // A separate client is needed because the shared one has no logger to read back. The
        // object carries nothing but the vitals, and the error must name it.
        using var ctx = new ClientContext(new ClientOptions { Loggers = log });
        var go = ctx.Spawn("loose", g => g.AddComponent<EntityVitals>());

        Assert.False(go.GetComponent<EntityVitals>()!.Enabled);
        Assert.Contains(log.Errors, e => e.Contains("loose") && e.Contains("not under an entity"));
    }
}

public class PlayerStatsTests
{
    /// <summary>
    /// The mask keeps the id between 0 and 65535. String hashes differ between runs, so no test may
    /// rely on a particular id.
    /// </summary>
    static ItemStack Piece(string name, params ItemPropertyValue[] props)
        => new(new ItemDefinition { Id = name.GetHashCode() & 0xffff, Name = name, Properties = props });

    [Fact]
    public void Defence_is_the_sum_of_the_integer_defense_values_of_the_equipped_pieces()
    {
        // Only the integer values count, 3 + 5 = 8. The empty slot and the piece without the
        // property add nothing, and the float 9 is left out despite its matching name.
        var worn = new ItemStack?[]
        {
            Piece("Helmet", ItemPropertyValue.FromInt("Defense", 3)),
            null,
            Piece("Jacket", ItemPropertyValue.FromInt("Defense", 5), ItemPropertyValue.FromFloat("Durability", 100f)),
            Piece("Ring"),
            Piece("Odd", ItemPropertyValue.FromFloat("Defense", 9f)),
        };

        Assert.Equal(8, PlayerStats.SumDefense(worn));
        Assert.Equal(0, PlayerStats.SumDefense([]));
    }

    [Fact]
    public void Recalculating_sets_the_players_defence()
    {
        using var ctx = new ClientContext();
        var go = ctx.Spawn("player", g => { g.AddComponent<PlayerEventHandler>(); g.AddComponent<PlayerStats>(); });
        var player = go.GetComponent<PlayerEventHandler>()!;
        var changes = new List<int>();
        player.Defense.AddChangeListener(changes.Add);

        go.GetComponent<PlayerStats>()!.RecalculateDefense([Piece("Helmet", ItemPropertyValue.FromInt("Defense", 3)), Piece("Boots", ItemPropertyValue.FromInt("Defense", 5))]);
        go.GetComponent<PlayerStats>()!.RecalculateDefense([null]);

        // The second call replaces the total instead of adding to it, so taking everything off
        // brings the defence back to 0.
        Assert.Equal([8, 0], changes);
    }
}
