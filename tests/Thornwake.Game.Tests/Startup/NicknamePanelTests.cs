/*
 * Takes a new device through the agreement to the nickname panel and checks what becomes of the
 * name entered there. AtNicknamePanel does the shared part: it opens the start screen, accepts,
 * waits for the panel and hands back the screen with a request counter. A test then fills the
 * field, with Type or with fed keys, and confirms. Names that are too short are turned down on the
 * client, others go to the backend, and the count for NamePath tells the two cases apart.
 */
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Game.Startup;
using Thornwake.Game.UI.Common;

namespace Thornwake.Game.Tests.Startup;

public class NicknamePanelTests
{
    const string NamePath = BackendProtocol.DisplayNamePath;

    /// <summary>A first start up to the nickname panel, with the client's backend requests counted.</summary>
    static (StartScreen Screen, CountingHandler Requests) AtNicknamePanel(StartupFixture f, string device, Action<SettingsStore>? settings = null)
    {
        // The counter is attached between adding the device and opening the screen, so it is in
        // place before the start sends its first request.
        var ctx = f.AddDevice(device, new MemoryPreferenceStore(), settings);
        var requests = f.CountRequests(ctx);
        var s = f.Open(ctx);
        s.Press("Accept Button");
        f.H.WaitFor(() => s.NicknameShown, "the nickname panel");
        return (s, requests);
    }

    /// <summary>
    /// Replaces the whole text in one go without keyboard input, so neither focus nor a step is
    /// needed first. The field must already be set on the panel.
    /// </summary>
    static void Type(StartScreen s, string name) => s.Nickname.inputField!.Text = name;

    [Theory]
    [InlineData("")]
    [InlineData("ab")]
    public async Task A_name_under_three_characters_is_refused_without_a_request(string name)
    {
        using var f = await StartupFixture.StartAsync();
        var (s, requests) = AtNicknamePanel(f, "device-short");
        var panel = s.Nickname;
        Assert.False(panel.errorText!.GameObject.ActiveSelf);

        Type(s, name);
        s.Press("Confirm Button");
        // Checked with no step since the press: the refusal is made within the press itself and
        // waits for no answer.
        Assert.True(panel.errorText.GameObject.ActiveSelf);
        Assert.Equal("Name is too short", panel.errorText.Value);
        Assert.True(panel.inputField!.Interactable);
        Assert.Equal(FieldFlash.FlashColor, panel.inputField.NormalColor);
        // By 0.6 s the flash must be over and the field back in the colour the panel keeps in
        // fieldColor.
        f.H.StepFor(0.6f);
        Assert.Equal(panel.fieldColor, panel.inputField.NormalColor);
        Assert.Equal(0, requests.Count(NamePath));
        Assert.Equal("nickname", s.Showing());
    }

    [Fact]
    public async Task A_three_character_name_is_sent_once_however_often_confirm_is_pressed_and_leads_to_the_menu()
    {
        using var f = await StartupFixture.StartAsync();
        var (s, requests) = AtNicknamePanel(f, "device-name");
        var panel = s.Nickname;
        Type(s, "Ash");
        s.Press("Confirm Button");
        // The field is locked while the name is on its way. The two presses that follow come
        // before any further step, so they meet a request still outstanding.
        Assert.False(panel.inputField!.Interactable);
        s.Press("Confirm Button");
        s.Press("Confirm Button");

        f.H.WaitFor(() => s.MenuShown, "the main menu");
        Assert.Equal(1, requests.Count(NamePath));
        Assert.Equal("Ash", s.Client!.Nickname);
        Assert.False(s.Bootstrap.canvas!.ActiveSelf);
        Assert.Equal("menu", s.Showing());
    }

