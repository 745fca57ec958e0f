using Thornwake.Engine;
using Thornwake.Game.UI.Common;

namespace Thornwake.Game.Lobby;

/// <summary>
/// The password window between a protected room's entry and the join. The room list only
/// tells whether a password is set, so the window sends the digest of the typed password
/// with the join and the relay decides; a refused password flashes the field.
/// </summary>
public sealed class LobbyPasswordWindow : Component
{
    public LobbyManager? lobbyManager;
    /// <summary>The password, shown masked.</summary>
    public InputField? passwordField;
    /// <summary>The room to enter.</summary>
    public RoomDescription? selectedRoom;
    /// <summary>A field-error flash is running.</summary>
    public bool inputAnimated;

    /// <summary>Takes the room to enter and empties the field.</summary>
    public void InitWindow(RoomDescription room)
    {
        if (IsAlive(passwordField)) passwordField!.Text = "";
        selectedRoom = room;
    }

    /// <summary>The confirm button.</summary>
    public void EnterToRoom()
    {
        if (selectedRoom is null || !IsAlive(lobbyManager)) return;
        string marker = selectedRoom.Password ?? "";
        if (marker.Length == 0)
        {
            // No password, or an empty one: anyone may enter.
            lobbyManager!.JoinRoom(selectedRoom);
            return;
        }
        string digest = RoomProperty.EntryDigest(IsAlive(passwordField) ? passwordField!.Text : "");
        // An empty password matches no room's digest: refused here, nothing is sent.
        if (digest.Length == 0)
        {
            FlashField();
            return;
        }
        lobbyManager!.JoinRoom(selectedRoom, digest, FlashField);
    }

    void FlashField()
    {
        if (inputAnimated) return;
        inputAnimated = true;
        FieldFlash.Start(passwordField, onEnd: () => inputAnimated = false);
    }
}
