/*
 * Checks how PlayerSave writes a player's items, selected slot, vitals, position and view into the
 * client's preference store and reads them back. The constructor builds one client with an item
 * rig and an unbound PlayerSave, so a test can fill the store first and then call Bind, which
 * loads what is stored and starts the 5 s interval. From there tests advance time through the
 * harness or call SavePlayer, and compare the keys in Prefs or the rig's contents. The restore
 * test hands the same store to a second client, and the comma test works on its own client in
 * CommaCulture.
 */
using System.Numerics;
using Thornwake.Engine;
using Thornwake.Game.Persistence;
using Thornwake.Game.Tests.Interaction;
using Thornwake.Testing;
using static Thornwake.Game.Tests.Interaction.ItemsRig;

namespace Thornwake.Game.Tests.Persistence;

public sealed class PlayerSaveTests : IDisposable
{
    readonly TestHarness _h = new();
    readonly ItemsRig _r;
    readonly PlayerSave _save;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each one gets its own harness and client.
    /// The hotbar is given its player here, while the save component stays without one until Bind;
    /// tests that need stored values in place must write them before that call.
    /// </summary>
    public PlayerSaveTests()
    {
        _r = new ItemsRig(_h.AddClient("player"));
        _r.Ctx.Run(() => _r.Hotbar.SetPlayer(_r.Player));
        _save = _r.Ctx.Spawn("save", g => g.AddComponent<PlayerSave>(s => s.hotbar = _r.Hotbar)).GetComponent<PlayerSave>()!;
    }

    public void Dispose() => _h.Dispose();

    IPreferenceStore Prefs => _r.Ctx.Prefs;

    void Bind() => _r.Ctx.Run(() => _save.SetPlayer(_r.Player, _r.Look));

    /// <summary>
    /// Saves are noticed by the stored health changing, so the health has to differ from one save
    /// to the next. It runs through 50 to 56 in a cycle of 7 frames, and 5 s at 60 frames a second
    /// is 300 frames, which is no multiple of 7. The 660 frames last 11 s, room for the saves at
    /// about 5 s and 10 s but not for a third.
    /// </summary>
    [Fact]
    public void A_save_is_written_on_the_first_frame_5_s_after_binding_and_then_every_5_s()
    {
        Bind();
        var saves = new List<float>();
        float lastHealth = -1f;
        for (int frame = 0; frame < 660; frame++)
        {
            _r.Ctx.Run(() => _r.Player.Health.Set(50f + frame % 7));
            _h.Step();
            float stored = Prefs.GetFloat("HEALTH", -1f);
            if (Prefs.HasKey("HEALTH") && stored != lastHealth) { saves.Add(_r.Ctx.Time.Seconds); lastHealth = stored; }
        }
        Assert.Equal(2, saves.Count);
        // The save falls on the first frame at or past 5 s, so it may be late by up to a frame;
        // the extra half frame absorbs rounding in the summed time.
        Assert.InRange(saves[0], 5f, 5f + 1.5f / 60f);
        Assert.InRange(saves[1] - saves[0], 5f - 1e-3f, 5f + 1.5f / 60f);
    }

    [Fact]
    public void A_full_save_restores_items_slot_vitals_position_and_view_on_the_next_binding()
    {
        Bind();
        _r.Put("Inventory", 2, Stone, 7);
        _r.Put("Hotbar", 3, Knife);
        _r.Ctx.Run(() =>
        {
            _r.Hotbar.TrySelectSlot(3);
            _r.Player.Transform.Position = new Vector3(12.5f, 3f, -4.25f);
            _r.Look.SetAngles(-20f, 135.5f);
            _r.Player.Health.Set(64f);
            _r.Player.Stamina.Set(30f);
            _r.Player.Hunger.Set(40f);
            _r.Player.Thirst.Set(55f);
            _save.SavePlayer();
        });
        Assert.Equal("12.5/3/-4.25", Prefs.GetString("POS"));
        Assert.Equal("-20/135.5", Prefs.GetString("ROT"));
        Assert.Equal(3, Prefs.GetInt("FPSINDEX"));

        // The second client takes over the options it is offered except for Prefs, which is the
        // first client's store. That shared store is the one way the saved state reaches the new
        // rig.
        var r2 = new ItemsRig(_h.AddClient("again", o => new ClientOptions { Name = o.Name, Seed = o.Seed, Loggers = o.Loggers, OwnsLoggers = o.OwnsLoggers, Prefs = Prefs }));
        r2.Ctx.Run(() => r2.Hotbar.SetPlayer(r2.Player));
        var save2 = r2.Ctx.Spawn("save", g => g.AddComponent<PlayerSave>(s => s.hotbar = r2.Hotbar)).GetComponent<PlayerSave>()!;
        int healthHeard = 0;
        r2.Ctx.Run(() =>
        {
            // The listener goes on before SetPlayer, so it would count any change notice raised
            // while loading. The expected count of 0 means that health is restored to 64 silently.
            r2.Player.Health.AddChangeListener(() => healthHeard++);
            save2.SetPlayer(r2.Player, r2.Look);
        });

        Assert.Equal([(2, Stone, 7, -1f)], r2.Contents("Inventory"));
        // The item in slot 0 was not put there by this test: the first Bind found no save and gave
        // the fresh-start item, which was then saved along with the knife in slot 3.
        Assert.Equal([(0, Hatchet, 1, 100f), (3, Knife, 1, 1f)], r2.Contents("Hotbar"));
        Assert.Equal(3, r2.Hotbar.GetSelectedItemIndex());
        Assert.Equal((64f, 30f, 40f, 55f), (r2.Player.Health.Get(), r2.Player.Stamina.Get(), r2.Player.Hunger.Get(), r2.Player.Thirst.Get()));
        Assert.Equal(0, healthHeard);
        // These two getters read the stored texts, so the checks cover the round trip through
        // "12.5/3/-4.25" and "-20/135.5", not where the new avatar stands.
        Assert.Equal(new Vector3(12.5f, 3f, -4.25f), save2.GetLastPosition());
        Assert.Equal(new Vector2(-20f, 135.5f), save2.GetLastRotation());
    }

