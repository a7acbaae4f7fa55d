/*
 * Holds the string keys of the object templates as constants, grouped by weapon, bullet, hit,
 * enemy and ability, and gathers them in one array for code that has to go through the whole set.
 */
namespace Squadline.Content;

/// <summary>Names of the object templates the definition records may refer to.</summary>
public static class TemplateNames
{
    public const string WEAPON_SMG = "weapon_smg";
    public const string WEAPON_RIFLE = "weapon_rifle";
    public const string WEAPON_LMG = "weapon_lmg";
    public const string WEAPON_SHOTGUN = "weapon_shotgun";
    public const string WEAPON_SNIPE = "weapon_snipe";

    public const string BULLET_DEFAULT = "bullet_default";
    public const string BULLET_PELLET = "bullet_pellet";
    public const string BULLET_THROUGH = "bullet_through";
    public const string BULLET_ENEMY = "bullet_enemy";

    public const string HIT_DEFAULT = "hit_default";
    public const string HIT_SPARK = "hit_spark";

    public const string ENEMY = "enemy_soldier";

    public const string ABILITY_MINEFIELD = "ability_minefield";
    public const string ABILITY_STRIKE = "ability_strike";
    public const string ABILITY_SHIELDWALL = "ability_shieldwall";

    /// <summary>
    /// Filled by hand: a constant added above stays out of this list until it is entered here too.
    /// The order follows the declarations.
    /// </summary>
    public static readonly string[] All =
    {
        WEAPON_SMG, WEAPON_RIFLE, WEAPON_LMG, WEAPON_SHOTGUN, WEAPON_SNIPE,
        BULLET_DEFAULT, BULLET_PELLET, BULLET_THROUGH, BULLET_ENEMY,
        HIT_DEFAULT, HIT_SPARK,
        ENEMY,
        ABILITY_MINEFIELD, ABILITY_STRIKE, ABILITY_SHIELDWALL,
    };
}
