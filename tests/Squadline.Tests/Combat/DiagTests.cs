/*
 * Prints a trace of one defender's aim, bullets and weapon state over 60 frames once it has found
 * a target, with no assertions of its own on the values.
 */
using System.Numerics;
using Squadline.Data;
using Squadline.Enemies;
using Squadline.Tests.Fixtures;
using Xunit.Abstractions;

namespace Squadline.Tests.Combat;

public class DiagTests(ITestOutputHelper output)
{
    [Fact]
    public void Diag()
    {
        var w = new TestWorld();
        var d = w.Defenders[2];
        w.StepUntil(() => d.TargetSystem?.Target != null, 30, "target");
        for (int f = 0; f < 60; f++)
        {
            var t = d.TargetSystem!.Target;
            // −1 marks a frame without a target, which a real distance cannot produce; the target
            // may vanish during the trace.
            float dist = t == null ? -1 : Vector3.Distance(d.AimMarker.Position, t.GetChild(0).Position);
            foreach (var b in d.WeaponSystem!.Weapon.Bullets.Where(b => b.ActiveSelf)) output.WriteLine($"   bullet {b.Position} fwd={b.Forward} tgt={t?.Position} hp={t?.GetComponent<Enemy>()?.HP}");
            output.WriteLine($"f{w.Scene.Time.FrameCount} tgt={t?.Name} dist={dist:F3} shooting={d.WeaponSystem!.IsShooting} due={d.WeaponSystem.IsShot} ammo={d.WeaponSystem.Weapon.Ammo} reload={d.WeaponSystem.Weapon.IsReloading} routines={w.Scene.Routines.RunningCount}");
            // Stepping last makes the first line show the frame in which the target was found.
            w.Step(1);
        }
    }
}
