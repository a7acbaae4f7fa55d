/*
 * Checks how a minefield is laid, set off and removed. PlacedField supplies either the game's own
 * template or, through HandMinefield, mines at chosen places with a reach of 1. Until Release the
 * mines are hidden and ignore targets; afterwards they stand free in the world and watch from the
 * next frame on, which is why the tests step once more before they expect hits. A mine that goes
 * off leaves the Mines list, and the field's root object goes when that list is empty.
 */
using System.Numerics;
using Squadline.Defenders;
using Squadline.Platform;
using Squadline.Data;

namespace Squadline.Tests.Abilities;

public class MinefieldTests
{
    [Fact]
    public void Release_lays_the_hidden_mines_where_they_stand_and_removes_their_holders()
    {
        var f = new PlacedField();
        var field = f.Minefield(50);
        var root = field.Owner;
        Assert.Equal(root.ChildCount, field.Mines.Count);
        Assert.All(field.Mines, m => Assert.False(m.Owner.ActiveInHierarchy));
        // Copied into a list now, because the release destroys the holders and they could not be
        // looked up under the root afterwards.
        var holders = Enumerable.Range(0, root.ChildCount).Select(root.GetChild).ToList();

        f.Drag(-2f, 5f);
        // World positions, read after the drag that moves the root and before the release that
        // takes the mines out from under it. The loop below pairs them with the mines by index.
        var places = field.Mines.Select(m => m.Owner.Position).ToList();
        f.Release();

        Assert.True(field.IsActivated);
        Assert.All(holders, h => Assert.True(h.IsDestroyed));
        Assert.False(root.IsDestroyed);
        for (int i = 0; i < places.Count; i++)
        {
            var mine = field.Mines[i].Owner;
            Assert.True(mine.ActiveInHierarchy);
            Assert.Null(mine.Parent);
            Assert.Equal(places[i], mine.Position);
        }
    }

    [Theory]
    [InlineData(new[] { 0.8f, 1.5f, 1.7f }, new[] { 1, 1, 0 })] // the trigger, one in the blast, one beyond
    [InlineData(new[] { 0f }, new[] { 1 })]
    [InlineData(new[] { 1.5f }, new[] { 0 })] // within the blast's reach but not the trigger's: nothing
    public void A_mine_set_off_inside_its_reach_hits_everything_within_half_as_far_again(float[] distances, int[] hits)
    {
        var f = new PlacedField();
        var field = f.HandMinefield(40, new[] { Vector3.Zero }); // r = 0.5 × 2 = 1
        // spheres of radius 0.1 on the ground: reached while their centre is within r + 0.1
        var targets = distances.Select((d, i) => f.Target(i % 2 == 0 ? d : -d, 0)).ToArray();
        // Inside the trigger's reach in all cases: in the last one the mine must stay quiet
        // although this dummy is near.
        var friend = f.Target(0, 0.3f, Layers.DEFENDER);
        f.World.Step(5);
        Assert.All(targets, t => Assert.Empty(t.Hits)); // hidden mines watch nothing

        // Mine and blast are fetched before the release, because going off empties the Mines list
        // and detaches the blast from the mine.
        var mine = field.Mines[0].Owner;
        var blast = mine.FindChild("Blast")!;
        f.Release();
        Assert.All(targets, t => Assert.Empty(t.Hits)); // laid after this frame's watch
        f.World.Step();

        for (int i = 0; i < targets.Length; i++)
            Assert.Equal(Enumerable.Repeat(40f, hits[i]), targets[i].Hits.Select(h => h.Damage));
        Assert.Empty(friend.Hits);
        bool wentOff = hits.Sum() > 0;
        Assert.Equal(wentOff ? 0 : 1, field.Mines.Count);
        Assert.Equal(40f * hits.Sum(), f.Owner.DamageTotal, 3);
        if (!wentOff) return;

        Assert.True(blast.ActiveInHierarchy);
        Assert.Null(blast.Parent);
        f.World.Step(3); // 0.05 s
        Assert.True(mine.IsDestroyed);
        Assert.True(field.Owner.IsDestroyed);
        Assert.False(blast.IsDestroyed);
        f.World.StepSeconds(2f);
        Assert.True(blast.IsDestroyed);
    }

    [Fact]
    public void Two_mines_set_off_in_the_same_frame_each_deal_their_full_damage()
    {
        var f = new PlacedField();
        // The first two are 0.5 from the target, within the trigger's 1.1; the third is 6 away and
        // has to stay.
        var field = f.HandMinefield(25, new[] { new Vector3(-0.5f, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(6f, 0, 0) });
        var target = f.Target(0, 0);
        f.Release();
        f.World.Step();

        Assert.Equal(new[] { 25f, 25f }, target.Hits.Select(h => h.Damage));
        // Both hits carry the same frame number, so removing one mine from the list must not put
        // off the other.
        Assert.Single(target.Hits.Select(h => h.Frame).Distinct());
        Assert.Single(field.Mines);
        Assert.Equal(6f, field.Mines[0].Owner.Position.X, 4);
    }

    [Fact]
    public void The_minefield_removes_itself_when_its_last_mine_has_gone_off()
    {
        var f = new PlacedField();
        var field = f.HandMinefield(10, new[] { new Vector3(-5f, 0, 0), new Vector3(5f, 0, 0) });
        f.Release();
        var walker = f.Target(-5f, 0);
        f.World.Step(10);
        Assert.Single(field.Mines);
        Assert.False(field.Owner.IsDestroyed);

        // Half a unit from the second mine, so the next frame sets it off.
        walker.Owner.Position = new Vector3(4.5f, 0, 0);
        f.World.Step();
        Assert.Empty(field.Mines);
        Assert.True(field.Owner.IsDestroyed);
        // One hit per mine: the ten frames spent on the first mine's spot added no more, as that
        // mine was gone.
        Assert.Equal(2, walker.Hits.Count);
    }
}
