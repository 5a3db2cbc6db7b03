/*
 * Tests a rider's fall on three levels: the byte form and equality of the RagdollValues record,
 * the decision made by CrashTest from hand-fed numbers, and the whole ragdoll on a real bike. The
 * replicated record ragdollActive links them: a crash or a write to IsRagdollActive changes it on
 * the owner, and a remote copy follows it through ApplyRemote. Falls and get-ups take effect
 * inside the call that changes the record, so many checks come without an engine step in between.
 */
using Grau.Engine;
using VelkScripts;
using VorneScripts;

namespace Grau.Game.Tests;

public class RagdollValuesTests
{
    /// <summary>
    /// Encodes through the registered static codec and copies out just the bytes written, so the
    /// length of the array is the true wire size.
    /// </summary>
    static byte[] Wire(RagdollValues v)
    {
        var w = new NetWriter();
        NetCodec<RagdollValues>.Write!(w, v);
        return w.Written.ToArray();
    }

    static RagdollValues FromWire(byte[] b) => NetCodec<RagdollValues>.Read!(new NetReader(b, 0, b.Length));

    /// <summary>
    /// The velocity (1, 2, 3) is dropped when the flag is clear: one byte goes out, and reading
    /// that byte back needs no floats.
    /// </summary>
    [Fact]
    public void A_clear_record_is_the_flag_alone()
    {
        Assert.Equal(new byte[] { 0 }, Wire(new RagdollValues(false, new Vector3(1, 2, 3))));
        var back = FromWire([0]);
        Assert.False(back.IsActive);
    }

    /// <summary>
    /// One flag byte and three 4-byte floats make 13 bytes, with the floats at offsets 1, 5 and 9.
    /// A change to this layout breaks peers that still read the old one.
    /// </summary>
    [Fact]
    public void A_set_record_is_the_flag_then_x_y_z_as_32_bit_floats()
    {
        var v = new Vector3(1.5f, -2f, 9.25f);
        var b = Wire(new RagdollValues(true, v));
        Assert.Equal(13, b.Length);
        Assert.Equal(1, b[0]);
        Assert.Equal(v.X, BitConverter.ToSingle(b, 1));
        Assert.Equal(v.Y, BitConverter.ToSingle(b, 5));
        Assert.Equal(v.Z, BitConverter.ToSingle(b, 9));
        var back = FromWire(b);
        Assert.True(back.IsActive);
        Assert.Equal(v, back.LastVelocity);
    }

    /// <summary>
    /// The first row has only 3 of the 12 velocity bytes. The second has the full 13 and so must be
    /// refused for its value, not its length. The third fails on the flag, which has to be 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0, 0, 128 })]               // flag set, floats cut short
    [InlineData(new byte[] { 1, 0, 0, 192, 127, 0, 0, 0, 0, 0, 0, 0, 0 })] // a NaN velocity
    [InlineData(new byte[] { 7 })]                           // not a flag
    public void A_malformed_record_is_refused(byte[] bytes) =>
        Assert.Throws<WireFormatException>(() => FromWire(bytes));

    /// <summary>
    /// Ordinary float comparison would call 0 and -0 equal and NaN different from itself; the rows
    /// expect the reverse of both. Equals and NetValueEquality have to agree on every row.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, true, 0f, true)]
    [InlineData(true, 0f, true, -0f, false)]   // bit for bit: minus zero is another value
    [InlineData(true, 1f, false, 1f, false)]
    [InlineData(false, 1f, false, 2f, false)]  // the floats count even while the flag is clear
    [InlineData(true, float.NaN, true, float.NaN, true)]
    public void Equality_is_the_flag_and_the_floats_bit_for_bit(bool fa, float xa, bool fb, float xb, bool equal)
    {
        var a = new RagdollValues(fa, new Vector3(xa, 1f, 2f));
        var b = new RagdollValues(fb, new Vector3(xb, 1f, 2f));
        Assert.Equal(equal, a.Equals(b));
        Assert.Equal(equal, NetValueEquality<RagdollValues>.Equal(a, b));
    }
}

/// <summary>The crash test on a fall controller alone (no bike): the owner offline, every value given.</summary>
public sealed class CrashTestTests : IDisposable
{
    readonly Grau.Engine.Tests.TestEngine t = new();
    readonly mlkcaido rider;
    readonly List<RagdollValues> changes = new();

