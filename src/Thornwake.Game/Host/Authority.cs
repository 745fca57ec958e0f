using Thornwake.Engine;
using Thornwake.Network;

namespace Thornwake.Game.Host;

/// <summary>
/// Who may send what. Every remote-call handler of the game decides here whether to act on a
/// call, from the sender's actor number that the relay stamps on every forwarded call (a
/// client cannot claim to be somebody else). A refused call is counted in the receiving
/// client's <see cref="RefusalLog"/> and, the first few times, logged.
/// <para>
/// The host is the room's master client: it rules the shared world. A view's controller is
/// the client that speaks for it: its owner, or the host for views placed in the scene and
/// for room objects.
/// </para>
/// Handlers run on their own client (the frame loop makes it current), and so do these checks.
/// </summary>
public static class Authority
{
    /// <summary>The current client is the host of its room.</summary>
    public static bool IsHost => NetClient.TryFor(ClientContext.Current, out var net) && net.InRoom && net.IsMasterClient;

    /// <summary>The call was sent by the host.</summary>
    public static bool IsFromHost(RpcInfo info) => info.Sender is { IsMasterClient: true };

    /// <summary>The call was sent by a player who is in the room.</summary>
    public static bool IsFromPlayer(RpcInfo info) => info.Sender is not null;

    /// <summary>The call was sent by the controller of <paramref name="view"/>.</summary>
    public static bool IsFromOwner(NetworkView view, RpcInfo info)
    {
        ArgumentNullException.ThrowIfNull(view);
        return info.Sender is not null && info.SenderActor == ControllerActor(view);
    }

    /// <summary>The call was sent by the controller of <paramref name="view"/> or by the host.</summary>
    public static bool IsFromOwnerOrHost(NetworkView view, RpcInfo info) => IsFromOwner(view, info) || IsFromHost(info);

    /// <summary>
    /// The actor number of the client that speaks for <paramref name="view"/>: the master client
    /// for scene views and room objects, else the owner.
    /// </summary>
    public static int ControllerActor(NetworkView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view.ControllerActorNr;
    }

    /// <summary>The player who speaks for <paramref name="view"/>, or null when they are not in the room.</summary>
    public static NetPlayer? ControllerOf(NetworkView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view.Controller;
    }

    /// <summary>This client speaks for <paramref name="view"/> (outside rooms every view is the local client's).</summary>
    public static bool Controls(NetworkView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        return view.IsMine;
    }

    /// <summary>Acts on the answer of a check: true when <paramref name="allowed"/>, else the call is refused.</summary>
    public static bool Check(bool allowed, RpcInfo info, string call, string reason)
    {
        if (!allowed) Refuse(info, call, reason);
        return allowed;
    }

    /// <summary>True when the call came from the host; else it is refused.</summary>
    public static bool CheckFromHost(RpcInfo info, string call) => Check(IsFromHost(info), info, call, "not from the host");

    /// <summary>True when the call came from a player in the room; else it is refused.</summary>
    public static bool CheckFromPlayer(RpcInfo info, string call) => Check(IsFromPlayer(info), info, call, "not from a player in the room");

    /// <summary>True when the call came from the controller of <paramref name="view"/>; else it is refused.</summary>
    public static bool CheckFromOwner(NetworkView view, RpcInfo info, string call)
        => Check(IsFromOwner(view, info), info, call, "not from the owner of " + Describe(view));

    /// <summary>True when the call came from the controller of <paramref name="view"/> or the host; else it is refused.</summary>
    public static bool CheckFromOwnerOrHost(NetworkView view, RpcInfo info, string call)
        => Check(IsFromOwnerOrHost(view, info), info, call, "neither from the owner of " + Describe(view) + " nor from the host");

    /// <summary>Counts a refused call in the receiving client's <see cref="RefusalLog"/> and logs the first few of its name.</summary>
    public static void Refuse(RpcInfo info, string call, string reason)
    {
        var ctx = ClientContext.Current;
        string sender = info.Sender?.ToString() ?? "actor " + info.SenderActor;
        RefusalLog.For(ctx).Add(call, info.SenderActor, sender, reason, ctx.Log);
    }

    static string Describe(NetworkView view) => view.IsDestroyed ? "view " + view.ViewId : "'" + view.GameObject.Name + "'";
}
