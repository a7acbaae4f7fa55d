/*
 * Checks how TargetSystem chooses, keeps and drops its target among dummies placed in an Arena.
 * Field builds the arena and a search around one object, and a test then adds dummies, calls
 * SearchTarget and compares Target with a dummy's Owner. The search holds its target between
 * calls, so the order of moves, layer changes and searches is what most of these tests are about.
 * The last test runs a long-lived search beside a new one at each step, to show that remembering
 * an earlier miss changes no answer.
 */
using System.Numerics;
using Squadline.Defenders;
using Squadline.Tests.Fixtures;
using Squadline.Characters;
using Squadline.Data;

namespace Squadline.Tests.Combat;

public class TargetSearchTests
{
    /// <summary>
    /// The centre object is created in the arena's own scene, so search and dummies share it. The
    /// mask holds only ENEMY, and dummies added without a layer are found by it.
    /// </summary>
    private static (Arena Arena, TargetSystem Search) Field(float radius = 10)
    {
        var a = new Arena();
        var centre = a.Scene.CreateObject("Searcher");
        return (a, new TargetSystem(centre, radius, Layers.Mask(Layers.ENEMY)));
    }

    [Fact]
    public void The_nearest_collider_on_the_mask_wins_and_other_layers_or_farther_ones_do_not()
    {
        var (a, search) = Field();
        // Added before the nearer one, so a search that simply took the first collider would fail
        // here.
        a.AddDummy(new Vector3(0, 0, 8));
        var near = a.AddDummy(new Vector3(0, 0, 5));
        a.AddDummy(new Vector3(0, 0, 2), layer: Layers.DEFENDER); // nearer, but not on the mask
        a.AddDummy(new Vector3(0, 0, 11.5f)); // beyond the radius (its sphere reaches 11.1)
        search.SearchTarget();
        Assert.Same(near.Owner, search.Target);
    }

    [Fact]
    public void Equal_distances_go_to_the_first_collider_in_the_query_order()
    {
        var (a, search) = Field();
        // All three dummies lie exactly 5 from the origin (16 + 9 = 25), so distance cannot decide
        // between them and only the order is left.
        var first = a.AddDummy(new Vector3(4, 0, 3)); // older collider: first in the query's order
        a.AddDummy(new Vector3(-4, 0, 3));
        a.AddDummy(new Vector3(3, 0, -4));
        search.SearchTarget();
        Assert.Same(first.Owner, search.Target);
    }

    [Fact]
    public void A_kept_target_is_not_checked_against_the_radius_however_far_it_goes()
    {
        var (a, search) = Field();
        var t = a.AddDummy(new Vector3(0, 0, 6));
        search.SearchTarget();
        a.AddDummy(new Vector3(0, 0, 1)); // a nearer one turns up: the kept target stays
        // Four times the radius of 10, so a new search from here could not have found it.
        t.Owner.Position = new Vector3(0, 0, 40);
        search.SearchTarget();
        Assert.Same(t.Owner, search.Target);
    }

    [Fact]
    public void A_target_moved_to_layer_0_is_dropped_and_a_new_one_is_found_in_the_same_call()
    {
        var (a, search) = Field();
        var t = a.AddDummy(new Vector3(0, 0, 3));
        var next = a.AddDummy(new Vector3(0, 0, 7));
        search.SearchTarget();
        Assert.Same(t.Owner, search.Target);
        // Only the layer changes: the object still exists at distance 3, nearer than the other, so
        // nothing but its layer can cause the drop.
        t.Owner.Layer = Layers.DEAD;
        search.SearchTarget();
        Assert.Same(next.Owner, search.Target);
        next.Owner.Layer = Layers.DEAD;
        search.SearchTarget();
        Assert.Null(search.Target);
    }

    [Fact]
    public void A_destroyed_target_counts_as_none_and_the_next_search_takes_another()
    {
        var (a, search) = Field();
        var t = a.AddDummy(new Vector3(0, 0, 3));
        var next = a.AddDummy(new Vector3(0, 0, 7));
        search.SearchTarget();
        a.Scene.DestroyNow(t.Owner);
        // Read before the next SearchTarget, so Target itself has to give null for a destroyed
        // object.
        Assert.Null(search.Target);
        search.SearchTarget();
        Assert.Same(next.Owner, search.Target);
    }
    [Theory]
    [InlineData("walks up")]
    [InlineData("target comes")]
    [InlineData("target appears")]
    [InlineData("target switched on")]
    [InlineData("target grows")]
    [InlineData("radius grows")]
    public void A_search_that_found_nothing_before_finds_what_a_fresh_search_finds(string change)
    {
        // Far and alone: the searcher creeps closer in small steps while the field changes in one way;
        // every step its answer must be that of a search with no memory of the last.
        var (a, _) = Field(radius: 10);
        var origin = a.Scene.CreateObject("origin");
        var walker = new TargetSystem(origin, 10, Layers.Mask(Layers.ENEMY));
        var target = a.AddDummy(new Vector3(0, 0, 30));
        if (change == "target switched on") target.Owner.SetActive(false);
        float radius = 10;
        // At 0.05 a step, 400 steps take the searcher to 19.95. A dummy's sphere reaches 0.4, so
        // the one at 30 is touched at a distance of 10.4, around step 392.
        for (int step = 0; step < 400 && walker.Target == null; step++)
        {
            origin.Position = new Vector3(0, 0, step * 0.05f);
            switch (change)
            {
                case "target comes" when step % 10 == 0: target.Owner.Position -= new Vector3(0, 0, 0.1f); break;
                case "target appears" when step == 150: a.AddDummy(new Vector3(0, 0, 19)); break;
                case "target switched on" when step == 120: target.Owner.SetActive(true); break;
                case "target grows" when step == 100: target.Owner.LocalScale = new Vector3(12, 1, 12); break;
                // The local radius changes too, because the fresh search below is built from it.
                case "radius grows" when step == 90: radius = 18; walker.UpdateRadius(radius); break;
            }
            walker.SearchTarget();
            var fresh = new TargetSystem(origin, radius, Layers.Mask(Layers.ENEMY));
            fresh.SearchTarget();
            // Two nulls also count as the same, so finding a target a step too early fails just as
            // finding it too late does.
            Assert.Same(fresh.Target, walker.Target);
        }
        // Without this, a case in which neither search ever found anything would pass.
        Assert.NotNull(walker.Target); // it does come within reach
    }
}