    /// <summary>
    /// Thresholds for the tests below: 1 s of steep pitch, a velocity change of 5 m/s, a spin of
    /// 720°/s. The engine steps once before the subscription, so the list holds only changes the
    /// test itself causes.
    /// </summary>
    public CrashTestTests()
    {
        rider = new Entity("Rider").AddComponent<mlkcaido>();
        rider.TempoPraCair = 1f;
        rider.impactThreshold = 5f;
        rider.angularThreshold = 720f;
        t.Step(1);
        rider.ragdollActive.OnValueChanged += (_, c) => changes.Add(c);
    }

    public void Dispose() => t.Dispose();

    /// <summary>
    /// Velocity and spin stay zero, so only the pitch timer can cause a fall here. The default 0.25
    /// s is exact in binary, so four steps add up to exactly 1 s and a fifth gives 1.25 s, with no
    /// rounding at the limit.
    /// </summary>
    void Pitched(float angle, int steps, float dt = 0.25f)
    {
        for (int i = 0; i < steps; i++) rider.CrashTest(Vector3.Zero, Vector3.Zero, angle, dt);
    }

    [Theory]
    [InlineData(87f, 100, false)]      // exactly 87 never falls
    [InlineData(87.01f, 4, false)]     // 4 × 0.25 s is the limit itself: not yet
    [InlineData(87.01f, 5, true)]      // strictly longer falls
    [InlineData(120f, 5, true)]
    public void The_pitch_timer_fires_only_strictly_after_TempoPraCair(float angle, int steps, bool falls)
    {
        Pitched(angle, steps);
        Assert.Equal(falls, rider.IsRagdollActive);
    }

    /// <summary>
    /// Three steps reach 0.75 s and the step at 87° puts the timer back to 0. Four more reach
    /// exactly 1 s, not over the limit, and the fifth falls. Without the reset the second of those
    /// steps would already have passed 1 s.
    /// </summary>
    [Fact]
    public void A_single_step_at_87_degrees_resets_the_pitch_timer()
    {
        Pitched(100f, 3);
        Pitched(87f, 1);
        Assert.Equal(0f, rider.time);
        Pitched(100f, 4);
        Assert.False(rider.IsRagdollActive);
        Pitched(100f, 1);
        Assert.True(rider.IsRagdollActive);
    }

    /// <summary>
    /// The impact is the length of the change from lastVelocity, which is still zero here, so the
    /// vector passed in is itself the change. (3, 4) has length 5, equal to the threshold; 4.001
    /// takes it just over.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, false)]        // exactly the threshold (a 3-4-5 triangle) is no crash
    [InlineData(3f, 4.001f, true)]
    [InlineData(0f, -4.9f, false)]
    public void The_impact_must_exceed_the_threshold(float x, float y, bool falls)
    {
        rider.CrashTest(new Vector3(x, y, 0f), Vector3.Zero, 0f, 0.02f);
        Assert.Equal(falls, rider.IsRagdollActive);
    }

    [Fact]
    public void The_spin_must_exceed_the_threshold()
    {
        // CrashTest takes the spin in radians per second and the threshold is in degrees: 4 rad/s
        // is about 229°/s. Building the threshold from the same product puts it exactly on the
        // limit, and a factor of 1.0001 is enough to pass it.
        var spin = new Vector3(0f, 0f, 4f);
        rider.angularThreshold = spin.Length() * 57.29578f;
        rider.CrashTest(Vector3.Zero, spin, 0f, 0.02f);
        Assert.False(rider.IsRagdollActive);
        rider.CrashTest(Vector3.Zero, spin * 1.0001f, 0f, 0.02f);
        Assert.True(rider.IsRagdollActive);
    }

    [Fact]
    public void Impact_and_spin_in_one_step_make_one_fall_with_the_velocity_of_the_step_before()
    {
        var before = new Vector3(0f, 0f, 10f);
        // With lastVelocity equal to the first velocity passed in, the first call sees no change
        // and no fall. The second sees a change of (0, 2, -11), about 11.2 against 5, and a spin
        // of about 1146°/s against 720.
        rider.lastVelocity = before;
        rider.CrashTest(before, Vector3.Zero, 0f, 0.02f);
        Assert.Empty(changes);
        rider.CrashTest(new Vector3(0f, 2f, -1f), new Vector3(20f, 0f, 0f), 0f, 0.02f);
        var fall = Assert.Single(changes);
        Assert.True(fall.IsActive);
        // The record carries the velocity from before the impact, (0, 0, 10). The one measured
        // after it would throw the rider the wrong way.
        Assert.Equal(before, fall.LastVelocity);
    }

