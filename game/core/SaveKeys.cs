using System.Globalization;
using Zorvak.Host;

namespace Zorvak.Game.Core;

/// <summary>
/// Every key of the saved progress, with its kind in the comment and its absent-default beside it.
/// Keys are case-sensitive and used exactly as written here.
/// </summary>
public static class SaveKeys
{
    // Profile, menu and settings
    public const string language = "language";                       // float: 0 English, 1 Russian; derived from the device when absent
    public const string sexual_character = "sexual_character";       // int: 0 none, 1 male, 2 female
    public const string playername_save = "playername_save";         // string
    public const string continue_save = "continue_save";             // int flag
    public const string GameQuality = "GameQuality";                 // int: 1 high (level 3), 2 low (level 1); default 1
    public const string GameSoundVolume = "GameSoundVolume";         // float; default 0.7
    public const string full_screen = "full_screen";                 // int flag: the desktop window fills the screen

    public const int GameQualityDefault = 1;
    public const float GameSoundVolumeDefault = 0.7f;

    // Player and car placement
    public const string player_posX = "player_posX", player_posY = "player_posY", player_posZ = "player_posZ";
    public const string player_rotY = "player_rotY";
    public const string player_incar = "player_incar";               // int: 1 driving at the last check
    public const string maincar_posX = "maincar_posX", maincar_posY = "maincar_posY", maincar_posZ = "maincar_posZ";
    public const string maincar_rotY = "maincar_rotY";

    public const float player_posX_default = 853.8f, player_posY_default = 20.3f, player_posZ_default = 961.5f, player_rotY_default = 180f;
    public const float maincar_posX_default = 852.36f, maincar_posY_default = 20.65f, maincar_posZ_default = 934.94f, maincar_rotY_default = 90f;

    // Wallet and garage progress
    public const string moneys_save = "moneys_save";                 // int, negatives read as 0
    public const string goldparts_save = "goldparts_save";           // int, negatives read as 0
    public const string power_engine_lvl_save = "power_engine_lvl_save";
    public const string maxspeed_lvl_save = "maxspeed_lvl_save";

    // Secret packs, hidden drops and nitro
    public const string secretpack_save = "secretpack_save";         // int, clamped to 0..20
    public const string nitro_unlocked = "nitro_unlocked";           // int flag
    public const string unlock_wheel3_save = "unlock_wheel3_save";
    public const string unlock_wheel4_save = "unlock_wheel4_save";
    public const string unlock_wheel5_save = "unlock_wheel5_save";
    public const string unlock_wheel6_save = "unlock_wheel6_save";
    public const string unlock_spoiler2_save = "unlock_spoiler2_save";
    public const string unlock_spoiler3_save = "unlock_spoiler3_save";

    /// <summary>The collected flag of the pack with scene number <paramref name="pack"/> (decimal, no leading zeros).</summary>
    public static string check_get_secretpack_(int pack) => "check_get_secretpack_" + pack.ToString(CultureInfo.InvariantCulture);

    /// <summary>The unlock key a hidden drop writes: 1 wheel3, 2 wheel4, 3 wheel5, 4 spoiler2, 5 spoiler3, 6 wheel6.</summary>
    public static string? DropUnlockKey(int drop) => drop switch
    {
        1 => unlock_wheel3_save,
        2 => unlock_wheel4_save,
        3 => unlock_wheel5_save,
        4 => unlock_spoiler2_save,
        5 => unlock_spoiler3_save,
        6 => unlock_wheel6_save,
        _ => null,
    };

    // Tuning
    public const string my_wheels_save = "my_wheels_save";           // int, default 1
    public const string my_color_save = "my_color_save";             // int, default 0
    public const string random_color_r_save = "random_color_r_save"; // float 0..99
    public const string random_color_g_save = "random_color_g_save";
    public const string random_color_b_save = "random_color_b_save";
    public const string my_tinted_save = "my_tinted_save";           // int, default 1
    public const string my_suspension_save = "my_suspension_save";   // int, default 1
    public const string my_spoiler_save = "my_spoiler_save";         // int, default 1 (none)

    public static string wheel_purchased_save(int set) => "wheel" + set.ToString(CultureInfo.InvariantCulture) + "_purchased_save";     // 2..6
    public static string spoiler_purchased_save(int n) => "spoiler" + n.ToString(CultureInfo.InvariantCulture) + "_purchased_save";  // 1..3

    // Houses
    public static string purchased_house_save(int house) => "purchased_house" + house.ToString(CultureInfo.InvariantCulture) + "_save"; // 1..3
    public const string sentence_buy_house_save = "sentence_buy_house_save";

    // Prompts shown once
    public const string startPrompt_save = "startPrompt_save";
    public const string nearcarPrompt_save = "nearcarPrompt_save";
    public const string lostMyCarPrompt_save = "lostMyCarPrompt_save";

    // Rating terminal and advertising region
    public const string no_rating_save = "no_rating_save";
    public const string ads_ru_region = "ads_ru_region";
    public const string europe_region = "europe_region";

    /// <summary>Presence flags always store 1 and are only tested for presence.</summary>
    public static void SetFlag(PrefsStore store, string key) => store.SetInt(key, 1);

    /// <summary>A float key, or <paramref name="fallback"/> when absent.</summary>
    public static float FloatOr(PrefsStore store, string key, float fallback) => store.HasKey(key) ? store.GetFloat(key) : fallback;

    public static int IntOr(PrefsStore store, string key, int fallback) => store.HasKey(key) ? store.GetInt(key) : fallback;

    /// <summary>
    /// A new game: everything is erased except the rating flag (kept when present), and the two
    /// region flags are written back from the country detector's flags.
    /// </summary>
    public static void EraseForNewGame(PrefsStore store, bool russian_contry_check, bool ya_mediation_active)
    {
        bool keptRating = store.HasKey(no_rating_save);
        store.DeleteAll();
        if (keptRating) SetFlag(store, no_rating_save);
        if (russian_contry_check) SetFlag(store, ads_ru_region);
        if (ya_mediation_active) SetFlag(store, europe_region);
    }
}
