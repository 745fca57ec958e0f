using Thornwake.Engine;
using Thornwake.Game.Startup;

namespace Thornwake.Game.Room.Roster;

/// <summary>The local player's nickname and account id on a panel, filled whenever the panel is shown.</summary>
public sealed class PlayerPanel : Component
{
    public Text? nicknameHolder;
    public Text? identificatorHolder;

    protected override void OnEnable()
    {
        if (Client.Instance is not { } client) return;
        if (IsAlive(nicknameHolder)) nicknameHolder!.Value = RichText.Escape(client.Nickname);
        if (IsAlive(identificatorHolder)) identificatorHolder!.Value = "ID: " + RichText.Escape(client.AccountID);
    }
}
