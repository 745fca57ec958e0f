using Thornwake.Engine;

namespace Thornwake.Game.Startup;

/// <summary>
/// The signed-in player's record for the whole run: account id, session ticket, nickname and
/// avatar address. A persistent singleton: the first one becomes the instance and survives
/// scene loads; a later one (the start-up scene opened again) destroys its own object.
/// </summary>
public sealed class Client : Component
{
    static readonly Singleton<Client> s_instance = new(SingletonRule.FirstWins);

    /// <summary>The live record of this client, or null before the start-up scene made one.</summary>
    public static Client? Instance => s_instance.Instance;

    public string AccountID { get; private set; } = "";
    public string SessionTicket { get; private set; } = "";
    public string Nickname { get; private set; } = "";
    public string AvatarURL { get; private set; } = "";

    protected override void Awake()
    {
        if (!s_instance.Register(this))
        {
            Destroy(GameObject);
            return;
        }
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        s_instance.Unregister(this);
    }

    /// <summary>Keeps the first sign-in's identity for the rest of the run: changes nothing once an id or ticket is set.</summary>
    public void SetAuthData(string? id, string? ticket, string? avatar)
    {
        if (!string.IsNullOrEmpty(AccountID) || !string.IsNullOrEmpty(SessionTicket)) return;
        AccountID = id ?? "";
        SessionTicket = ticket ?? "";
        AvatarURL = avatar ?? "";
    }

    public void SetName(string? name) => Nickname = name ?? "";

    /// <summary>Tells the player why they are about to be removed from a server.</summary>
    public static void KickReason(string reason)
        => MessageManager.Show("NOTICE", "You will be kicked from the server\nReason: " + reason);
}
