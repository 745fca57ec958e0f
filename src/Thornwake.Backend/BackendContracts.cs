namespace Thornwake.Backend;

// Request and answer bodies of the backend's HTTP API. The server and the client share these
// records, so the two sides cannot drift apart. Every body is a JSON object in camelCase.

/// <summary>Which parts of the player's profile a login should answer with.</summary>
public sealed record ProfileRequest(bool ShowDisplayName, bool ShowAvatarUrl);

/// <summary>The player's public profile; a field is null when it is unset or was not asked for.</summary>
public sealed record PlayerProfile(string? DisplayName, string? AvatarUrl);

/// <summary>Sign-in with the device's identity.</summary>
/// <param name="TitleId">The game title the account belongs to.</param>
/// <param name="DeviceId">The device's unique identifier; the server keeps only a keyed hash of it.</param>
/// <param name="DeviceModel">The device model name, informational.</param>
/// <param name="OperatingSystem">The operating-system description, informational.</param>
/// <param name="CreateAccount">Create the account when this device has none.</param>
/// <param name="Profile">The profile fields to answer with; null answers no profile.</param>
public sealed record DeviceLoginRequest(
    string TitleId,
    string DeviceId,
    string? DeviceModel = null,
    string? OperatingSystem = null,
    bool CreateAccount = false,
    ProfileRequest? Profile = null);

/// <param name="AccountId">The account's identifier (the relay's "username").</param>
/// <param name="SessionTicket">The ticket that authenticates later calls of this sign-in.</param>
/// <param name="TicketExpiresUtc">When the ticket stops being accepted.</param>
/// <param name="NewlyCreated">The account was created by this login.</param>
/// <param name="Profile">The profile fields asked for, or null when none were asked for.</param>
public sealed record DeviceLoginResponse(
    string AccountId,
    string SessionTicket,
    DateTimeOffset TicketExpiresUtc,
    bool NewlyCreated,
    PlayerProfile? Profile);

/// <summary>Asks for a relay token; <paramref name="ApplicationId"/> names the network layer's application.</summary>
public sealed record NetworkTokenRequest(string ApplicationId);

/// <summary>A signed relay token (see <see cref="NetworkToken"/>) and its expiry.</summary>
public sealed record NetworkTokenResponse(string Token, DateTimeOffset ExpiresUtc);

/// <summary>Asks for title data; null or empty <paramref name="Keys"/> asks for every entry.</summary>
public sealed record TitleDataRequest(List<string>? Keys = null);

/// <summary>The entries asked for that exist; missing keys are simply absent.</summary>
public sealed record TitleDataResponse(Dictionary<string, string> Data);

public sealed record UpdateDisplayNameRequest(string DisplayName);

/// <summary>The display name as the account now has it.</summary>
public sealed record UpdateDisplayNameResponse(string DisplayName);

/// <summary>The answer of the health probe.</summary>
public sealed record HealthResponse(string Status, string TitleId);
