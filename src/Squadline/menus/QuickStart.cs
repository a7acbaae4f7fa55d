using Squadline.Data;

namespace Squadline.Menus;

/// <summary>
/// A run started from the command line (a squad given, autoplay, tests): as the scene is built it
/// fills the three slots with the chosen squad and presses start — or resume, over a saved run —
/// through the menu's own path, as a player would after choosing them, so the run begins at once.
/// </summary>
public static class QuickStart
{
    public static void Press(MainMenu menu, IReadOnlyList<(UnitData Unit, AbilityData Ability)> squad, bool saved)
    {
        for (int i = 0; i < 3 && i < squad.Count; i++) menu.SelectUnit(squad[i].Unit, squad[i].Ability, (UnitPosition)i, out _);
        if (saved) menu.StartGame();
        else menu.NewGame();
    }
}
