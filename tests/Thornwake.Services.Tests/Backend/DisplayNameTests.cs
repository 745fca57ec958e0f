/*
 * Checks the rules for display names end to end: each test starts its own backend, signs in by
 * device id and sends names through the client or as a raw HTTP request. The device id ties the
 * calls together, because logging in again with the same id from a fresh client reaches the same
 * account and shows the name the server has stored. Refusals are told apart by error code, and by
 * message where one code covers several rules. The cases run from spelling, through names held by
 * other accounts and an upgraded database, to whose account a request may change.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Thornwake.Backend;

namespace Thornwake.Services.Tests.Backend;

public sealed class DisplayNameTests
{
    /// <summary>
    /// The allowed length is 3 to 25 characters, and the first two names sit exactly on those
    /// limits. "a😀b" is three characters but four UTF-16 units.
    /// </summary>
    [Theory]
    [InlineData("Bob")]                          // shortest allowed
    [InlineData("Twenty-five characters ok")]    // longest allowed
    [InlineData("Élan Vital")]
    [InlineData("木の葉 leaf")]
    [InlineData("a😀b")]                          // a surrogate pair is fine
    [InlineData("Zoe\u0308 and Ly\u0323\u0302")]     // one or two combining marks on a letter
    [InlineData("I <3 you")]                     // a bracket alone is no tag
    [InlineData("Wandérer")]                     // an accent is visible: no look-alike of "Wanderer"
    public async Task Acceptable_names_are_set_and_returned_by_the_next_login(string name)
    {
        await using var host = await BackendTestHost.StartAsync();
        var client = await host.SignedInClientAsync("device-" + name);

        var result = await client.UpdateDisplayNameAsync(name);
        // A fresh client has no profile of its own yet, so the name it reports must come from the
        // backend and not from what the first client remembers.
        var login = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-" + name));

        Assert.True(result.IsSuccess, result.ToString());
        Assert.Equal(name, result.Value.DisplayName);
        Assert.Equal(name, login.Value!.Profile!.DisplayName);
    }

    /// <summary>
    /// Names meant to break a later rule are within the length limits, so the message shows which
    /// rule answered: "..." has three characters and fails for want of a letter or digit. Two
    /// combining marks on one letter are accepted above and three are refused here, which puts the
    /// limit at two.
    /// </summary>
    [Theory]
    [InlineData("", "Name must be at least 3 characters")]
    [InlineData("ab", "Name must be at least 3 characters")]
    [InlineData("Twenty-six characters long", "Name must be at most 25 characters")]
    [InlineData("bad\u0007bell", "Name contains characters that are not allowed")]
    [InlineData("tab\there", "Name contains characters that are not allowed")]
    [InlineData("line\nbreak", "Name contains characters that are not allowed")]
    [InlineData("zero\u200Bwidth", "Name contains characters that are not allowed")]
    [InlineData("\u202Eright-to-left", "Name contains characters that are not allowed")]
    [InlineData("priv\uE000ate", "Name contains characters that are not allowed")]
    [InlineData("\u3164\u3164\u3164", "Name contains characters that are not allowed")]   // Hangul fillers draw nothing
    [InlineData("\u2800\u2800\u2800", "Name contains characters that are not allowed")]   // blank Braille patterns
    [InlineData("Bob\u3164\u3164", "Name contains characters that are not allowed")]
    [InlineData("\uFFA0Bob", "Name contains characters that are not allowed")]
    [InlineData("Bo\uFE0Fb", "Name contains characters that are not allowed")]             // variation selector
    [InlineData("...", "Name must contain a visible letter or digit")]
    [InlineData("\u3000\u3000\u3000", "Name must contain a visible letter or digit")]     // ideographic spaces
    [InlineData("😀😀😀", "Name must contain a visible letter or digit")]
    [InlineData("Za\u0301\u0302\u0303lgo", "Name has too many accent marks on one letter")]
    [InlineData("<b>Bob</b>", "Name cannot contain tags like <b>")]
    [InlineData("<color=red>Al", "Name cannot contain tags like <b>")]
    [InlineData("Al<size=99>", "Name cannot contain tags like <b>")]
    [InlineData("\uFF1Cb\uFF1EBob", "Name cannot contain tags like <b>")]                 // full-width brackets
    [InlineData(" Bob", "Name cannot start or end with a space")]
    [InlineData("Bob ", "Name cannot start or end with a space")]
    public async Task Refused_names_answer_a_message_and_keep_the_old_name(string name, string message)
    {
        await using var host = await BackendTestHost.StartAsync();
        var client = await host.SignedInClientAsync("device-refused");
        // A refusal can be seen to keep the old name when there is one to keep, so the account
        // gets a valid name first.
        Assert.True((await client.UpdateDisplayNameAsync("Original")).IsSuccess);

        var result = await client.UpdateDisplayNameAsync(name);
        var login = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-refused"));

        Assert.False(result.IsSuccess);
        Assert.Equal(BackendErrorCodes.InvalidDisplayName, result.Error.Code);
        Assert.Equal(message, result.Error.Message);
        // A refused name costs the client nothing but the request; it stays signed in, unlike
        // after an expired ticket.
        Assert.True(client.IsSignedIn);
        Assert.Equal("Original", login.Value!.Profile!.DisplayName);
    }

    /// <summary>
    /// Both accounts ask for the same respelling of "Hunter", and the answer depends on who asks:
    /// "HUNTER" is refused to the other account but granted to the holder. The uniqueness check
    /// must therefore leave out the asking account's own row.
    /// </summary>
    [Theory]
    [InlineData("hUNTER")]
    [InlineData("HUNTER")]
    [InlineData("Ｈｕｎｔｅｒ")] // full-width letters look the same
    public async Task A_name_held_by_another_account_is_refused_ignoring_case(string second)
    {
        await using var host = await BackendTestHost.StartAsync();
        var holder = await host.SignedInClientAsync("device-holder");
        var other = await host.SignedInClientAsync("device-other");
        Assert.True((await holder.UpdateDisplayNameAsync("Hunter")).IsSuccess);

        var taken = await other.UpdateDisplayNameAsync(second);
        var ownRecase = await holder.UpdateDisplayNameAsync(second);

        Assert.Equal(BackendErrorCodes.DisplayNameTaken, taken.Error?.Code);
        Assert.Equal("This name is already taken", taken.Error!.Message);
        Assert.True(ownRecase.IsSuccess, ownRecase.ToString()); // a holder may change the case of its own name
    }

    /// <summary>
    /// Names are compared by how they look, so the spellings may differ in alphabet and even in
    /// length: "Modern" has six letters and "Modem" five, yet "rn" reads as "m". In "B0bOl" the o
    /// has become a zero, the zero a capital O and the 1 a small L.
    /// </summary>
    [Theory]
    [InlineData("Wanderer", "W\u0430nderer")]                    // Cyrillic a
    [InlineData("Wanderer", "W\u0430nd\u0435r\u0435r")]         // Cyrillic a and e
    [InlineData("Hector", "\u0397\u0435\u0441t\u03BFr")]       // Greek Eta and omicron, Cyrillic e and s
    [InlineData("Soup", "\u054F\u0585\u057Dp")]                 // Armenian S, o and u
    [InlineData("Ilya", "llya")]                                  // capital I and small L
    [InlineData("Bob01", "B0bOl")]                                // digits and letters
    [InlineData("Modern", "Modem")]                               // rn and m
    public async Task A_look_alike_of_another_accounts_name_is_refused(string original, string lookAlike)
    {
        await using var host = await BackendTestHost.StartAsync();
        var holder = await host.SignedInClientAsync("device-holder");
        var other = await host.SignedInClientAsync("device-other");
        Assert.True((await holder.UpdateDisplayNameAsync(original)).IsSuccess);

        // The other account has to ask first. Once the holder has respelled its name, the same
        // request would meet an identical name and no longer a look-alike.
        var refused = await other.UpdateDisplayNameAsync(lookAlike);
        var own = await holder.UpdateDisplayNameAsync(lookAlike);

        // The code is the same as for an identical name; the message is what tells the two
        // refusals apart.
        Assert.Equal(BackendErrorCodes.DisplayNameTaken, refused.Error?.Code);
        Assert.Equal("This name looks too much like another player's name", refused.Error!.Message);
        Assert.True(own.IsSuccess, own.ToString()); // its holder may respell its own name
    }

    /// <summary>
    /// Accounts saved under schema version 1 have no stored look, so the start after an upgrade
    /// must work it out from the names already there. Without that, "Wanderer" would be unprotected
    /// until its holder renamed.
    /// </summary>
    [Fact]
    public async Task Names_stored_before_look_alikes_were_compared_are_compared_after_an_upgrade()
    {
        await using var host = await BackendTestHost.StartAsync();
        var holder = await host.SignedInClientAsync("device-holder");
        Assert.True((await holder.UpdateDisplayNameAsync("Wanderer")).IsSuccess);
        // The server stops before the file is altered, so the schema is not changed under a
        // running backend.
        await host.Server.StopAsync();
        // Turn the database back into the earlier schema, which kept no look of a name.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(host.DataDirectory, "backend.db")};Pooling=False"))
        {
            // Pooling is off in the connection string, so disposing the connection really closes
            // the file before the backend opens it again.
            db.Open();
            using var cmd = db.CreateCommand();
            // The index goes first, because SQLite will not drop a column that an index still
            // uses. Setting user_version back to 1 is what makes the next start see an earlier
            // schema and upgrade it.
            cmd.CommandText = "DROP INDEX accounts_display_name_skeleton; ALTER TABLE accounts DROP COLUMN display_name_skeleton; PRAGMA user_version = 1;";
            cmd.ExecuteNonQuery();
        }

        await host.RestartAsync();
        var other = await host.SignedInClientAsync("device-other");
        var refused = await other.UpdateDisplayNameAsync("W\u0430nderer");
        // The holder's login shows that the upgrade left the stored name itself as it was.
        var login = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-holder"));

        Assert.Equal(BackendErrorCodes.DisplayNameTaken, refused.Error?.Code);
        Assert.Equal("Wanderer", login.Value!.Profile!.DisplayName);
    }

    [Fact]
    public async Task A_name_given_up_is_free_for_others()
    {
        await using var host = await BackendTestHost.StartAsync();
        var first = await host.SignedInClientAsync("device-first");
        var second = await host.SignedInClientAsync("device-second");
        Assert.True((await first.UpdateDisplayNameAsync("Ranger")).IsSuccess);
        Assert.True((await first.UpdateDisplayNameAsync("Scout")).IsSuccess);

        // The request uses another case than the name given up, so it passes when neither the old
        // spelling nor its folded form or look is still reserved.
        Assert.True((await second.UpdateDisplayNameAsync("ranger")).IsSuccess);
    }

    /// <summary>
    /// Covers no header at all (null), a scheme without a ticket, an unknown ticket and another
    /// scheme. They share one answer, 401 with the NotAuthenticated code in a JSON body.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer not-a-ticket")]
    [InlineData("Basic dXNlcjpwYXNz")]
    public async Task Update_without_a_valid_ticket_is_refused(string? authorization)
    {
        await using var host = await BackendTestHost.StartAsync();
        // The typed client manages its own ticket, so a plain HTTP client is needed to send these
        // headers.
        using var raw = host.NewRawClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendProtocol.DisplayNamePath)
        {
            Content = new StringContent("{\"displayName\":\"Sneaky\"}", Encoding.UTF8, "application/json"),
        };
        // Added without validation so that the value goes out as written and the server is the one
        // to judge it.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);

        using var response = await raw.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        var error = System.Text.Json.JsonSerializer.Deserialize(await response.Content.ReadAsStringAsync(), BackendJsonContext.Default.BackendError);
        Assert.Equal(BackendErrorCodes.NotAuthenticated, error!.Code);
    }

    [Fact]
    public async Task An_expired_ticket_is_refused_and_signs_the_client_out()
    {
        await using var host = await BackendTestHost.StartAsync(o => o.SessionLifetime = TimeSpan.FromMinutes(30));
        var client = await host.SignedInClientAsync("device-expiring");

        // The clock moves by exactly the session lifetime, which pins the boundary: a 30-minute
        // ticket is already dead at 30 minutes, not just after.
        host.Clock.Advance(TimeSpan.FromMinutes(30));
        var result = await client.UpdateDisplayNameAsync("Latecomer");

        Assert.Equal(BackendErrorCodes.NotAuthenticated, result.Error?.Code);
        // The client drops its session on the NotAuthenticated answer. The next call therefore
        // ends in a different code, NotSignedIn, although nobody signed out.
        Assert.False(client.IsSignedIn);
        var notSignedIn = await client.UpdateDisplayNameAsync("Latecomer");
        Assert.Equal(BackendErrorCodes.NotSignedIn, notSignedIn.Error?.Code);
    }

    [Fact]
    public async Task Another_accounts_ticket_changes_only_that_account()
    {
        await using var host = await BackendTestHost.StartAsync();
        var alice = await host.SignedInClientAsync("device-alice");
        var bob = await host.SignedInClientAsync("device-bob");
        using var raw = host.NewRawClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendProtocol.DisplayNamePath)
        {
            Content = new StringContent("{\"displayName\":\"Alice\"}", Encoding.UTF8, "application/json"),
        };
        // The body names no account, so the ticket alone decides whose name changes. The response
        // is dropped unread, as the two logins below show the outcome.
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", alice.SessionTicket);
        (await raw.SendAsync(request)).Dispose();

        var aliceLogin = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-alice"));
        var bobLogin = await host.NewClient().LoginWithDeviceAsync(BackendTestHost.Device("device-bob"));
        Assert.Equal("Alice", aliceLogin.Value!.Profile!.DisplayName);
        // An account that has not chosen a name has null here, not an empty or generated one.
        Assert.Null(bobLogin.Value!.Profile!.DisplayName);
        Assert.NotEqual(alice.AccountId, bob.AccountId);
    }
}
