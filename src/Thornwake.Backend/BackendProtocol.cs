namespace Thornwake.Backend;

/// <summary>Paths and defaults shared by the backend server and its client.</summary>
public static class BackendProtocol
{
    public const string LoginWithDevicePath = "v1/login/device";
    public const string NetworkTokenPath = "v1/network-token";
    public const string TitleDataPath = "v1/title-data";
    public const string DisplayNamePath = "v1/display-name";
    public const string HealthPath = "v1/health";

    /// <summary>Authenticated calls carry the session ticket as "Authorization: Bearer TICKET".</summary>
    public const string TicketScheme = "Bearer";

    public const string DefaultBindAddress = "127.0.0.1";
    public const int DefaultPort = 7780;
    public const string DefaultTitleId = "THORNWAKE";
}
