/*
 * Checks that the pose and animator state of a mover follow its owner on every other peer. The
 * tests connect in memory, without services, spawn a mover on the host for a chosen owner and wait
 * for its id to appear on the joiner. They then change the owner's entity directly, step frames
 * and read the other copies. Two tests also add a third peer late, to see what a spawn carries and
 * whether the host passes on what another client owns.
 */
using Grau.Engine;

namespace Grau.Net.Tests;

/// <summary>The owner-authoritative transform and animator.</summary>
public sealed class ReplicatedTransformTests
{
    /// <summary>
    /// The spawn goes through Host whoever the owner is, and the host's copy is returned. With the
    /// joiner as owner, the result is therefore a remote copy, not the one that drives.
    /// </summary>
    static NetworkObject SpawnMover(NetHarness h, ulong owner, Vector3 at)
    {
        var e = h.Mover.Instantiate(at, Quaternion.Identity);
        var no = e.GetComponent<NetworkObject>()!;
        Assert.True(h.Host.SpawnObject(no, owner));
        return no;
    }

    [Fact]
    public void Copies_follow_the_owner_a_little_behind_and_their_bodies_stay_kinematic()
    {
        using var h = new NetHarness();
        h.ConnectInMemory();
        var owner = SpawnMover(h, h.Joiner!.LocalClientId, new Vector3(0, 1, 0));
        Assert.True(h.StepUntil(() => h.Joiner.SpawnedObjects.ContainsKey(owner.NetworkObjectId), 3));
        var mine = h.Joiner.SpawnedObjects[owner.NetworkObjectId];
        var hostCopy = owner; // the host's copy is the remote one here
        Assert.True(mine.GetComponent<NetworkTransform>()!.IsAuthority);
        // The owner's body stays free to move, while the follower's is made kinematic so that
        // physics would not pull it away from the received pose.
        Assert.False(mine.GetComponent<FakeBody>()!.IsKinematic);
        Assert.True(hostCopy.GetComponent<FakeBody>()!.IsKinematic);

        // the owner drives along x at 6 m/s and turns
        for (int i = 0; i < 90; i++)
        {
            // 0.1 units a frame at 60 frames a second gives the 6 units a second. The last of the
            // 90 frames leaves the owner at x = 8.9, turned by 0.89 radians.
            mine.Transform.Position = new Vector3(i * 0.1f, 1, 0);
            mine.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.01f);
            h.Step();
        }
        var lag = mine.Transform.Position.X - hostCopy.Transform.Position.X;
        // At this speed the range means 0.05 to 0.25 seconds of delay. A lower bound above zero
        // also fails a copy that jumps straight to the owner's pose.
        Assert.InRange(lag, 0.3f, 1.5f); // about 0.1 s plus a tick behind, never ahead
        Assert.Equal(1f, hostCopy.Transform.Position.Y, 3);
        // once the owner stops, the copy settles on its pose
        h.Step(30);
        // The 30 frames are half a second, twice the largest delay accepted above.
        Assert.True(Vector3.Distance(mine.Transform.Position, hostCopy.Transform.Position) < 0.001f);
        // The angle between two unit quaternions is twice the arc cosine of their dot product. Abs
        // is needed because q and -q are the same rotation, and Min because rounding can lift the
        // product just above 1, where Acos returns NaN.
        float angle = 2 * MathF.Acos(MathF.Min(1, MathF.Abs(Quaternion.Dot(mine.Transform.Rotation, hostCopy.Transform.Rotation))));
        Assert.True(angle < 0.01f);

