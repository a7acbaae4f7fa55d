using System.Numerics;
using Squadline.Abilities;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Abilities;

/// <summary>Three units that never fire (nothing is in reach), each with its ability and its card on the screen.</summary>
internal sealed class AbilitySquad
{
    public AbilitySquad(AbilityData left, AbilityData center, AbilityData right, bool acquire = true, float frame = TestWorld.FRAME,
        float fireRate = 300)
    {
        Frame = frame;
        Arena = new Arena();
        var abilities = new[] { left, center, right };
        for (int i = 0; i < 3; i++)
            Units.Add(Arena.AddDefender(TestContent.Weapon("gun" + i, fireRate: fireRate, range: 0.1f), new Vector3(3 - 3 * i, 0, 0),
                1000, (UnitPosition)i, ability: abilities[i]));
        Keys = Arena.AddAbilityCards();
        Step();
        if (acquire)
            for (int i = 0; i < 3; i++) Acquire(i);
    }

    public Arena Arena { get; }
    public Scene Scene => Arena.Scene;
    public float Frame { get; }
    public List<DefenderController> Units { get; } = new();
    public AbilityKeys Keys { get; }

    public AbilityCard Card(int slot) => Units[slot].AbilityCard!;
    public AbilityData Ability(int slot) => Units[slot].AbilityData!;

    public void Step(int frames = 1) => Arena.World.Step(frames, Frame);

    /// <summary>The first level-up choice for the unit: its ability is acquired at level 0.</summary>
    public void Acquire(int slot)
    {
        Ability(slot).ValueLevel = 0;
        Units[slot].UpdateAbility(Ability(slot));
    }

    /// <summary>The player presses the card's key; one frame runs.</summary>
    public void PressKey(int slot)
    {
        Scene.Input.PressKey(AbilityKeys.KEYS[slot]);
        Step();
    }

    /// <summary>The player clicks the card: button down in one frame, up over it in the next.</summary>
    public void Click(int slot) => Arena.World.Click(Card(slot).Owner, dt: Frame);
}
