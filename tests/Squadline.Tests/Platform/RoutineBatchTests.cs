/*
 * Checks how custom routine batches take their turns beside ordinary routines in a scene. A batch
 * keeps two lists: entries are filed in one, and BeginPass moves them to the other, from which
 * HeadOrder shows the next entry's place and ResumeHead runs it. An entry that goes on is filed
 * again for the following pass, so each scene step yields one round of log lines. The tests
 * compare those lines with the filing order, for one batch, for two, and for entries whose owner
 * is switched off or removed.
 */
using System.Collections;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

/// <summary>A batch's entries resume among the ordinary routines in the order they were filed.</summary>
public class RoutineBatchTests
{
    private class LogBatch : RoutineBatch
    {
        public bool ResumesOnPhysics;
        public List<string> Log = new();
        /// <summary>Where to log instead, so two batches write one sequence.</summary>
        public List<string>? Shared;
        private readonly List<(string Name, long Order)> _filed = new();
        private List<(string Name, long Order)> _reading = new();
        private int _pos;

        protected internal override bool OnPhysics => ResumesOnPhysics;
        /// <summary>
        /// The number from NextOrder fixes the entry's place among routines and other batches, so
        /// it must be taken at the moment of filing.
        /// </summary>
        public void Add(string name) => _filed.Add((name, NextOrder()));
        /// <summary>
        /// long.MaxValue stands for nothing left, since it sorts after any real place.
        /// </summary>
        protected internal override long HeadOrder => _pos < _reading.Count ? _reading[_pos].Order : long.MaxValue;

        protected internal override void ResumeHead()
        {
            // The position moves on first, and the entry is filed again into _filed rather than
            // _reading; it therefore waits for the next pass instead of running again in this one.
            var name = _reading[_pos++].Name;
            (Shared ?? Log).Add(name);
            Add(name);
        }

        protected internal override void BeginPass()
        {
            // A copy is taken before _filed is emptied, so entries filed during the pass do not
            // lengthen the list being read.
            _reading = new List<(string, long)>(_filed);
            _filed.Clear();
            _pos = 0;
        }

        protected internal override void EndPass() => _reading.Clear();
        protected internal override void Clear() => _filed.Clear();
    }

    /// <summary>
    /// Batches are fetched by type, so a second type lets a test hold two with the same behaviour.
    /// </summary>
    private sealed class OtherLogBatch : LogBatch { }

    private sealed class Host : Component { }