    [Fact]
    public void No_crash_test_runs_while_the_rider_is_down()
    {
        rider.CrashTest(new Vector3(0f, 0f, 10f), Vector3.Zero, 0f, 0.02f);
        Assert.True(rider.IsRagdollActive);
        var last = rider.lastVelocity;
        // Ten steps at 120° make 2.5 s, well over the limit, yet the timer stays at 0 and
        // lastVelocity is untouched: while the rider is down CrashTest changes nothing at all.
        Pitched(120f, 10);
        rider.CrashTest(new Vector3(50f, 0f, 0f), new Vector3(99f, 0f, 0f), 0f, 0.02f);
        Assert.Single(changes);
        Assert.Equal(0f, rider.time);
        Assert.Equal(last, rider.lastVelocity);
    }
}

public class RiderFallTests
{
    static Transform RiderOf(fisicaandamoto bike) => bike.rc!.Transform;

    [Fact]
    public void A_fall_throws_the_rider_off_with_the_bike_speed_and_the_get_up_seats_him_again()
    {
        using var f = new BikeFixture();
        while (f.Bike.currentSpeed < 8f) f.Ride(1f);
        var rc = f.Bike.rc!;
        var rider = RiderOf(f.Bike);
        // The pose is kept relative to the bike, since the bike may have moved by the time the
        // rider is seated again.
        var seat = (rider.LocalPosition, rider.LocalRotation);
        var speed = f.Bike.rb!.Velocity;

        // The setter does the whole change at once: the rider leaves the bike's hierarchy, the
        // bike stops being driven, and the bodies and colliders of the ragdoll come alive. The
        // checks up to the start position run before any step.
        rc.IsRagdollActive = true;
        Assert.Null(rider.Parent);
        Assert.False(f.Bike.Enabled);
        Assert.All(rc.ragdollRbs, b => Assert.False(b.IsKinematic));
        Assert.All(rc.ragdollColliders, c => Assert.True(c.Enabled));
        Assert.InRange(rc.ragdollRbs.Count, 10, 12);
        // The ragdoll must begin with the bike's velocity, to within 1 m/s, or the rider would
        // drop where he sat instead of flying on.
        Assert.True(Vector3.Distance(rc.ragdollRbs[0].Velocity, speed) < 1f);
        var start = rc.RagdollRoot!.Position;
        f.T.StepSeconds(2f);
        var lying = rc.RagdollRoot.Position;
        // The dot product with the direction of travel measures only the distance covered
        // forwards, so a slide to one side doesn't count towards the 2 m.
        Assert.True(Vector3.Dot(lying - start, V3.Normalize(speed)) > 2f, "flew on ahead");
        Assert.InRange(lying.Y, 0f, 0.45f);
        Assert.All(rc.ragdollRbs, b => Assert.True(V3.IsFinite(b.Position)));

        rc.GetUp();
        Assert.False(rc.IsRagdollActive);
        Assert.Same(f.Bike.Transform, rider.Parent);
        Assert.Equal(seat.LocalPosition, rider.LocalPosition);
        Assert.True(f.Bike.Enabled);
        Assert.All(rc.ragdollRbs, b => Assert.True(b.IsKinematic));
        Assert.All(rc.ragdollColliders, c => Assert.False(c.Enabled));
        Assert.Equal(Vector3.Zero, rc.RagdollRoot.LocalPosition);
        // Two seconds of riding show that the get-up leaves no state behind that throws the rider
        // off again.
        f.Ride(1f, frames: 120);
        Assert.False(rc.IsRagdollActive);
    }