    [Fact]
    public async Task A_name_the_backend_refuses_shows_its_message_and_can_be_changed_and_sent_again()
    {
        using var f = await StartupFixture.StartAsync();
        // The owner holds "Wolf" and the panel sends "wolf", so the refusal also shows that names
        // differing only in case count as the same.
        await f.CreateAccountAsync("device-owner", "Wolf");
        var (s, requests) = AtNicknamePanel(f, "device-taken");
        var panel = s.Nickname;

        Type(s, "wolf");
        s.Press("Confirm Button");
        // Sending locks the field, so its unlocking marks the arrival of the backend's answer.
        f.H.WaitFor(() => panel.inputField!.Interactable, "the refusal");
        Assert.Equal("This name is already taken", panel.errorText!.Value);
        Assert.True(panel.errorText.GameObject.ActiveSelf);
        var flash = FieldFlash.Of(panel.inputField);
        Assert.NotNull(flash);
        // Six steps move the flash on from its start; a restart at the next refusal would then
        // show as a lower progress.
        f.H.Step(6);
        float progress = flash.Progress;

        // Refused again at once: the running flash goes on rather than starting over.
        Type(s, "no");
        s.Press("Confirm Button");
        Assert.Equal("Name is too short", panel.errorText.Value);
        Assert.True(flash.Progress >= progress);

        Type(s, "Wolfsbane");
        s.Press("Confirm Button");
        f.H.WaitFor(() => s.MenuShown, "the main menu");
        Assert.Equal("Wolfsbane", s.Client!.Nickname);
        // "wolf" and "Wolfsbane" were sent; "no" failed the length check and never left the
        // client.
        Assert.Equal(2, requests.Count(NamePath));
    }

    [Fact]
    public async Task The_panel_takes_the_keyboard_Enter_sends_and_the_reason_goes_once_the_name_is_long_enough()
    {
        using var f = await StartupFixture.StartAsync();
        var (s, requests) = AtNicknamePanel(f, "device-keys");
        var panel = s.Nickname;
        var input = s.Context.Input.Feed;
        f.H.Step();
        Assert.True(panel.inputField!.IsFocused, "the field has the keyboard when the panel opens");

        // Text and Enter are fed with a step between them, so the letters are in the field before
        // the key submits it.
        input.Type("Al");
        f.H.Step();
        input.Tap(Key.Enter);
        f.H.Step();
        Assert.Equal("Name is too short", panel.errorText!.Value);
        Assert.True(panel.errorText.GameObject.ActiveSelf);
        Assert.True(panel.inputField.IsFocused, "a refusal gives the keyboard back");

        // The refused "Al" is still in the field, so one more letter makes "Ald". That reaches
        // three characters, and the reason disappears before anything is sent.
        input.Type("d");
        f.H.Step();
        Assert.False(panel.errorText.GameObject.ActiveSelf, "the reason goes once the name is long enough");
        input.Tap(Key.Enter);
        f.H.Step();
        f.H.WaitFor(() => s.MenuShown, "the main menu");
        Assert.Equal("Ald", s.Client!.Nickname);
        Assert.Equal(1, requests.Count(NamePath));
    }

    [Fact]
    public async Task After_a_nickname_the_next_start_goes_straight_to_the_menu_with_it()
    {
        using var f = await StartupFixture.StartAsync();
        // Both starts use this one store and the same device name, so the second finds what the
        // first saved.
        var prefs = new MemoryPreferenceStore();
        var first = f.Open(f.AddDevice("device-again", prefs));
        first.Press("Accept Button");
        f.H.WaitFor(() => first.NicknameShown, "the nickname panel");
        Type(first, "Sorrel");
        first.Press("Confirm Button");
        f.H.WaitFor(() => first.MenuShown, "the main menu");

        var next = f.Open(f.AddDevice("device-again", prefs));
        // The agreement is skipped on the second start, and sign-in is already running when the
        // screen opens.
        Assert.Equal("loading", next.Showing());
        f.H.WaitFor(() => next.MenuShown, "the main menu of the next start");
        Assert.Equal("Sorrel", next.Client!.Nickname);
        Assert.Equal(first.Client!.AccountID, next.Client.AccountID);
    }

    [Fact]
    public async Task The_field_keeps_to_its_character_limit()
    {
        using var f = await StartupFixture.StartAsync();
        // With the limit lowered to 8, the 17 characters of "Blackthorn Ranger" are cut after the
        // eighth. Text set from code is limited too, not just typed keys.
        var (s, _) = AtNicknamePanel(f, "device-limit", st => st.Set(StartupSettings.NicknameMaxLength, 8));
        Type(s, "Blackthorn Ranger");
        Assert.Equal("Blacktho", s.Nickname.inputField!.Text);
    }
}
