using Lompat.Engine;

namespace Lompat.Game.Menus;

/// <summary>
/// The one list of stored keys the game uses, with their kinds and the defaults every read supplies.
/// Switches are stored as 1 (on) and 0 (off).
/// </summary>
public static class SettingsKeys
{
    /// <summary>string: JSON of the logged-in account's user record; presence means logged in.</summary>
    public const string CurrentUser = "current_user";

    /// <summary>string: JSON of the opponent to join in a versus game; absent means host.</summary>
    public const string CurrentVersus = "current_versus";

    /// <summary>int: best score; 0 means the tutorial comes before the first game.</summary>
    public const string Highscore = "highscore";

    public const int HighscoreDefault = 0;

    /// <summary>int: star balance.</summary>
    public const string Star = "star";

    public const int StarDefault = 0;

    /// <summary>int: number of the highest hat unlocked, 0 for none.</summary>
    public const string TopiUnlock = "topi_unlock";

    public const int TopiUnlockDefault = 0;

    /// <summary>int: number of the hat worn, 0 for none.</summary>
    public const string TopiCurrent = "topi_current";

    public const int TopiCurrentDefault = 0;

    /// <summary>float: tilt sensitivity, the factor on the sideways movement.</summary>
    public const string Sens = "sens";

    public const float SensDefault = 2.0f;

    /// <summary>int: background music, 1 on, 0 off.</summary>
    public const string SettingMusic = "setting_music";

    public const int SettingMusicDefault = 1;

    /// <summary>int: sound effects, 1 on, 0 off.</summary>
    public const string SettingSound = "setting_sound";

    public const int SettingSoundDefault = 1;

    /// <summary>string: name of the chosen language ("English", "Indonesia").</summary>
    public const string Lang = "lang";

    /// <summary>The session token issued with "current_user"; sent with every request to the service.</summary>
    public const string SessionToken = "session_token";

    /// <summary>
    /// string: the name of the account whose session the service no longer knows; the next menu
    /// screen opens the login with it. Removed by the next login or guest login.
    /// </summary>
    public const string SessionEndedUser = "session_ended_user";

    /// <summary>int: 1 when that account was a guest (it cannot log in again: it is told the account cannot be reached).</summary>
    public const string SessionEndedGuest = "session_ended_guest";

    /// <summary>int: the desktop window's width and height when the game last closed (not in full screen).</summary>
    public const string WindowWidth = "window_width";

    public const string WindowHeight = "window_height";

    /// <summary>Every key with its kind, for tools and tests.</summary>
    public static readonly IReadOnlyList<(string Key, StoredKind Kind)> All = new[]
    {
        (CurrentUser, StoredKind.String),
        (CurrentVersus, StoredKind.String),
        (Highscore, StoredKind.Int),
        (Star, StoredKind.Int),
        (TopiUnlock, StoredKind.Int),
        (TopiCurrent, StoredKind.Int),
        (Sens, StoredKind.Float),
        (SettingMusic, StoredKind.Int),
        (SettingSound, StoredKind.Int),
        (Lang, StoredKind.String),
        (SessionToken, StoredKind.String),
        (SessionEndedUser, StoredKind.String),
        (SessionEndedGuest, StoredKind.Int),
        (WindowWidth, StoredKind.Int),
        (WindowHeight, StoredKind.Int),
    };
}
