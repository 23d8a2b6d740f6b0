/*
 * Checks that TrimExcess gives back the room a runtime's systems grew for a crowd, without
 * disturbing what is still running. The physics test measures the arrays with HeldRoom when nearly
 * empty, when crowded, after the crowd has left and after the trim. The other test fills the
 * routine and tween systems with short work, trims while one of each is under way, and expects
 * both to end. The tests share one host field, which xUnit makes anew for each test.
 */
using System.Collections;
using System.Numerics;
using Stickmob.Engine.Hosting;
using Stickmob.Engine.Routines;
using Stickmob.Engine.Scene;
using Stickmob.Engine.Tests.Physics;
using Stickmob.Engine.Time;
using Stickmob.Engine.Tweening;

namespace Stickmob.Engine.Tests.Hosting;

/// <summary>A runtime that served one huge fight gives the room back at a level change, and what still runs goes on.</summary>
public sealed class RuntimeTrimTests
{
    /// <summary>
    /// A frame lasts one fixed step, so frames and physics steps advance at the same rate.
    /// </summary>
    private readonly HeadlessHost host = new(new Runtime(1), Clock.FixedDeltaTime);

    [Fact]
    public void A_trimmed_world_keeps_no_room_for_the_crowd_that_left()
    {
        var stays = Bodies.Sphere("stays", new Vector3(-50, 0, 0), trigger: true);
        host.Step();
        var empty = HeldRoom.Of(host.Runtime.Physics);

        // A packed crowd touches all over: thousands of colliders and tens of thousands of pairs.
        var crowd = Enumerable.Range(0, 4000).Select(i => Bodies.Sphere("m", new Vector3(i % 64, 0, i / 64) * 0.4f, trigger: true)).ToList();
        host.Step();
        host.Step();
        var grown = HeldRoom.Of(host.Runtime.Physics);
        foreach (var member in crowd)
        {
            SceneObject.Destroy(member.SceneObject);
        }

        // Lets physics take the destroyed colliders out before the room is measured again.
        host.Step();
        var left = HeldRoom.Of(host.Runtime.Physics);
        host.Runtime.TrimExcess();
        // The step after the trim lets physics take back the room it needs for the collider that
        // stays, so the figure is that of a working world.
        host.Step();
        var trimmed = HeldRoom.Of(host.Runtime.Physics);

        // The room must be unchanged after the crowd has left, which shows that the later drop
        // comes from the trim and not from the destruction.
        Assert.True(grown > 20 * empty && left == grown, $"room: {empty} B empty, {grown} B in the fight, {left} B after it");
        Assert.True(trimmed <= 2 * empty, $"room after the trim: {trimmed} B, {empty} B before the fight");
        Assert.Equal(1, host.Runtime.Physics.ColliderCount);
        Assert.True(stays.IsActiveAndEnabled);
    }

    [Fact]
    public void Routines_and_tweens_running_through_a_trim_end_as_they_would()
    {
        var journal = new List<string>();
        var holder = new SceneObject("holder").AddComponent<Holder>();

        // Many finished ones fill the pools the trim empties.
        for (var i = 0; i < 500; i++)
        {
            holder.StartRoutine(Once(journal, null));
            Tween.Float(0f, 1f, 0f, _ => { });
        }

        host.Step();
        // Removes the entries of the 500 finished routines, so that just the two started next are
        // judged.
        journal.Clear();
        holder.StartRoutine(Once(journal, new WaitSeconds(0.1f)));
        Tween.Float(0f, 1f, 0.1f, _ => { }).OnComplete(() => journal.Add("tween"));
        // Gets the routine and the tween under way before the trim, which must then leave their
        // state whole.
        host.Step();
        host.Runtime.TrimExcess();
        host.RunSeconds(0.2f);

        // Sorted by name, so the test does not depend on which of the two ends first within the
        // same time.
        Assert.Equal(["routine", "tween"], journal.Order());
        Assert.Equal(0, host.Runtime.Routines.RunningCount);
        Assert.Equal(0, host.Runtime.Tweens.RunningCount);
    }

    private static IEnumerator Once(List<string> journal, object? wait)
    {
        // A null wait resumes in the next frame; any other wait holds the entry back until it is
        // over.
        yield return wait;
        journal.Add("routine");
    }

    private sealed class Holder : Component;
}
