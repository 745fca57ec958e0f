using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Thornwake.Backend;

/// <summary>
/// The token the backend issues for the relay: it names an account, its display name and an
/// expiry and is signed with HMAC-SHA256, so the relay can check it without asking the backend.
/// Text form: base64url("accountId|expiryUnixSeconds|displayName") + "." + base64url(signature).
/// Tokens made before display names were carried end after the expiry; they stay valid and
/// read as an account without a display name.
/// </summary>
public static class NetworkToken
{
    public const int SecretBytes = 32;
    /// <summary>The start of the room nickname of an account without a display name.</summary>
    public const string UnnamedPrefix = "Player-";

    public static string Create(ReadOnlySpan<byte> secret, string accountId, DateTimeOffset expiresUtc, string? displayName = null)
    {
        if (string.IsNullOrEmpty(accountId) || accountId.Contains('|'))
            throw new ArgumentException("Account id must be non-empty and contain no '|'.", nameof(accountId));
        string payload = accountId + "|" + expiresUtc.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(displayName)) payload += "|" + displayName;
        byte[] payloadBytes = Encoding.UTF8.GetBytes(payload);
        byte[] sig = HMACSHA256.HashData(secret, payloadBytes);
        return Base64Url.EncodeToString(payloadBytes) + "." + Base64Url.EncodeToString(sig);
    }

    public enum Verdict { Valid, Malformed, BadSignature, Expired }

    /// <summary>Checks the signature (in constant time) and the expiry; on success gives the account id.</summary>
    public static Verdict Verify(ReadOnlySpan<byte> secret, string? token, DateTimeOffset nowUtc, out string accountId)
        => Verify(secret, token, nowUtc, out accountId, out _);

    /// <summary>
    /// Checks the signature (in constant time) and the expiry; on success gives the account id and
    /// the display name the token was issued with (null when it carries none).
    /// </summary>
    public static Verdict Verify(ReadOnlySpan<byte> secret, string? token, DateTimeOffset nowUtc, out string accountId, out string? displayName)
    {
        accountId = "";
        displayName = null;
        if (string.IsNullOrEmpty(token) || token.Length > 1024) return Verdict.Malformed;
        int dot = token.IndexOf('.');
        if (dot <= 0 || dot == token.Length - 1) return Verdict.Malformed;
        byte[] payload, sig;
        try
        {
            payload = Base64Url.DecodeFromChars(token.AsSpan(0, dot));
            sig = Base64Url.DecodeFromChars(token.AsSpan(dot + 1));
        }
        catch (FormatException) { return Verdict.Malformed; }
        byte[] expected = HMACSHA256.HashData(secret, payload);
        if (!CryptographicOperations.FixedTimeEquals(expected, sig)) return Verdict.BadSignature;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(payload); }
        catch (DecoderFallbackException) { return Verdict.Malformed; }
        // Account ids never hold '|'; the display name (which may) is everything after the second one.
        int bar = text.IndexOf('|');
        if (bar <= 0) return Verdict.Malformed;
        int nameBar = text.IndexOf('|', bar + 1);
        var expiryText = nameBar < 0 ? text.AsSpan(bar + 1) : text.AsSpan(bar + 1, nameBar - bar - 1);
        if (!long.TryParse(expiryText, NumberStyles.Integer, CultureInfo.InvariantCulture, out long expiry))
            return Verdict.Malformed;
        if (nowUtc.ToUnixTimeSeconds() >= expiry) return Verdict.Expired;
        accountId = text[..bar];
        if (nameBar >= 0 && nameBar < text.Length - 1) displayName = text[(nameBar + 1)..];
        return Verdict.Valid;
    }

    /// <summary>
    /// The name an account goes by in rooms: its display name, or for an account without one
    /// <see cref="UnnamedPrefix"/> followed by the first 8 characters of its id.
    /// </summary>
    public static string RoomNickname(string accountId, string? displayName)
        => !string.IsNullOrEmpty(displayName) ? displayName
            : UnnamedPrefix + (accountId.Length > 8 ? accountId[..8] : accountId);
}