    /// <summary>
    /// GetUp has to store the bike's present velocity in lastVelocity. An older value would make
    /// the next crash test read the difference as an impact, and the rider could fall again at
    /// once.
    /// </summary>
    [Fact]
    public void The_first_step_after_a_get_up_compares_against_the_speed_at_the_get_up()
    {
        using var f = new BikeFixture();
        while (f.Bike.currentSpeed < 12f) f.Ride(1f);
        var rc = f.Bike.rc!;
        rc.IsRagdollActive = true;
        f.T.Step(3);
        // the bike still rolls on at speed when the rider gets back on
        rc.GetUp();
        Assert.Equal(f.Bike.rb!.Velocity, rc.lastVelocity);
        f.Ride(1f, frames: 30);
        Assert.False(rc.IsRagdollActive);
    }

    [Fact]
    public void The_ragdoll_keeps_clear_of_its_own_bike()
    {
        using var f = new BikeFixture();
        var rc = f.Bike.rc!;
        // The search includes inactive objects and leaves out everything under the rider, so only
        // the bike's own colliders remain. The check that some were found keeps the loops below
        // from passing on an empty list.
        var own = f.Bike.Entity.GetComponentsInChildren<Collider>(true).Where(c => !c.Transform.IsChildOf(rc.Transform)).ToList();
        Assert.NotEmpty(own);
        foreach (var part in rc.ragdollColliders)
        {
            Assert.Equal(9, part.Entity.Layer);
            foreach (var c in own) Assert.True(Physics.GetIgnoreCollision(part, c), $"{part.Name} and {c.Name}");
        }
    }

    /// <summary>
    /// A fallen rider has no parent, so destroying the bike's entity doesn't reach him through the
    /// hierarchy; he has to be destroyed along with it, and the static Owner cleared. The step
    /// after Destroy lets the removal take place.
    /// </summary>
    [Fact]
    public void A_bike_destroyed_while_its_rider_lies_apart_takes_the_rider_with_it()
    {
        using var f = new BikeFixture();
        var rc = f.Bike.rc!;
        var rider = rc.Entity;
        rc.IsRagdollActive = true;
        f.T.Step(5);
        EngineObject.Destroy(f.Bike.Entity);
        f.T.Step(1);
        Assert.False(rider.Exists());
        Assert.Null(mlkcaido.Owner);
    }

    [Fact]
    public void A_copy_made_while_its_rider_is_down_shows_the_fall()
    {
        using var f = new BikeFixture();
        var copy = RiderView.RemoteCopy();
        var rc = copy.Entity.GetComponentInChildren<mlkcaido>(true)!;
        // The record is set before the copy's first step, as for a player who joins after the
        // fall. The copy must then lie down from the initial value, but without using its 30 m/s.
        rc.ragdollActive.SetInitial(new RagdollValues(true, new Vector3(0f, 0f, 30f)));
        f.T.Step(1);
        Assert.Null(rc.Transform.Parent);
        Assert.False(copy.Enabled);
        // it lies where it fell, not flying off with a velocity from long ago
        Assert.All(rc.ragdollRbs, b => Assert.True(b.Velocity.Length() < 1f, $"{b.Name} {b.Velocity}"));
        Assert.True(rc.IsRagdollActive);
    }

    [Fact]
    public void A_remote_copy_falls_and_gets_up_with_the_owner_and_may_not_write_the_record()
    {
        using var f = new BikeFixture();
        var copy = RiderView.RemoteCopy();
        f.T.Step(2);
        var rc = copy.Entity.GetComponentInChildren<mlkcaido>(true)!;
        Assert.NotSame(rc, mlkcaido.Owner);

        // A copy owned by another player can't start a fall: the write is refused with a warning
        // and the value stays as it was.
        rc.IsRagdollActive = true;
        Assert.False(rc.IsRagdollActive);
        Assert.True(f.T.Log.Contains("Refused a write", LogLevel.Warning));

        var v = new Vector3(3f, 0f, 7f);
        // ApplyRemote is the path for values that come from the owner. It detaches the rider and
        // gives the first body exactly the sent velocity within the call, before any physics step
        // can alter it.
        rc.ragdollActive.ApplyRemote(new RagdollValues(true, v));
        Assert.Null(rc.Transform.Parent);
        Assert.Equal(v, rc.ragdollRbs[0].Velocity);
        rc.ragdollActive.ApplyRemote(new RagdollValues(false, default));
        Assert.Same(copy.Transform, rc.Transform.Parent);
        Assert.True(copy.Enabled);
    }
}
