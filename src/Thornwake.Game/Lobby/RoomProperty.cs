using System.Security.Cryptography;
using System.Text;

namespace Thornwake.Game.Lobby;

/// <summary>
/// The custom properties every room carries, both listed in the lobby: the password digest
/// and the creator's nickname. Neither changes after creation.
/// </summary>
public static class RoomProperty
{
    /// <summary>The room password's digest (absent for an open room). The relay keeps the digest and lists only whether one is set.</summary>
    public const string Password = "PW";
    /// <summary>The creator's nickname at creation.</summary>
    public const string Owner = "OW";
    /// <summary>Whether players hurt each other (bool, chosen by the creator; on when absent).</summary>
    public const string FriendlyFire = "FF";

    /// <summary>The properties room lists carry, in this order.</summary>
    public static readonly string[] ListedInLobby = [Password, Owner];

    /// <summary>MD5 of the UTF-8 bytes of <paramref name="text"/>, as 32 lower-case hexadecimal digits.</summary>
    public static string Digest(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text ?? "")));

    /// <summary>The digest a new room is given: none for an empty password (the room is open).</summary>
    public static string? CreateDigest(string? text) => string.IsNullOrEmpty(text) ? null : Digest(text);

    /// <summary>The digest offered when entering a protected room: the empty string for an empty password, which matches no room's digest.</summary>
    public static string EntryDigest(string? text) => string.IsNullOrEmpty(text) ? "" : Digest(text);
}