    /// <summary>
    /// A stored health of 0 marks the whole save as dead. The other keys are filled with values
    /// unlike the fresh ones, such as slot 1 and stamina 12, so that loading any of them in spite
    /// of the zero would show in the checks below.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void No_save_or_a_dead_save_gives_a_fresh_start_with_one_item_23_in_slot_0(bool deadSave)
    {
        if (deadSave)
        {
            Prefs.SetString("ITEM", $"{Stone},|9,|-1,");
            Prefs.SetString("HOTBAR", $"-1,{Knife},|-1,1,|-1,1,");
            Prefs.SetInt("FPSINDEX", 1);
            Prefs.SetFloat("HEALTH", 0f);
            Prefs.SetFloat("STAMINA", 12f);
            Prefs.SetFloat("FOOD", 13f);
            Prefs.SetFloat("WATER", 14f);
        }
        Bind();
        Assert.Empty(_r.Contents("Inventory"));
        Assert.Equal([(0, Hatchet, 1, 100f)], _r.Contents("Hotbar"));
        Assert.Equal(0, _r.Hotbar.GetSelectedItemIndex());
        Assert.Equal((100f, 100f, 100f, 100f), (_r.Player.Health.Get(), _r.Player.Stamina.Get(), _r.Player.Hunger.Get(), _r.Player.Thirst.Get()));
    }

