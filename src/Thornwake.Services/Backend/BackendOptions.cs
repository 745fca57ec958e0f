using System.Text.Json;
using Thornwake.Backend;

namespace Thornwake.Services.Backend;

/// <summary>Settings of one hosted backend.</summary>
public sealed class BackendOptions
{
    /// <summary>The address to listen on: an IP address or "localhost".</summary>
    public string BindAddress { get; set; } = BackendProtocol.DefaultBindAddress;

    /// <summary>The HTTP port; 0 picks a free one (see <see cref="BackendServer.Port"/>).</summary>
    public int Port { get; set; } = BackendProtocol.DefaultPort;

    /// <summary>The folder holding the database and the key files; created when missing.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>The game title this backend serves; logins naming another title are refused.</summary>
    public string TitleId { get; set; } = BackendProtocol.DefaultTitleId;

    /// <summary>Title data entries; they override entries of the same key from <see cref="TitleDataFile"/>.</summary>
    public IDictionary<string, string> TitleData { get; set; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>A JSON object file of title data (string, number or boolean values), read at start.</summary>
    public string? TitleDataFile { get; set; }

    /// <summary>The network layer's application identifier that relay tokens are issued for; null accepts any.</summary>
    public string? NetworkApplicationId { get; set; }

    /// <summary>The relay token signing secret (at least 32 bytes); null uses the data folder's own, made on first start.</summary>
    public byte[]? TokenSecret { get; set; }

    /// <summary>How long a session ticket is accepted after its login.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>How long a relay token is valid. The game fetches one per sign-in and uses it for every connection of the run.</summary>
    public TimeSpan NetworkTokenLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Logins allowed per remote address (IPv6: per /64 network) and window; 0 disables the limit.</summary>
    public int LoginRateLimit { get; set; } = 20;

    /// <summary>The window of <see cref="LoginRateLimit"/>.</summary>
    public TimeSpan LoginRateWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The largest request body accepted; larger ones are answered 413.</summary>
    public long MaxRequestBodyBytes { get; set; } = 16 * 1024;

    /// <summary>The most connections served at once.</summary>
    public int MaxConcurrentConnections { get; set; } = 1024;

    /// <summary>How long stopping waits for requests under way.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Serve <c>/metrics</c> to callers at any address; otherwise only to this machine (loopback).</summary>
    public bool MetricsFromAnyAddress { get; set; }

    /// <summary>Refusals of one cause and source logged one by one per <see cref="RefusalInterval"/>; the rest go into one summary line.</summary>
    public int RefusalLinesPerInterval { get; set; } = 3;

    /// <summary>The interval of <see cref="RefusalLinesPerInterval"/>.</summary>
    public TimeSpan RefusalInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The clock of tickets, tokens, bans and rate limits.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    internal const int MaxTitleDataKeyLength = 128;
    internal const int MaxTitleDataValueLength = 64 * 1024;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDirectory)) throw new ArgumentException("A data directory is required.", nameof(DataDirectory));
        if (Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(Port), Port, "The port must be 0 to 65535.");
        if (string.IsNullOrWhiteSpace(TitleId) || TitleId.Length > 64) throw new ArgumentException("The title id must be 1 to 64 characters.", nameof(TitleId));
        if (NetworkApplicationId is { Length: 0 or > 128 }) throw new ArgumentException("The network application id must be 1 to 128 characters.", nameof(NetworkApplicationId));
        if (TokenSecret is { Length: < NetworkToken.SecretBytes }) throw new ArgumentException($"The token secret must have at least {NetworkToken.SecretBytes} bytes.", nameof(TokenSecret));
        if (SessionLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(SessionLifetime), "The session lifetime must be positive.");
        if (NetworkTokenLifetime <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(NetworkTokenLifetime), "The token lifetime must be positive.");
        if (LoginRateLimit < 0) throw new ArgumentOutOfRangeException(nameof(LoginRateLimit), "The login rate limit cannot be negative.");
        if (LoginRateWindow <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(LoginRateWindow), "The login rate window must be positive.");
        if (MaxRequestBodyBytes < 1024) throw new ArgumentOutOfRangeException(nameof(MaxRequestBodyBytes), "The body limit must be at least 1024 bytes.");
        if (MaxConcurrentConnections < 1) throw new ArgumentOutOfRangeException(nameof(MaxConcurrentConnections), "At least one connection must be allowed.");
        if (RefusalLinesPerInterval < 0) throw new ArgumentOutOfRangeException(nameof(RefusalLinesPerInterval), "The refusal lines cannot be negative.");
        if (RefusalInterval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(RefusalInterval), "The refusal interval must be positive.");
        ArgumentNullException.ThrowIfNull(TimeProvider);
        ArgumentNullException.ThrowIfNull(TitleData);
    }

    /// <summary>Title data from the file (when set) with <see cref="TitleData"/> on top, checked against the limits.</summary>
    internal Dictionary<string, string> ResolveTitleData()
    {
        var data = TitleDataFile is null ? new Dictionary<string, string>(StringComparer.Ordinal) : ReadTitleDataFile(TitleDataFile);
        foreach (var (key, value) in TitleData) data[key] = value;
        foreach (var (key, value) in data) CheckTitleDataEntry(key, value);
        return data;
    }

    internal static void CheckTitleDataEntry(string key, string? value)
    {
        if (string.IsNullOrEmpty(key) || key.Length > MaxTitleDataKeyLength)
            throw new ArgumentException($"Title data keys must be 1 to {MaxTitleDataKeyLength} characters.", nameof(key));
        if (value is not null && value.Length > MaxTitleDataValueLength)
            throw new ArgumentException($"The title data value of \"{key}\" is longer than {MaxTitleDataValueLength} characters.", nameof(value));
    }

    /// <summary>Reads a title data file: one JSON object whose values are strings, numbers or booleans.</summary>
    /// <exception cref="InvalidDataException">The file is not such an object.</exception>
    public static Dictionary<string, string> ReadTitleDataFile(string path)
    {
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"Title data file {path}: the top level must be a JSON object.");
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                data[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => property.Value.GetRawText(),
                    _ => throw new InvalidDataException($"Title data file {path}: the value of \"{property.Name}\" must be a string, number or boolean."),
                };
            }
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Title data file {path} is not valid JSON: {e.Message}", e);
        }
        return data;
    }
}
