/*
 * Checks the popup stack of MessageManager: new popups go to the end of Popups, closing takes them
 * from the end, and the container is active while any remain. The static Show reaches the current
 * client's Instance and drops the message when there is none, so a test that expects a popup
 * creates a manager first. The later tests follow Instance as managers are destroyed, scenes are
 * loaded and another client becomes current.
 */
using Thornwake.Engine;
using Thornwake.Game.Startup;

namespace Thornwake.Game.Tests.Startup;

public class MessageManagerTests
{
    /// <summary>
    /// Lists the titles in stack order, oldest first, as the raw values with any tags included.
    /// </summary>
    static string[] Titles(MessageManager m) => m.Popups.Select(p => p.GetComponent<MessageTemplate>()!.title!.Value).ToArray();

    [Fact]
    public void Popups_stack_and_close_newest_first_until_the_container_hides()
    {
        using var f = new GameFixture();
        var m = MessageManager.Create(f.Canvas.Transform);
        Assert.False(m.messageRect!.GameObject.ActiveSelf);

        MessageManager.Show("ONE", "first");
        MessageManager.Show("TWO", "second");
        MessageManager.Show("THREE", "third");
        Assert.True(m.messageRect.GameObject.ActiveSelf);
        Assert.Equal(new[] { "ONE", "TWO", "THREE" }, Titles(m));
        Assert.Equal("third", m.Popups[^1].GetComponent<MessageTemplate>()!.description!.Value);

        m.HideMessage();
        Assert.Equal(new[] { "ONE", "TWO" }, Titles(m));
        // A frame passes between the first two closings but not between the second and third, so
        // the stack must shrink correctly within one frame as well as across frames.
        f.Step();
        m.HideMessage();
        Assert.Equal(new[] { "ONE" }, Titles(m));
        Assert.True(m.messageRect.GameObject.ActiveSelf);
        m.HideMessage();
        Assert.Empty(m.Popups);
        Assert.False(m.messageRect.GameObject.ActiveSelf);
        // Popups is empty as soon as HideMessage returns; the child objects under the container
        // are counted after a frame has run.
        f.Step();
        Assert.Equal(0, m.messageRect.Transform.ChildCount);

        m.HideMessage(); // nothing left: nothing happens
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void The_oldest_popups_close_button_removes_the_newest()
    {
        using var f = new GameFixture();
        var m = MessageManager.Create(f.Canvas.Transform);
        MessageManager.Show("OLD", "a");
        MessageManager.Show("NEW", "b");
        var oldest = m.Popups[0].GetComponent<MessageTemplate>()!;
        // The button is wired to close the top of the stack, not its own popup: pressing the one
        // on OLD removes NEW.
        oldest.closeButton!.Press();
        Assert.Equal(new[] { "OLD" }, Titles(m));
    }

    [Fact]
    public void Clicking_the_close_button_on_top_removes_that_popup()
    {
        using var f = new GameFixture();
        var m = MessageManager.Create(f.Canvas.Transform);
        MessageManager.Show("INFORMATION", "a short one");
        MessageManager.Show("ERROR", "the newest, drawn last");
        f.Step();
        var top = m.Popups[^1].GetComponent<MessageTemplate>()!;
        var drawn = UISystem.Current.BuildDrawList().Items.Where(i => i.Kind == UIDrawKind.Text).Select(i => i.Text).ToList();
        // The newest popup is drawn last and its title is followed by two more texts, which puts
        // the title third from the end. Adding a text to the popup template would shift this
        // index.
        Assert.Equal("ERROR", drawn[^3]);
        f.Click(top.closeButton!);
        Assert.Equal(new[] { "INFORMATION" }, Titles(m));
    }

    [Fact]
    public void Titles_are_shown_unchanged_including_rich_text()
    {
        using var f = new GameFixture();
        var m = MessageManager.Create(f.Canvas.Transform);
        MessageManager.Show("<color=#FF3643>ERROR</color>", "Your account is banned");
        MessageManager.Show("notice", "lower case stays");
        Assert.Equal(new[] { "<color=#FF3643>ERROR</color>", "notice" }, Titles(m));
        // The title's value keeps its tags, while the draw list holds the bare word with the
        // colour already applied. Searching for plain "ERROR" therefore finds the run, and its
        // colour must equal the tag's FF3643, which is 255, 54, 67.
        var runs = UISystem.Current.BuildDrawList().Items.Where(i => i.Text == "ERROR").ToList();
        Assert.Equal(Color.FromBytes(0xFF, 0x36, 0x43), Assert.Single(runs).Color);
    }

    [Fact]
    public void A_second_manager_stays_inert_and_messages_drop_once_the_first_is_gone()
    {
        using var f = new GameFixture();
        var first = MessageManager.Create(f.Canvas.Transform);
        var second = MessageManager.Create(f.Canvas.Transform);
        Assert.Same(first, MessageManager.Instance);
        Assert.Same(first, MessageManager.singleton);

        MessageManager.Show("A", "to the first");
        Assert.Single(first.Popups);
        Assert.Empty(second.Popups);

        // The second manager is not promoted when the first goes. Instance stays null and messages
        // are dropped until a manager is created afterwards, as the third one is.
        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Null(MessageManager.Instance);
        MessageManager.Show("B", "dropped");
        Assert.Empty(second.Popups);

        var third = MessageManager.Create(f.Canvas.Transform);
        Assert.Same(third, MessageManager.Instance);
        MessageManager.Show("C", "shown again");
        Assert.Single(third.Popups);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void Show_without_a_manager_does_nothing()
    {
        using var f = new GameFixture();
        MessageManager.Show("ERROR", "nobody listens");
        Assert.Null(MessageManager.Instance);
        Assert.Empty(f.Logs.Errors);
    }

    [Fact]
    public void The_manager_goes_with_its_scene_and_the_next_scenes_manager_takes_over()
    {
        using var f = new GameFixture();
        MessageManager? inScene = null;
        // The build callback runs at every load of scene 0 and overwrites inScene, so the first
        // manager is kept in a variable of its own for comparison after the reload.
        f.Context.Scenes.Register(0, "first", _ =>
        {
            var canvas = UIFactory.Canvas();
            inScene = MessageManager.Create(canvas.Transform);
        });
        f.Context.Scenes.Register(2, "lobby", _ => { });
        f.Context.Scenes.LoadSceneNow(0);
        var first = inScene!;
        Assert.Same(first, MessageManager.Instance);

        f.Context.Scenes.LoadSceneNow(2);
        Assert.True(first.IsDestroyed);
        Assert.Null(MessageManager.Instance);
        MessageManager.Show("LOST", "no manager in this scene");

        f.Context.Scenes.LoadSceneNow(0);
        Assert.NotSame(first, MessageManager.Instance);
        MessageManager.Show("BACK", "the new scene's manager");
        Assert.Single(MessageManager.Instance!.Popups);
    }

    [Fact]
    public void Managers_of_two_clients_are_separate()
    {
        using var f = new GameFixture();
        var mine = MessageManager.Create(f.Canvas.Transform);
        using var other = new ClientContext();
        // Run makes the other client current for the length of the callback. Instance is null
        // inside it and is the first client's manager again afterwards, so it is held per client
        // and not per process.
        other.Run(() =>
        {
            Assert.Null(MessageManager.Instance);
            MessageManager.Show("X", "dropped in the other client");
        });
        Assert.Same(mine, MessageManager.Instance);
        Assert.Empty(mine.Popups);
    }

    [Fact]
    public void A_missing_template_is_logged_and_shows_nothing()
    {
        using var f = new GameFixture();
        var m = MessageManager.Create(f.Canvas.Transform);
        // The template path is looked up when a popup is shown, so changing it after Create still
        // takes effect. A failed lookup must add no entry and leave the container hidden, with the
        // path named in the error log.
        m.template = "UI/Nowhere";
        MessageManager.Show("ERROR", "x");
        Assert.Empty(m.Popups);
        Assert.False(m.messageRect!.GameObject.ActiveSelf);
        Assert.Contains(f.Logs.Errors, e => e.Contains("UI/Nowhere"));
    }
}