    /// <summary>
    /// Waits before it logs, so a name appears only once the routine has been resumed, just as a
    /// batch entry does.
    /// </summary>
    private static IEnumerator Logging(List<string> log, string name, Wait wait)
    {
        while (true)
        {
            yield return wait;
            log.Add(name);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Entries_and_routines_resume_in_the_order_they_were_filed(bool physics)
    {
        Host h = null!;
        var scene = TestScenes.Build(s => h = s.CreateObject("host").AddComponent<Host>());
        scene.Step(TestScenes.DT);
        var batch = scene.Routines.Batch<LogBatch>();
        batch.ResumesOnPhysics = physics;
        var wait = physics ? Wait.PhysicsStep : Wait.Frame;
        h.StartRoutine(Logging(batch.Log, "a", wait));
        batch.Add("x");
        h.StartRoutine(Logging(batch.Log, "b", wait));
        batch.Add("y");
        // In either mode a step of 0.02 must bring exactly one pass. The second step shows that
        // filing again keeps the order of the first.
        scene.Step(0.02f);
        scene.Step(0.02f);
        Assert.Equal(new[] { "a", "x", "b", "y", "a", "x", "b", "y" }, batch.Log);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Entries_of_two_batches_and_routines_interleave_in_filing_order(bool physics)
    {
        Host h = null!;
        var scene = TestScenes.Build(s => h = s.CreateObject("host").AddComponent<Host>());
        scene.Step(TestScenes.DT);
        var log = new List<string>();
        var first = scene.Routines.Batch<LogBatch>();
        var second = scene.Routines.Batch<OtherLogBatch>();
        first.ResumesOnPhysics = second.ResumesOnPhysics = physics;
        first.Shared = second.Shared = log;
        var wait = physics ? Wait.PhysicsStep : Wait.Frame;
        // Runs of one batch broken by the other and by routines, and a run at the very end.
        first.Add("x1");
        first.Add("x2");
        second.Add("y1");
        first.Add("x3");
        h.StartRoutine(Logging(log, "a", wait));
        second.Add("y2");
        second.Add("y3");
        first.Add("x4");
        first.Add("x5");
        scene.Step(0.02f);
        // Runs of the same batch must be broken where another was filed between them: x3 comes
        // after y1, not directly after x2.
        var once = new[] { "x1", "x2", "y1", "x3", "a", "y2", "y3", "x4", "x5" };
        Assert.Equal(once, log);
        scene.Step(0.02f);
        Assert.Equal(once.Concat(once), log);
    }
    /// <summary>Entries kept for owners that end with their owner's routines, as a weapon's do.</summary>
    private sealed class OwnedBatch : RoutineBatch
    {
        public readonly List<string> Log = new();
        private readonly List<(string Name, int Slot, int Epoch)> _filed = new();
        private List<(string Name, int Slot, int Epoch)> _reading = new();
        private int _pos;

        protected internal override bool OnPhysics => false;

        public void Add(string name, Component owner)
        {
            // The slot says where the owner's epoch is kept, and the epoch is its value at filing.
            // Comparing the two later tells whether the owner's routines were stopped in between.
            int slot = EpochSlotOf(owner);
            _filed.Add((name, slot, EpochAt(slot)));
            NextOrder();
        }

        /// <summary>
        /// Gives the same place to all entries, which is enough here because the test starts no
        /// routines to interleave with.
        /// </summary>
        protected internal override long HeadOrder => _pos < _reading.Count ? 0 : long.MaxValue;

        protected internal override void ResumeHead()
        {
            var entry = _reading[_pos++];
            if (EpochAt(entry.Slot) != entry.Epoch) return; // its owner's routines were stopped: it ends
            Log.Add(entry.Name);
            // Filed again with the epoch it first had, not a newly read one, so a later stop is
            // still noticed. An entry that returns early above is not filed and is gone for good.
            _filed.Add(entry);
        }

        protected internal override void BeginPass()
        {
            _reading = new List<(string, int, int)>(_filed);
            _filed.Clear();
            _pos = 0;
        }

        protected internal override void EndPass() => _reading.Clear();
        protected internal override void Clear() => _filed.Clear();
    }

    [Fact]
    public void Entries_end_with_their_owners_routines_and_a_removed_owners_place_never_passes_its_entries_on()
    {
        Host a = null!, b = null!;
        var scene = TestScenes.Build(s =>
        {
            a = s.CreateObject("a").AddComponent<Host>();
            b = s.CreateObject("b").AddComponent<Host>();
        });
        scene.Step(TestScenes.DT);
        var batch = scene.Routines.Batch<OwnedBatch>();
        batch.Add("a", a);
        batch.Add("b", b);
        scene.Step(TestScenes.DT);
        Assert.Equal(new[] { "a", "b" }, batch.Log);

        // Switched off: the owner's routines stop, and so do its entries; the other's go on.
        a.Owner.SetActive(false);
        batch.Log.Clear();
        // Here a's entry meets a changed epoch and ends, while b's, in another slot, still
        // matches.
        scene.Step(TestScenes.DT);
        Assert.Equal(new[] { "b" }, batch.Log);

        // Removed with an entry still filed: a new owner takes its place in the table, and the old
        // entry still ends while the new owner's run.
        a.Owner.SetActive(true);
        // Filed after a is switched on again, so it carries the current epoch and would run if a
        // were left alone.
        batch.Add("a again", a);
        scene.DestroyNow(a.Owner);
        var c = scene.CreateObject("c").AddComponent<Host>();
        batch.Add("c", c);
        batch.Log.Clear();
        scene.Step(TestScenes.DT);
        scene.Step(TestScenes.DT);
        // The slot alone would not tell a's old entry from c's; the epoch does. "a again" would
        // appear between b and c if the old epoch still matched, and the second step shows that c
        // keeps running.
        Assert.Equal(new[] { "b", "c", "b", "c" }, batch.Log);
    }
}
