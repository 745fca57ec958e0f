/*
 * Holds the wording that StartScene puts in the agreement dialog: the window's heading, a line
 * above the scroll view and the scrolled text.
 */
namespace Thornwake.Game.Startup;

/// <summary>The privacy notice and terms of play shown before the first sign-in.</summary>
public static class AgreementText
{
    public const string Title = "PRIVACY AND TERMS";

    /// <summary>
    /// Shown in a label 26 units high, so it should stay on one line.
    /// </summary>
    public const string Intro = "Please read how Thornwake signs you in and what it keeps.";

    /// <summary>
    /// Bold headings end in one line break and sections in two. Bootstrap checks only that an
    /// acceptance was saved, not which wording was accepted, so editing this text does not bring
    /// the panel back for players who already agreed; they keep being signed in at start.
    /// </summary>
    public const string Body =
        "<b>Signing in</b>\n"
        + "Thornwake signs you in anonymously with an identifier of this device. There is no password and no e-mail address, "
        + "and you never give us your real name. The game's servers keep only a keyed fingerprint of the identifier, "
        + "never the identifier itself.\n\n"
        + "<b>What is stored</b>\n"
        + "Our servers keep your account number, the nickname you choose, when you last signed in, the device model and "
        + "operating system reported at sign-in, and any ban placed on the account. On this device the game keeps your "
        + "settings, your character's inventory and position, and the worlds you host.\n\n"
        + "<b>What is not done</b>\n"
        + "No personal data is sold, rented or shared for advertising. Nothing is collected beyond what is listed here.\n\n"
        + "<b>Playing together</b>\n"
        + "Other players see your nickname and your messages in the servers you join. Be respectful: cheating, harassment "
        + "and offensive nicknames can get an account banned for a time or for good.\n\n"
        + "<b>Your choice</b>\n"
        + "Uninstalling the game removes everything it stored on this device. Accepting lets the game sign you in now and "
        + "at every later start; you can stop at any time by not playing.";
}
