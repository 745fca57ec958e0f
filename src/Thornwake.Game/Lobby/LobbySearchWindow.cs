using Thornwake.Engine;
using Thornwake.Game.UI.Common;

namespace Thornwake.Game.Lobby;

/// <summary>The search window of the server browser: a name to look for among the listed rooms.</summary>
public sealed class LobbySearchWindow : Component
{
    public LobbyManager? lobbyManager;
    public InputField? searchField;
    /// <summary>A field-error flash is running.</summary>
    public bool inputAnimated;

    protected override void OnEnable()
    {
        if (IsAlive(searchField)) searchField!.Text = "";
    }

    /// <summary>Searches for the typed name; an empty field flashes instead. Answers whether a search ran.</summary>
    public bool Search()
    {
        if (!IsAlive(searchField)) return false;
        string text = searchField!.Text;
        if (text.Length > 0)
        {
            lobbyManager?.SearchServer(text);
            return true;
        }
        if (!inputAnimated)
        {
            inputAnimated = true;
            FieldFlash.Start(searchField, onEnd: () => inputAnimated = false);
        }
        return false;
    }
}
