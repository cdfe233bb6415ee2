/*
 * Holds the menus' wording as string constants and arrays, with no logic and no choice of
 * language. Two arrays carry meaning in their order: the policy alternates a capital heading with
 * its paragraph, and each help entry joins a picture name to its title and text. The short and the
 * full privacy texts describe the same storage and sending, so a change to what the game keeps or
 * sends has to reach both.
 */
namespace MetroCab.Game;

/// <summary>The fixed texts of the menus: privacy policy, about and help.</summary>
public static class MenuTexts
{
    /// <summary>
    /// A compile-time constant, joined into the first of the about lines when the code is built, so
    /// raising it here changes that line too.
    /// </summary>
    public const string GameVersion = "1.0.0";

    /// <summary>The short form shown by the two start-up gates.</summary>
    public const string PrivacySummary =
        "Metro Cab keeps your progress, coins, garage choices and settings in a preferences file on this computer. " +
        "When a score server is set up, your best score, your player name and this computer's device id are sent to it " +
        "for the leaderboards. Nothing else is collected, sent or shared.";

    /// <summary>The whole policy, shown on the main menu's privacy page.</summary>
    public static readonly string[] PrivacyPolicy =
    {
        "WHAT IS STORED ON THIS COMPUTER",
        "Metro Cab keeps one preferences file in your user data folder. It holds your coins, best score, progress counters " +
        "(distance, crashes, deliveries), achievements and licence, garage purchases and choices, sound and steering settings, " +
        "the date of the last daily bonus, your player name and your answers to this policy.",
        "WHAT IS SENT",
        "Only when a score server is set up for this copy of the game: your best score, your player name and a device id that " +
        "identifies this computer are sent to it, so the leaderboards can rank your score by day, week and month.",
        "WHAT IS NOT COLLECTED",
        "The game collects nothing else: no contacts, no location, no files, no browsing and no payment details. Nothing is " +
        "sold or shared with anyone else.",
        "YOUR CHOICES",
        "Delete the preferences file to remove everything kept on this computer; the game then starts afresh and asks again. " +
        "Without a score server nothing leaves this computer at all.",
    };

    /// <summary>
    /// A title line and a one-sentence pitch come first, then a heading followed by the control
    /// lines. The keys are plain text, not read from the input code, so a changed binding must be
    /// edited here by hand; columns are parted only by runs of spaces.
    /// </summary>
    public static readonly string[] AboutLines =
    {
        "Metro Cab  -  version " + GameVersion,
        "Drive a yellow cab through the city, pick customers up, take them where they want to go and beat the clock.",
        "CONTROLS",
        "Up / W  accelerate          Down / S  brake and reverse",
        "Left, Right / A, D  steer      Space  hand brake      C  camera",
        "Esc  back (pause in a round)     F11  full screen     Mouse  on-screen buttons",
        "A gamepad's left stick steers and its triggers are the pedals.",
    };

    /// <summary>The help page: how a round works, with the tutorial's pictures.</summary>
    public static readonly (string picture, string title, string text)[] HelpPages =
    {
        ("tut_customer", "PICK UP", "Find a customer waiting under a light beacon and stop the cab beside them to let them board."),
        ("tut_road", "DROP OFF", "Follow the arrow and the map to the drop-off beacon and stop there: the fare is paid and seconds are added."),
        ("tut_pedals", "BEAT THE CLOCK", "Deliver every customer of the wave before the countdown runs out. Spend your coins in the garage between rounds."),
    };
}
