using System.Numerics;
using Squadline.Platform;

namespace Squadline.Data;

/// <summary>
/// The clips the game asks for by name outside the weapon records (which name their own shots):
/// the interface's clicks, the shop's purchase, the level-up chime, the end-of-run stings and the
/// placed abilities' extra sounds. The host makes a sound for each.
/// </summary>
public static class SoundNames
{
    public const string UI_CLICK = UiButton.DEFAULT_CLICK_SOUND;
    /// <summary>Pressing an ability card, an upgrade card or a shop card.</summary>
    public const string CARD = "card";
    /// <summary>Anything paid for: a shop weapon equipped, the medkit, a boost, an unlock.</summary>
    public const string BUY = "buy";
    /// <summary>A shop card pressed that the balance does not cover.</summary>
    public const string REFUSE = "refuse";
    public const string LEVEL_UP = "level_up";
    public const string WIN = "win";
    public const string LOSS = "loss";
    /// <summary>The air strike's rocket, heard once it leaves the jet.</summary>
    public const string ROCKET = "rocket";
    /// <summary>A mine being laid.</summary>
    public const string MINE_ARM = "mine_arm";

    public static readonly string[] All = { UI_CLICK, CARD, BUY, REFUSE, LEVEL_UP, WIN, LOSS, ROCKET, MINE_ARM };

    /// <summary>A sound that belongs to no place on the field (the interface, the stings): heard in the middle.</summary>
    public static void PlayFlat(this ISoundSink sink, string clip) => sink.Play(clip, Vector3.Zero);
}