        // a late joiner sees it where it stands, through the host
        var third = NetworkManager.CreateSeparatePeer("third");
        third.Templates.Add(h.Item); third.Templates.Add(h.Mover); third.PlayerTemplate = h.Player;
        third.Transport.InMemory = true;
        Assert.True(third.StartClient());
        Assert.True(h.StepUntil(() => third.SpawnedObjects.ContainsKey(owner.NetworkObjectId), 3));
        var thirds = third.SpawnedObjects[owner.NetworkObjectId];
        // Checked as soon as the object appears, so the spawn must carry the present pose and not
        // the (0, 1, 0) it was first spawned at.
        Assert.True(Vector3.Distance(mine.Transform.Position, thirds.Transform.Position) < 0.001f);
        Assert.True(thirds.GetComponent<FakeBody>()!.IsKinematic);
        mine.Transform.Position += new Vector3(0, 0, 2);
        Assert.True(h.StepUntil(() => Vector3.Distance(mine.Transform.Position, thirds.Transform.Position) < 0.001f, 3)); // forwarded by the host
    }

    [Fact]
    public void A_copy_ignores_poses_from_anyone_but_the_owner()
    {
        using var h = new NetHarness();
        h.ConnectInMemory();
        var hostOwned = SpawnMover(h, NetworkManager.ServerClientId, Vector3.Zero);
        Assert.True(h.StepUntil(() => h.Joiner!.SpawnedObjects.ContainsKey(hostOwned.NetworkObjectId), 3));
        var copy = h.Joiner!.SpawnedObjects[hostOwned.NetworkObjectId];
        // the joiner moves its copy of the host's object: nothing goes out, the host keeps its pose
        copy.Transform.Position = new Vector3(5, 5, 5);
        // Ten frames leave time both for a stray pose to reach the host and for the copy to be put
        // back.
        h.Step(10);
        Assert.Equal(Vector3.Zero, hostOwned.Transform.Position);
        Assert.Equal(Vector3.Zero, copy.Transform.Position); // and the copy goes back to the owner's pose
    }

    [Fact]
    public void The_animator_follows_the_owner_and_late_joiners_get_its_state()
    {
        using var h = new NetHarness();
        h.ConnectInMemory();
        var no = SpawnMover(h, NetworkManager.ServerClientId, Vector3.Zero);
        var anim = no.GetComponent<FakeAnimator>()!;
        var net = no.GetComponent<NetworkAnimator>()!;
        Assert.True(h.StepUntil(() => h.Joiner!.SpawnedObjects.ContainsKey(no.NetworkObjectId), 3));
        var copy = h.Joiner!.SpawnedObjects[no.NetworkObjectId].GetComponent<FakeAnimator>()!;

        // Written straight to the animator, so NetworkAnimator has to notice the changes by
        // reading it. A trigger leaves nothing to read through the animator's getters, so it goes
        // through NetworkAnimator.SetTrigger, with 4 as the trigger's index.
        anim.Floats[1] = 0.75f; anim.Flag = true; anim.Gear = -2; anim.State = 17; anim.StateTime = 0.5f;
        net.SetTrigger(4);
        // Waits for the state and the trigger together, since either could arrive first; the
        // parameters are then compared without further waiting.
        Assert.True(h.StepUntil(() => copy.State == 17 && copy.Fired == 1, 3));
        Assert.Equal(0.75f, copy.Floats[1]);
        Assert.True(copy.Flag);
        Assert.Equal(-2, copy.Gear);
        Assert.Equal(0.5f, copy.StateTime);

        // the copy's own trigger is refused: the owner drives
        h.Joiner.SpawnedObjects[no.NetworkObjectId].GetComponent<NetworkAnimator>()!.SetTrigger(4);
        Assert.True(h.Engine.Log.Contains("Refused an animator trigger"));

        var third = NetworkManager.CreateSeparatePeer("third");
        third.Templates.Add(h.Item); third.Templates.Add(h.Mover); third.PlayerTemplate = h.Player;
        third.Transport.InMemory = true;
        Assert.True(third.StartClient());
        Assert.True(h.StepUntil(() => third.SpawnedObjects.ContainsKey(no.NetworkObjectId), 3));
        var late = third.SpawnedObjects[no.NetworkObjectId].GetComponent<FakeAnimator>()!;
        // Read on arrival with no change made since, so these values come with the join itself and
        // not from a later update.
        Assert.Equal((0.75f, true, -2, 17), (late.Floats[1], late.Flag, late.Gear, late.State));
        Assert.Equal(0, late.Fired); // a trigger is an event, not state
    }
}
