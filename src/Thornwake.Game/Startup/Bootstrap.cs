using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Thornwake.Backend;
using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Startup;

/// <summary>
/// Drives sign-in in the start-up scene. Once the agreement is accepted the device's identity
/// signs in to the backend, the answer fills <see cref="Client"/>, the backend's relay token
/// becomes the network client's authentication, the build number is compared with the
/// published one, and the player lands on the nickname panel or the main menu.
/// </summary>
public sealed class Bootstrap : Component
{
    public enum LoginType
    {
        None = 0,
        Facebook = 1,
        GooglePlay = 2,
        BackendAccount = 3,
        /// <summary>Sign-in with the device's identity: the only type ever set.</summary>
        Device = 4,
    }

    public const string KEY_LOGIN_TYPE = "LOGIN_TYPE";
    public const string KeyAcceptedAgreement = "ACCEPTED_AGREEMENT";
    public const string TitleDataVersionKey = "version";
    public const int BannedErrorCode = BackendErrorCodes.AccountBanned;
    public const string BannedTitle = "<color=#FF3643>ERROR</color>";
    public const string BannedText = "Your account will be banned for violating regulations.";
    /// <summary>How a ban's expiry is written by the backend (universal time).</summary>
    public const string ExpiryFormat = "yyyy-MM-ddTHH:mm:ss";

    /// <summary>The start-up canvas; the nickname panel hides it once a nickname is accepted.</summary>
    public GameObject? canvas;
    public GameObject? menuUI;
    public GameObject? privacyTermsPanel;
    public GameObject? nicknamePanel;
    public GameObject? loadingUI;
    public GameObject? errorPanel;
    public Text? errorText;
    /// <summary>This build's number, compared with the backend's published "version".</summary>
    public int version = 1;

    public LoginType loggingType;
    /// <summary>A device login request is outstanding.</summary>
    public bool isLogging;
    public bool termsAccepted;

    /// <summary>The last update check, for waiting on it.</summary>
    internal Task? updateCheck;

    protected override void Start()
    {
        if (GameServices.Backend.IsSignedIn)
        {
            // Back in the first scene during the same run (after leaving a room).
            Show(menuUI, true);
            return;
        }
        var prefs = Context.Prefs;
        termsAccepted = prefs.HasKey(KeyAcceptedAgreement);
        if (!termsAccepted)
        {
            Show(privacyTermsPanel, true);
            return;
        }
        if (!prefs.HasKey(KEY_LOGIN_TYPE) || prefs.GetInt(KEY_LOGIN_TYPE) == (int)LoginType.Device)
            LoginGuest();
    }

    /// <summary>Starts a device sign-in (at start-up and from the agreement panel's accept button).</summary>
    public void LoginGuest()
    {
        loggingType = LoginType.Device;
        var backend = GameServices.Backend;
        if (backend.IsSignedIn || isLogging) return;
        Show(privacyTermsPanel, false);
        Show(loadingUI, true);
        isLogging = true;

        var app = Context.App;
        var request = new DeviceLoginRequest(
            Context.Settings.Get(ServiceSettings.TitleId),
            app.DeviceId,
            app.DeviceModel,
            app.OperatingSystemDescription,
            CreateAccount: true,
            Profile: new ProfileRequest(ShowDisplayName: true, ShowAvatarUrl: true));
        _ = SendLoginAsync(backend, request);
    }

    /// <summary>
    /// The error panel's retry. A failed login signs in afresh; when the login went through
    /// and only the relay token failed, the token is asked for again (a new login would stop
    /// at once, the backend client being signed in already).
    /// </summary>
    public void Retry()
    {
        if (isLogging) return;
        Show(errorPanel, false);
        var backend = GameServices.Backend;
        if (backend.IsSignedIn && Client.Instance is { AccountID.Length: > 0 })
        {
            Show(loadingUI, true);
            _ = RequestTokenAsync(backend);
            return;
        }
        LoginGuest();
    }

    /// <summary>Quits the application (the panels' exit buttons).</summary>
    public void Exit() => Context.App.Quit();

    async Task SendLoginAsync(BackendClient backend, DeviceLoginRequest request)
    {
        try
        {
            var result = await backend.LoginWithDeviceAsync(request);
            if (result.IsSuccess) LoginResult(result.Value);
            else LoginError(result.Error);
        }
        catch (Exception e)
        {
            Log.LogError(e, "Sign-in failed: {Message}", e.Message);
            LoginError(Unexpected(e));
        }
    }

