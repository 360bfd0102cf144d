/*
 * Checks that launching, flying, hitting and pooling projectiles costs no managed allocation in
 * steady state. Two launchers share one template, and so one pool, and one hit counter: one fires
 * at a box, the other flies past it until its distance runs out. Each frame fires six projectiles
 * and takes one physics step. Warm-up frames come first, then the same kind of frames are
 * measured.
 */
using System.Numerics;
using Emberdeep.Engine;
using Emberdeep.Engine.Scene;
using Emberdeep.Game.Actions;
using Emberdeep.Game.Actions.Projectiles;
using Emberdeep.Game.Core;
using static Emberdeep.Game.Tests.Actions.Projectiles.ProjectileFixture;

namespace Emberdeep.Game.Tests.Actions.Projectiles;

public class ProjectileAllocationTests
{
    [Fact]
    public void A_hundred_projectiles_flying_hitting_and_recycled_allocate_nothing_once_warm()
    {
        using var f = new ProjectileFixture();
        var template = f.Template<Projectile>();
        f.Box("target", new Vector3(0f, 1f, 2.5f), new Vector3(1f, 2f, 0.2f));
        var hits = new SceneObject("hits").AddComponent<CountingHit>();
        var hitting = Launcher(template, new Vector3(0f, 1f, 0f), hits);
        var missing = Launcher(template, new Vector3(6f, 1f, 0f), hits);
        var root = new SceneObject("root");
        var pool = Runtime.Current.Service<GlobalPool>();

        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                hitting.Trigger(root, root, root, ExtraData.Empty);
                hitting.Trigger(root, root, root, ExtraData.Empty);
                for (int k = 0; k < 4; k++)
                {
                    missing.Trigger(root, root, root, ExtraData.Empty);
                }

                f.Step();
            }
        }

        // Warm past tiered compilation and until the pool holds every projectile ever in flight at once.
        Frames(400);
        // Flights last 4 / (10 × 0.02) = 20 steps for the missing launcher and 11 for the hitting
        // one, which touches at z = 2.4 − 0.2 = 2.2. That is about 4 × 20 + 2 × 11 = 102 active at
        // once, hence the range below.
        int live = 0;
        foreach (var element in pool.GetPool(template.Owner)!.PoolList)
        {
            live += element.IsActive ? 1 : 0;
        }

        int hitsBefore = hits.Count;
        long allocated = SteadyState.MinAllocatedBytes(() => Frames(100));

        Assert.InRange(live, 100, 140);
        // Two hits a frame make 200 per run of 100 frames, so the measured frames must have run at
        // least five times and really hit.
        Assert.True(hits.Count - hitsBefore >= 5 * 2 * 100);
        Assert.Equal(0, allocated);
    }

    private static ProjectileAction Launcher(Projectile template, Vector3 position, ActionComponent onHit)
    {
        var launcher = new SceneObject("launcher").AddComponent<ProjectileAction>();
        launcher.Transform.Position = position;
        var p = launcher.Parameters;
        p.ProjectileTemplate = template;
        p.TargetMask = Enemies;
        p.Speed = 10f;
        p.Distance = 4f;
        launcher.NestedMonoActions = [onHit];
        return launcher;
    }

    private sealed class CountingHit : ActionComponent
    {
        public int Count;

        public override IReadOnlyList<IAction> NestedActions => NoActions;

        public override void Trigger(SceneObject? root, SceneObject? origin, SceneObject? target, ExtraData extraData) => Count++;
    }
}
