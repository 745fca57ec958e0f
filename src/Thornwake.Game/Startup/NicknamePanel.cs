using Microsoft.Extensions.Logging;
using Thornwake.Engine;
using Thornwake.Game.UI.Common;

namespace Thornwake.Game.Startup;

/// <summary>
/// Asks a new player for a nickname and registers it as the account's display name. The field
/// is locked while the backend answers; a refusal shows its reason, flashes the field and
/// unlocks it again; success leaves the start-up canvas for the main menu. The field has the
/// keyboard whenever the panel is up, so Enter sends; the reason goes away once the typed name
/// is long enough again.
/// </summary>
public sealed class NicknamePanel : Component
{
    /// <summary>Shortest accepted name, in UTF-16 units.</summary>
    public const int MinLength = 3;
    public const string TooShortText = "Name is too short";

    public Bootstrap? bootstrap;
    /// <summary>Why a name was refused; hidden until the first refusal.</summary>
    public Text? errorText;
    public InputField? inputField;
    /// <summary>The field's own normal colour, taken when the panel is created.</summary>
    public Color fieldColor;

    protected override void Awake()
    {
        if (inputField is null) return;
        fieldColor = inputField.NormalColor;
        inputField.OnValueChanged.AddListener(OnTyped);
    }

    protected override void OnEnable()
    {
        if (inputField is not null && IsAlive(inputField) && inputField.Interactable) inputField.ActivateInputField();
    }

    void OnTyped(string text)
    {
        if ((text ?? "").Length >= MinLength && errorText is not null && IsAlive(errorText)) errorText.GameObject.SetActive(false);
    }

    /// <summary>The confirm button: sends the typed name unless a request is under way or it is too short.</summary>
    public void SetName()
    {
        if (inputField is null || !IsAlive(inputField) || !inputField.Interactable) return;
        string name = inputField.Text ?? "";
        if (name.Length < MinLength)
        {
            Refuse(TooShortText);
            return;
        }
        inputField.Interactable = false;
        _ = SendAsync(name);
    }

    async Task SendAsync(string name)
    {
        try
        {
            var result = await GameServices.Backend.UpdateDisplayNameAsync(name);
            if (!result.IsSuccess)
            {
                Refuse(result.Error.Message ?? "");
                return;
            }
            Client.Instance?.SetName(name);
            await RenewNetworkTokenAsync();
            if (bootstrap is not null && IsAlive(bootstrap))
            {
                if (IsAlive(bootstrap.canvas)) bootstrap.canvas!.SetActive(false);
                if (IsAlive(bootstrap.menuUI)) bootstrap.menuUI!.SetActive(true);
            }
        }
        catch (Exception e)
        {
            Log.LogError(e, "The nickname request failed: {Message}", e.Message);
            Refuse("Something went wrong. Try again.");
        }
    }

    /// <summary>
    /// The relay names a player by the display name its token carries; the token fetched at sign-in
    /// was issued before the name existed, so it is replaced. Without a new one the old token still
    /// connects (the relay then shows a generated name).
    /// </summary>
    async Task RenewNetworkTokenAsync()
    {
        var token = await GameServices.Backend.GetNetworkTokenAsync(Context.Settings.Get(ServiceSettings.AppId));
        if (token.IsSuccess) Bootstrap.InstallNetworkToken(Client.Instance?.AccountID, token.Value.Token);
        else Log.LogWarning("The relay token could not be renewed after the name was set: {Message}", token.Error.Message);
    }

    void Refuse(string reason)
    {
        if (inputField is null || !IsAlive(inputField)) return;
        inputField.Interactable = true;
        if (errorText is not null && IsAlive(errorText))
        {
            errorText.GameObject.SetActive(true);
            errorText.Value = reason;
        }
        if (FieldFlash.SameColor(inputField.NormalColor, fieldColor)) FieldFlash.Start(inputField, fieldColor);
        inputField.ActivateInputField();
    }
}