    /// <summary>
    /// Fewer than three parts discard the whole text, so "1/2" gives zeros even for the readable 1
    /// and 2. With enough parts each is read by itself: "1/x/3" loses just the middle one, a fourth
    /// part is ignored, and NaN counts as no number, which keeps it out of the position.
    /// </summary>
    [Theory]
    [InlineData("1/2", 0f, 0f, 0f)]
    [InlineData("1/x/3", 1f, 0f, 3f)]
    [InlineData("1/2/3/4", 1f, 2f, 3f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("NaN/2/3", 0f, 2f, 3f)]
    public void Position_texts_read_with_zeros_for_what_is_missing_or_not_a_number(string text, float x, float y, float z)
    {
        Prefs.SetString("POS", text);
        Assert.Equal(new Vector3(x, y, z), _r.Ctx.Run(_save.GetLastPosition));
    }

    /// <summary>
    /// The same rule with two parts: "15" is too short and gives zeros, while "15/x" keeps the 15.
    /// No binding is needed, since the getter goes straight to the stored text.
    /// </summary>
    [Theory]
    [InlineData("", 0f, 0f)]
    [InlineData("15", 0f, 0f)]
    [InlineData("15/x", 15f, 0f)]
    [InlineData("-7.5/90", -7.5f, 90f)]
    public void Rotation_texts_read_with_zeros_for_what_is_missing_or_not_a_number(string text, float first, float second)
    {
        Prefs.SetString("ROT", text);
        Assert.Equal(new Vector2(first, second), _r.Ctx.Run(_save.GetLastRotation));
    }

    /// <summary>
    /// Writing and reading must use the same number format, or a save could not be read back on the
    /// same client. The slash between the parts keeps them apart from the decimal comma, as in
    /// "1,5/-2,25/3".
    /// </summary>
    [Fact]
    public void Under_a_comma_culture_position_and_view_are_written_and_read_with_the_comma()
    {
        using var t = new CommaCulture();
        t.Rig.Ctx.Run(() =>
        {
            t.Rig.Player.Transform.Position = new Vector3(1.5f, -2.25f, 3f);
            t.Rig.Look.SetAngles(10.5f, 200.25f);
            t.Save.SavePlayer();
        });
        Assert.Equal("1,5/-2,25/3", t.Rig.Ctx.Prefs.GetString("POS"));
        Assert.Equal("10,5/200,25", t.Rig.Ctx.Prefs.GetString("ROT"));
        Assert.Equal(new Vector3(1.5f, -2.25f, 3f), t.Rig.Ctx.Run(t.Save.GetLastPosition));
        Assert.Equal(new Vector2(10.5f, 200.25f), t.Rig.Ctx.Run(t.Save.GetLastRotation));

        // A point is no group separator here: "12.5" is not a number, never 125.
        t.Rig.Ctx.Prefs.SetString("POS", "12.5/1/2");
        Assert.Equal(new Vector3(0f, 1f, 2f), t.Rig.Ctx.Run(t.Save.GetLastPosition));
    }

    /// <summary>
    /// Both containers change after the full save, so both stored texts are out of date when the
    /// building is placed. The hotbar text must then show the stone in slot 1, while the inventory
    /// text must still be the old one; a full save would have changed it too.
    /// </summary>
    [Fact]
    public void Placing_a_building_rewrites_only_the_hotbar_text()
    {
        Bind();
        _r.Ctx.Run(_save.SavePlayer);
        string before = Prefs.GetString("ITEM");
        _r.Put("Inventory", 0, Stone, 3);
        _r.Put("Hotbar", 1, Stone, 2);
        _r.Ctx.Run(() =>
        {
            // Try needs a tryer that accepts before it can succeed, and that success is what sets
            // off the hotbar write.
            _r.Player.PlaceObject.SetTryer(() => true);
            Assert.True(_r.Player.PlaceObject.Try());
        });
        Assert.StartsWith($"{Hatchet},{Stone},", Prefs.GetString("HOTBAR"));
        Assert.Equal(before, Prefs.GetString("ITEM"));
    }

    /// <summary>
    /// Covers both ways of having no avatar: before any binding, and after the bound one is
    /// destroyed. In the second case the call on demand and the timer, which passes its 5 s during
    /// the 6 s of stepping, must both leave the stored values alone.
    /// </summary>
    [Fact]
    public void Without_a_live_avatar_a_save_writes_nothing_and_keeps_the_last_one()
    {
        _r.Ctx.Run(_save.SavePlayer);
        Assert.False(Prefs.HasKey("POS") || Prefs.HasKey("HEALTH"));

        Bind();
        _r.Ctx.Run(() =>
        {
            _r.Player.Transform.Position = new Vector3(4f, 5f, 6f);
            _r.Player.Health.Set(80f);
            _save.SavePlayer();
        });
        _r.Ctx.Run(() => EngineObject.DestroyImmediate(_r.Player.GameObject));
        _r.Ctx.Run(_save.SavePlayer);
        _h.StepFor(6f);
        Assert.Equal("4/5/6", Prefs.GetString("POS"));
        Assert.Equal(80f, Prefs.GetFloat("HEALTH"));
    }

    /// <summary>
    /// The save on demand restarts the interval, so after 1 s the timer is not due. No frame runs
    /// between the death message and the check either, so the stored 0 has to be written while the
    /// message is being sent. Health is set first because the save takes the value it finds then.
    /// </summary>
    [Fact]
    public void A_death_is_saved_at_once()
    {
        Bind();
        _r.Put("Inventory", 2, Stone, 7);
        _r.Ctx.Run(_save.SavePlayer);
        _h.StepFor(1f);
        _r.Ctx.Run(() =>
        {
            _r.Player.Health.Set(0f);
            _r.Player.Death.Send();
        });
        Assert.Equal(0f, Prefs.GetFloat("HEALTH", -1f));
    }

    /// <summary>
    /// Deleting the key makes the next save visible. The first wait ends 7.5 s after binding, when
    /// an interval counted from the binding would have saved at 5 s; the second ends 5.1 s after
    /// the save on demand, just past the restarted interval.
    /// </summary>
    [Fact]
    public void A_save_on_demand_restarts_the_interval()
    {
        Bind();
        _h.StepFor(3f);
        _r.Ctx.Run(_save.SavePlayer);
        Prefs.DeleteKey("HEALTH");
        _h.StepFor(4.5f);
        Assert.False(Prefs.HasKey("HEALTH"));
        _h.StepFor(0.6f);
        Assert.True(Prefs.HasKey("HEALTH"));
    }

    /// <summary>
    /// A separate client whose number format is de-DE, with its own harness to dispose of. The
    /// setting is made before the rig and the save component exist, so binding and saving both
    /// happen under it. The component gets no hotbar, as its test looks at position and view alone.
    /// </summary>
    sealed class CommaCulture : IDisposable
    {
        readonly TestHarness _h = new();
        public readonly ItemsRig Rig;
        public readonly PlayerSave Save;

        public CommaCulture()
        {
            var ctx = _h.AddClient("comma");
            ctx.Settings.Set(AppServices.NumberFormatCulture, "de-DE");
            Rig = new ItemsRig(ctx);
            Save = ctx.Spawn("save", g => g.AddComponent<PlayerSave>()).GetComponent<PlayerSave>()!;
            ctx.Run(() => Save.SetPlayer(Rig.Player, Rig.Look));
        }

        public void Dispose() => _h.Dispose();
    }
}

