/*
 * Runs a placed strike or mine against one target and compares the damage in three places: the
 * target's recorded hit, the owner's total and the arena's experience. PlacedField supplies the
 * world and the pointer, and each case places the ability, drags it, releases and steps. Equal
 * numbers in all three places show that no damage is lost or counted twice on the way.
 */
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Abilities;

/// <summary>The strike and the mines hit through their owner's own damage road, as its gunfire does.</summary>
public class PlacedDamageTests
{
    [Theory]
    [InlineData("strike", 0f, 80f, false)]
    [InlineData("strike", 100f, 160f, true)]
    [InlineData("mine", 0f, 80f, false)]
    [InlineData("mine", 100f, 160f, true)]
    public void A_placed_hit_takes_the_owners_critical_roll_and_counts_to_its_damage_and_the_experience(
        string kind, float crit, float delivered, bool isCrit)
    {
        var f = new PlacedField(crit);
        HitLog target;
        if (kind == "strike")
        {
            var strike = f.Strike(80);
            f.Drag(0, 8);
            // The drag has moved the strike, so its position is read only now.
            target = f.Target(strike.Owner.Position.X + 1, strike.Owner.Position.Z);
            f.Release();
            f.RunStrike(strike);
        }
        else
        {
            var field = f.Minefield(80);
            f.Drag(0, 4);
            f.Release();
            var mine = field.Mines[2].Owner.Position;
            target = f.Target(mine.X, mine.Z);
            f.World.Step();
        }

        var hit = Assert.Single(target.Hits);
        Assert.Equal(delivered, hit.Damage, 3);
        Assert.Equal(isCrit, hit.IsCrit);
        Assert.Equal(delivered, f.Owner.DamageTotal, 3);
        Assert.Equal(delivered, f.Arena.Experience.Experience, 3);
    }
}
