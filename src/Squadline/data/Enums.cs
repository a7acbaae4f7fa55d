namespace Squadline.Data;

/// <summary>Ability kinds. The name is the title on the ability and upgrade cards and ends "Shop_ability_{0}".</summary>
public enum AbilityType
{
    Penetrator = 0,
    Bulletrain = 1,
    Precision = 2,
    Empower = 3,
    Rampage = 4,
    Minefield = 5,
    Strike = 6,
    Shieldwall = 7,
    Leechfire = 8,
    Longshot = 9,
    Savage = 10,
    Bulletproof = 11,
    Shredder = 12,
    Execution = 13,
    Adrenalin = 14,
}

/// <summary>Unit kinds; also selects the body of units and enemies. The name ends "Shop_unit_{0}".</summary>
public enum UnitType
{
    Trooper = 0,
    Engineer = 1,
    Bruiser = 2,
    Medic = 3,
    Scout = 4,
}

/// <summary>A defender's slot; its number fills the per-slot saved keys.</summary>
public enum UnitPosition
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>Weapon class: a bought weapon only replaces one of the same class.</summary>
public enum WeaponType
{
    SMG = 0,
    Rifle = 1,
    LMG = 2,
    Shotgun = 3,
    Snipe = 4,
}

/// <summary>How a shot flies: one projectile, three pellets, or passing through.</summary>
public enum BulletType
{
    Default = 0,
    Pellets = 1,
    Through = 2,
}

public enum ItemRarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}

/// <summary>The three currencies; the name ends "Resource_{0}".</summary>
public enum ResourceType
{
    Cash = 0,
    Token = 1,
    Coin = 2,
}

/// <summary>State of a run.</summary>
public enum GameState
{
    None = 0,
    Wave = 1,
    Wait = 2,
    Lose = 3,
    Win = 4,
}

/// <summary>Kinds of shop item (declared for the shop's cards).</summary>
public enum ItemType
{
    Weapon = 0,
    MedKit = 1,
}

/// <summary>Declared beside <see cref="ItemRarity"/>.</summary>
public enum Rarity
{
    Common = 0,
    Rare = 1,
    Epic = 2,
    Legendary = 3,
}
