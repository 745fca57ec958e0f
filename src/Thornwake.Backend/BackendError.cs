namespace Thornwake.Backend;

/// <summary>
/// A refused or failed backend call: a numeric code (see <see cref="BackendErrorCodes"/>), a
/// message fit to show the player, and a details map (for a ban: reason → [expiry, ...]).
/// </summary>
public sealed record BackendError
{
    public required int Code { get; init; }
    public required string Message { get; init; }
    public Dictionary<string, List<string>> Details { get; init; } = new();

    public static BackendError Of(int code, string message, Dictionary<string, List<string>>? details = null)
        => new() { Code = code, Message = message, Details = details ?? new() };

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>The backend's error codes. Codes from 2000 on are produced by the client itself.</summary>
public static class BackendErrorCodes
{
    /// <summary>The request body is not valid JSON of the expected shape, or a field breaks its limits.</summary>
    public const int InvalidRequest = 1000;
    /// <summary>No account exists for this device and the login did not ask to create one.</summary>
    public const int AccountNotFound = 1001;
    /// <summary>The account is banned; the details map gives reason → [expiry "yyyy-MM-ddTHH:mm:ss" UTC].</summary>
    public const int AccountBanned = 1002;
    /// <summary>The session ticket is missing, unknown or expired.</summary>
    public const int NotAuthenticated = 1003;
    /// <summary>The display name breaks the naming rules.</summary>
    public const int InvalidDisplayName = 1004;
    /// <summary>Another account of the title already has this display name (ignoring case).</summary>
    public const int DisplayNameTaken = 1005;
    /// <summary>Too many requests from this address; the details map gives "retryAfterSeconds".</summary>
    public const int TooManyRequests = 1006;
    /// <summary>The login names a title this backend does not serve.</summary>
    public const int UnknownTitle = 1007;
    /// <summary>The token request names an application this backend does not issue tokens for.</summary>
    public const int UnknownApplication = 1008;
    /// <summary>The request body is larger than the server accepts.</summary>
    public const int RequestTooLarge = 1009;
    /// <summary>No such operation.</summary>
    public const int NotFound = 1010;
    /// <summary>The server failed; the request may be retried.</summary>
    public const int InternalError = 1011;

    /// <summary>The server could not be reached or the connection broke.</summary>
    public const int NetworkFailure = 2000;
    /// <summary>The server did not answer in time.</summary>
    public const int Timeout = 2001;
    /// <summary>The server's answer could not be read.</summary>
    public const int InvalidResponse = 2002;
    /// <summary>The call needs a sign-in and the client has none.</summary>
    public const int NotSignedIn = 2003;
    /// <summary>The caller cancelled the call.</summary>
    public const int Cancelled = 2004;
}
