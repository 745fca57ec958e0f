/*
 * Tests small components that other screens build on: the message panel, the two kinds of
 * singleton, the loading spinner, the start-up hider and the web link opener. Each test makes a
 * GameFixture first, builds just the objects it needs and disposes the fixture at the end.
 * Behaviour that depends on time or on a component's first run is driven by stepping the fixture,
 * while the rest is checked straight after the call.
 */
using System.Globalization;
using Thornwake.Engine;
using Thornwake.Game.Startup;

namespace Thornwake.Game.Tests.Startup;

public class MessagePanelTests
{
    /// <summary>
    /// Builds a message by hand with its panel hidden. The component sits on an object beside the
    /// panel, not inside it, so hiding the panel leaves the component's own object active and able
    /// to show it again.
    /// </summary>
    static Message Panel(GameFixture f)
    {
        var panel = UIFactory.Panel(f.Canvas.Transform, "Panel");
        var title = UIFactory.Label(panel.Transform, "", name: "Title");
        var text = UIFactory.Label(panel.Transform, "", name: "Text");
        panel.GameObject.SetActive(false);
        return UIFactory.CreateObject("Message", f.Canvas.Transform).AddComponent<Message>(m =>
        {
            m.title = title;
            m.description = text;
            m.message = panel.GameObject;
        });
    }

    [Fact]
    public void Show_capitalises_the_title_and_hide_leaves_dashes()
    {
        using var f = new GameFixture();
        var m = Panel(f);
        m.ShowMessage("connection lost", "Try again later");
        Assert.Equal("CONNECTION LOST", m.title!.Value);
        Assert.Equal("Try again later", m.description!.Value);
        Assert.True(m.message!.ActiveSelf);

        m.HideMessage();
        // Hiding also overwrites both texts, so the previous message does not linger in the
        // labels.
        Assert.Equal(("-", "-"), (m.title.Value, m.description.Value));
        Assert.False(m.message.ActiveSelf);

        m.ShowInfo("Saved");
        // ShowInfo takes only the text and supplies the title itself.
        Assert.Equal(("INFORMATION", "Saved"), (m.title.Value, m.description.Value));
        Assert.True(m.message.ActiveSelf);
    }

    [Fact]
    public void Capitals_follow_the_current_culture()
    {
        // The culture belongs to the running thread and would leak into later tests, so it is put
        // back in the finally block even when an assertion fails.
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("tr-TR");
            using var f = new GameFixture();
            var m = Panel(f);
            m.ShowMessage("bilgi", "x");
            // Turkish capitalises i to the dotted capital U+0130, where invariant rules would give
            // a plain I. The title must therefore be capitalised by the current culture.
            Assert.Equal("B\u0130LG\u0130", m.title!.Value);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }
}

public class SingletonTests
{
    sealed class Registry : SingletonComponent<Registry> { }

    [Fact]
    public void The_last_created_instance_wins_and_only_it_clears_itself()
    {
        using var f = new GameFixture();
        var a = new GameObject("a").AddComponent<Registry>();
        Assert.Same(a, Registry.Instance);
        var b = new GameObject("b").AddComponent<Registry>();
        Assert.Same(b, Registry.Instance);
        // The older instance has already been replaced, so its destruction must leave the newer
        // one registered. Clearing without comparing would lose b here.
        EngineObject.DestroyImmediate(a.GameObject);
        Assert.Same(b, Registry.Instance);
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Null(Registry.Instance);
    }

    [Fact]
    public void An_instance_registers_when_its_object_first_becomes_active()
    {
        using var f = new GameFixture();
        var go = new GameObject("later");
        // The object is switched off before the component is added, which puts off registration
        // until the activation below.
        go.SetActive(false);
        var r = go.AddComponent<Registry>();
        Assert.Null(Registry.Instance);
        go.SetActive(true);
        Assert.Same(r, Registry.Instance);
    }

    sealed class Catalog : ScriptableSingleton<Catalog> { }
    sealed class Missing : ScriptableSingleton<Missing> { }

