using Thornwake.Engine;
using Thornwake.Game.UI.Common;

namespace Thornwake.Game.Lobby;

/// <summary>
/// The lobby's nickname window: changes the name under which the player is shown in rooms
/// for the rest of this visit to the lobby (reopening the browser puts the signed-in
/// nickname back). It changes neither the signed-in record nor the backend's display name.
/// </summary>
public sealed class LobbyNicknameWindow : Component
{
    public LobbyManager? lobbyManager;
    public InputField? nicknameField;
    /// <summary>Shows the current nickname.</summary>
    public Text? nicknameText;
    /// <summary>A field-error flash is running.</summary>
    public bool inputAnimated;

    protected override void OnEnable()
    {
        if (!IsAlive(nicknameField)) return;
        nicknameField!.Text = IsAlive(nicknameText) ? nicknameText!.Value : "";
        // The field has the keyboard at once: typing and Enter need no click first.
        nicknameField.ActivateInputField();
    }

    /// <summary>The confirm button: uses the typed name from now on; an empty field flashes instead.</summary>
    public void EnterNickname()
    {
        if (!IsAlive(nicknameField)) return;
        string text = nicknameField!.Text;
        if (text.Length > 0)
        {
            lobbyManager?.ChangeNickname(text);
            return;
        }
        if (inputAnimated) return;
        inputAnimated = true;
        FieldFlash.Start(nicknameField, onEnd: () => inputAnimated = false);
    }
}
