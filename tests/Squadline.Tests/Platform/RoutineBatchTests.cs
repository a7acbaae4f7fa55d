using System.Collections;
using Squadline.Platform;

namespace Squadline.Tests.Platform;

/// <summary>A batch's entries resume among the ordinary routines in the order they were filed.</summary>
public class RoutineBatchTests
{
    private sealed class LogBatch : RoutineBatch
    {
        public bool Physics;
        public List<string> Log = new();
        private readonly List<(string Name, long Order)> _filed = new();
        private List<(string Name, long Order)> _reading = new();
        private int _pos;

        protected internal override bool OnPhysics => Physics;
        public void Add(string name) => _filed.Add((name, NextOrder()));
        protected internal override long HeadOrder => _pos < _reading.Count ? _reading[_pos].Order : long.MaxValue;

        protected internal override void ResumeHead()
        {
            var name = _reading[_pos++].Name;
            Log.Add(name);
            Add(name);
        }

        protected internal override void BeginPass()
        {
            _reading = new List<(string, long)>(_filed);
            _filed.Clear();
            _pos = 0;
        }

        protected internal override void EndPass() => _reading.Clear();
        protected internal override void Clear() => _filed.Clear();
    }

    private sealed class Host : Component { }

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
        batch.Physics = physics;
        var wait = physics ? Wait.PhysicsStep : Wait.Frame;
        h.StartRoutine(Logging(batch.Log, "a", wait));
        batch.Add("x");
        h.StartRoutine(Logging(batch.Log, "b", wait));
        batch.Add("y");
        scene.Step(0.02f);
        scene.Step(0.02f);
        Assert.Equal(new[] { "a", "x", "b", "y", "a", "x", "b", "y" }, batch.Log);
    }
}
