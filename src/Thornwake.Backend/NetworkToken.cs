using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Thornwake.Backend;

/// <summary>
/// The token the backend issues for the relay: it names an account and an expiry and is
/// signed with HMAC-SHA256, so the relay can check it without asking the backend.
/// Text form: base64url("accountId|expiryUnixSeconds") + "." + base64url(signature).
/// </summary>
public static class NetworkToken
{
    public const int SecretBytes = 32;

    public static string Create(ReadOnlySpan<byte> secret, string accountId, DateTimeOffset expiresUtc)
    {
        if (string.IsNullOrEmpty(accountId) || accountId.Contains('|'))
            throw new ArgumentException("Account id must be non-empty and contain no '|'.", nameof(accountId));
        string payload = accountId + "|" + expiresUtc.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        byte[] payloadBytes = Encoding.UTF8.GetBytes(payload);
        byte[] sig = HMACSHA256.HashData(secret, payloadBytes);
        return Base64Url.EncodeToString(payloadBytes) + "." + Base64Url.EncodeToString(sig);
    }

    public enum Verdict { Valid, Malformed, BadSignature, Expired }

    /// <summary>Checks the signature (in constant time) and the expiry; on success gives the account id.</summary>
    public static Verdict Verify(ReadOnlySpan<byte> secret, string? token, DateTimeOffset nowUtc, out string accountId)
    {
        accountId = "";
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
        int bar = text.LastIndexOf('|');
        if (bar <= 0 || !long.TryParse(text.AsSpan(bar + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out long expiry))
            return Verdict.Malformed;
        if (nowUtc.ToUnixTimeSeconds() >= expiry) return Verdict.Expired;
        accountId = text[..bar];
        return Verdict.Valid;
    }
}