    void LoginResult(DeviceLoginResponse result)
    {
        SaveLoginType(loggingType);
        string avatar = result.Profile?.AvatarUrl ?? "";
        string name = result.Profile?.DisplayName ?? "";
        var client = Client.Instance;
        if (client is null) Log.LogError("Sign-in answered but the scene has no Client record");
        client?.SetAuthData(result.AccountId, result.SessionTicket, avatar);
        client?.SetName(name);
        _ = RequestTokenAsync(GameServices.Backend);
        isLogging = false;
        CheckUpdate();
    }

    async Task RequestTokenAsync(BackendClient backend)
    {
        try
        {
            var result = await backend.GetNetworkTokenAsync(Context.Settings.Get(ServiceSettings.AppId));
            if (result.IsSuccess) AuthenticateWithNetwork(result.Value);
            else LoginError(result.Error);
        }
        catch (Exception e)
        {
            Log.LogError(e, "The relay token request failed: {Message}", e.Message);
            LoginError(Unexpected(e));
        }
    }

    void AuthenticateWithNetwork(NetworkTokenResponse result)
    {
        var client = Client.Instance;
        InstallNetworkToken(client?.AccountID, result.Token);
        Show(loadingUI, false);
        if (string.IsNullOrEmpty(client?.Nickname)) Show(nicknamePanel, true);
        else Show(menuUI, true);
    }

    /// <summary>Makes <paramref name="token"/> the network layer's authentication values for every later connection.</summary>
    internal static void InstallNetworkToken(string? accountId, string token)
        => NetClient.Current.AuthValues = new AuthValues(AuthType.Custom)
            .AddParameter("username", accountId ?? "")
            .AddParameter("token", token);

    void CheckUpdate() => updateCheck = CheckUpdateAsync();

    async Task CheckUpdateAsync()
    {
        try
        {
            var result = await GameServices.Backend.GetTitleDataAsync([TitleDataVersionKey]);
            if (!result.IsSuccess)
            {
                Log.LogWarning("{ErrorMessage}", result.Error.Message);
                return;
            }
            if (result.Value.Data is { } data && data.TryGetValue(TitleDataVersionKey, out var text)
                && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int published)
                && version < published)
                EngineUI.ShowUpdateWindow();
        }
        catch (Exception e)
        {
            Log.LogError(e, "The update check failed: {Message}", e.Message);
        }
    }

    /// <summary>Handles a refused login or token request: the banned popup for a ban, otherwise the error panel.</summary>
    internal void LoginError(BackendError error)
    {
        if (error.Code == BannedErrorCode) MessageManager.Show(BannedTitle, BannedMessage(error));
        else
        {
            if (errorText is not null && IsAlive(errorText)) errorText.Value = error.Message ?? "";
            Show(errorPanel, true);
        }
        Show(loadingUI, false);
        isLogging = false;
    }

    /// <summary>A failure the backend client did not report as an answer, for the error panel (and its Retry).</summary>
    static BackendError Unexpected(Exception e) => BackendError.Of(BackendErrorCodes.InternalError, "Sign-in failed: " + e.Message);

    /// <summary>
    /// The banned text: the first sentence, then for each ban (reason → [expiry, ...]) a blank
    /// line, the reason and the expiry in local time (as it came when it does not parse).
    /// </summary>
    internal static string BannedMessage(BackendError error)
    {
        var text = new StringBuilder(BannedText);
        foreach (var (reason, values) in error.Details ?? [])
        {
            string expiry = values is { Count: > 0 } ? values[0] ?? "" : "";
            text.Append("\n\nReason: ").Append(reason).Append("\nExpires: ").Append(FormatExpiry(expiry));
        }
        return text.ToString();
    }

    static string FormatExpiry(string expiry)
    {
        if (!DateTime.TryParseExact(expiry, ExpiryFormat, CultureInfo.CurrentCulture, DateTimeStyles.None, out var parsed))
            return expiry;
        return DateTime.SpecifyKind(parsed, DateTimeKind.Utc).ToLocalTime().ToString(CultureInfo.CurrentCulture);
    }

    void SaveLoginType(LoginType type)
    {
        var prefs = Context.Prefs;
        prefs.SetInt(KeyAcceptedAgreement, 1);
        prefs.SetInt(KEY_LOGIN_TYPE, (int)type);
        prefs.Save();
    }

    static void Show(GameObject? panel, bool active)
    {
        if (panel is not null && IsAlive(panel)) panel.SetActive(active);
    }
}