    [Fact]
    public void A_data_asset_singleton_is_found_on_first_use_and_kept()
    {
        using var f = new GameFixture();
        var first = new Catalog { Name = "Catalog" };
        GameResources.Current.Add(first);
        // A second asset of the same type under another path. The first one is returned while it
        // is present.
        GameResources.Current.Add(new Catalog { Name = "Other" }, "Items/Other");
        Assert.Same(first, Catalog.Instance);
        Assert.Same(first, Catalog.Instance);

        // Removing the held asset makes the next read search again. It finds the remaining one, so
        // no error is logged.
        GameResources.Current.Remove(first);
        Assert.Equal("Other", Catalog.Instance!.Name);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void A_missing_data_asset_is_logged_each_time_it_is_searched_for()
    {
        using var f = new GameFixture();
        Assert.Null(Missing.Instance);
        Assert.Null(Missing.Instance);
        // A failed search is not remembered: two reads give two errors, and an asset added
        // afterwards is still found.
        Assert.Equal(2, f.Logs.Errors.Count(e => e == "[ScriptableSingleton] - No object of type 'Missing' was found in the project!"));

        var late = new Missing();
        GameResources.Current.Add(late);
        Assert.Same(late, Missing.Instance);
    }
}

public class SpinnerAndStartupTests
{
    [Fact]
    public void The_spinner_shows_each_picture_for_its_share_of_a_second_and_repeats()
    {
        using var f = new GameFixture();
        var img = UIFactory.Icon(f.Canvas.Transform, "none");
        var frames = new[] { new Sprite("a"), new Sprite("b"), new Sprite("c"), new Sprite("d") };
        var spinner = img.GameObject.AddComponent<LoadingSpinner>(s =>
        {
            s.placeholder = img;
            s.frames = frames;
            s.framesPerSecond = 8;
        });
        var seen = new List<string>();
        // The expected picture is worked out from the clock's absolute time, so the starting time
        // has to be part of the sum.
        double start = f.Context.Time.SecondsAsDouble;
        for (int i = 0; i < 64; i++)
        {
            f.Step(dt: 1f / 64f);   // 1/64 s a frame: 8 frames a picture at 8 pictures a second
            seen.Add(img.Sprite!.Name);
        }
        Assert.Equal(4, spinner.count);
        // At 8 pictures a second, t = 7/64 gives 0.875, so picture 0, and t = 8/64 gives 1, so
        // picture 1. At t = 0.5 the result is 4, which wraps to 0.
        string Expected(double t) => frames[(int)Math.Floor(t * 8) % 4].Name;
        // Entry i was recorded after step i + 1, hence the offset of one.
        for (int i = 0; i < 64; i++) Assert.Equal(Expected(start + (i + 1) / 64.0), seen[i]);
        // each picture for 0.125 s, the whole turn every 0.5 s
        Assert.Equal(seen.Take(32), seen.Skip(32));
    }

    [Fact]
    public void The_spinner_keeps_the_frame_count_of_its_first_run()
    {
        using var f = new GameFixture();
        var img = UIFactory.Icon(f.Canvas.Transform, "none");
        // No frames are given here, and the count after the first step equals that of the built-in
        // spinner icons.
        var spinner = img.GameObject.AddComponent<LoadingSpinner>(s => s.placeholder = img);
        f.Step();
        Assert.Equal(UIIcons.SpinnerFrameCount, spinner.count);
        // Swapping in a shorter list later does not change the count, which is taken once.
        spinner.frames = [new Sprite("only")];
        f.Step(10);
        Assert.Equal(UIIcons.SpinnerFrameCount, spinner.count);
    }

    [Fact]
    public void Objects_listed_to_disable_are_hidden_when_the_scene_first_runs()
    {
        using var f = new GameFixture();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var keep = new GameObject("keep");
        // The null entry must be passed over, and b after it must still be hidden.
        new GameObject("starter").AddComponent<DisableAtStart>(d => d.m_Objects = [a, null, b]);
        // Adding the component hides nothing yet; that happens in the first step.
        Assert.True(a.ActiveSelf);
        f.Step();
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(keep.ActiveSelf);
    }

    [Fact]
    public void Web_addresses_go_to_the_systems_handler_and_only_web_ones()
    {
        using var f = new GameFixture();
        // The fixture's opener records addresses instead of opening them, so the list shows
        // exactly what would have been passed on.
        var recorder = (RecordingWebOpener)ClientContext.Current.App.WebOpener;
        var opener = new GameObject("links").AddComponent<OpenURL>();
        opener.Open("https://example.com/community");
        // An empty address and a file address are dropped quietly: neither is recorded and no
        // error is logged.
        opener.Open("");
        opener.Open("file:///etc/passwd");
        Assert.Equal(new[] { "https://example.com/community" }, recorder.Opened);
        Assert.Empty(f.Logs.Errors);
    }
}
