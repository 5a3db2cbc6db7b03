/*
 * Advances the world by one fixed step and carries poses between scene transforms and Jitter2
 * bodies. Step fixes the order: SyncIn pushes edited transforms, colliders and masses in,
 * ApplyPending uses up one-off requests, then each Jitter2 sub-step gets its continuous forces and
 * wheel forces before it runs, and SyncOut writes poses back. Transform stamps tie the two
 * directions together: SyncOut records the stamp its own write leaves, so SyncIn takes a different
 * one as an outside edit. Joint breaks, contacts and triggers are handled last, once the stepping
 * flag is down.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Grau.Engine;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// One fixed step: transforms in, forces, wheel colliders, Jitter2 steps, transforms out,
    /// joint breaks, then contact and trigger reports.
    /// </summary>
    public void Step(float dt)
    {
        // The negated comparison also turns away NaN, which would pass a plain dt <= 0 test.
        if (!(dt > 0f) || !float.IsFinite(dt) || disposed) return;
        stepIndex++;
        stepSerial++;
        stepping = true;
        try
        {
            SyncIn(dt);
            ApplyPending(dt);
            ProbeWheels();
            // Splits dt so that no sub-step exceeds the limit by more than a sliver. The 1e-4
            // absorbs rounding: with a limit of 0.01, a dt of 0.0200001 gives a ratio of 2.00001
            // and still makes 2 sub-steps, not 3.
            int n = Math.Max(1, (int)MathF.Ceiling(dt / Physics.MaxJitterStep - 1e-4f));
            subDt = dt / n;
            bool mt = Physics.MultiThreaded;
            for (int i = 0; i < n; i++)
            {
                subIndex++;
                ApplyContinuous(subDt);
                StepWheels(subDt, n);
                // Non-zero just while Jitter2 is running; the finally resets it even if the step
                // throws.
                jitterDt = subDt;
                try { jworld.Step(subDt, mt); }
                finally { jitterDt = 0f; }
            }
            FinishWheels(dt);
            SyncOut(dt);
        }
        finally { stepping = false; }
        // Uses subDt as the loop left it. Runs after stepping is cleared, so OnJointBreak is
        // called outside the stepping phase.
        CheckJointBreaks();
        DispatchContacts();
        UpdateTriggers();
    }

    // ======================= scene → bodies =======================

    void SyncIn(float dt)
    {
        // Comes first, so the loops below don't sync components that now belong to another scene's
        // world.
        MigrateStrays();

        // A negative built version means there is nothing to clear yet; the current version is
        // just recorded.
        if (builtIgnoreVersion != Physics.ignoreVersion)
        {
            // pairs that may no longer collide drop their cached contacts
            if (builtIgnoreVersion >= 0) foreach (var rb in bodies) rb.jbody!.ClearContactCache();
            builtIgnoreVersion = Physics.ignoreVersion;
        }
        if (solverDirty) ApplySolverSettings();

        // bodies: user writes to a transform (or to a parent's) teleport the body
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            var t = rb.Transform;
            if (t.Stamp != rb.recordedStamp)
            {
                rb.recordedStamp = t.Stamp;
                var q = t.Rotation;
                // Jitter2's position is the centre of mass, not the entity's origin. An unrotated
                // entity at (5, 0, 0) with comLocal (0, 1, 0) puts the body at (5, 1, 0).
                var p = t.Position + q.Rotate(rb.comLocal);
                if (jb.Position.N() != p) jb.Position = p.J();
                if (jb.Orientation.N() != q) jb.Orientation = q.J();
                // Moving the transform is what brings a body that fell out of the world back into
                // the simulation.
                rb.outOfWorld = false;
                rb.Wake();
                // its own colliders' scale may have changed with it
                foreach (var c in rb.colliders) if (c.Entity == rb.Entity && !Near(c.Transform.LossyScale, c.builtScale)) c.needsResolve = true;
            }
        }

        // colliders: a moved child collider or a moved static one, edited meshes, changed sizes
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (c.needsResolve || c.GeometryOutdated) { Resolve(c); continue; }
            var stamp = c.Transform.Stamp;
            if (stamp == c.recordedStamp) continue;
            // A collider on the body's own entity moves with the body, whose pose was synced
            // above, so noting the stamp is enough. A collider on a child entity may have shifted
            // relative to the body and is resolved again.
            if (c.body is { } b && b.Entity == c.Entity) { c.recordedStamp = stamp; continue; }
            Resolve(c);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.needsResolve || w.Transform.Stamp != w.recordedStamp) Resolve(w);
        }

        // Follows the collider and wheel loops so that mass or shape flags set by then are settled
        // before this step's forces use them.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.massDirty || rb.shapesDirty) RefreshMass(rb);
        }
        // a centre-of-mass change re-bakes kinematic triangles
        for (int i = 0; i < colliders.Count; i++) if (colliders[i].needsResolve) Resolve(colliders[i]);

        for (int i = 0; i < joints.Count; i++) joints[i].Sync(this);
        SortBodies();
    }

    /// <summary>Components whose entity moved to another scene (kept across loads) change worlds.</summary>
    void MigrateStrays()
    {
        // Walks backwards because removal shortens the list; the bounds check covers a removal
        // that takes out more than one entry. An entity whose scene is null stays where it is.
        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            if (i >= bodies.Count) continue;
            var rb = bodies[i];
            if (rb.Entity.Scene != Scene && rb.Entity.Scene is { } s) { RemoveBody(rb); For(s).AddBody(rb); }
        }
        for (int i = colliders.Count - 1; i >= 0; i--)
        {
            if (i >= colliders.Count) continue;
            var c = colliders[i];
            if (c.Entity.Scene != Scene && c.Entity.Scene is { } s) { RemoveCollider(c); For(s).AddCollider(c); }
        }
        for (int i = wheels.Count - 1; i >= 0; i--)
        {
            if (i >= wheels.Count) continue;
            var w = wheels[i];
            if (w.Entity.Scene != Scene && w.Entity.Scene is { } s) { RemoveCollider(w); For(s).AddCollider(w); }
        }
    }

    void ApplySolverSettings()
    {
        solverDirty = false;
        // The solver has one setting for the whole world, so the most demanding body decides,
        // within 6 to 64 and 4 to 64. A body asking for 2 iterations still gets 6, and one asking
        // for 100 gets 64.
        int it = 6, rel = 4;
        foreach (var rb in bodies) { it = Math.Max(it, rb.SolverIterations); rel = Math.Max(rel, rb.SolverVelocityIterations); }
        jworld.SolverIterations = (Math.Min(it, 64), Math.Min(rel, 64));
    }

    /// <summary>Parents before children, so pose write-back sees each parent's final pose first.</summary>
    void SortBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Depth counts all ancestors, with or without bodies. The search for a body above
            // stops at the first one in this world, but the walk goes on to finish the count.
            int d = 0;
            bool above = false;
            for (var p = rb.Transform.Parent; p is not null; p = p.Parent)
            {
                d++;
                if (!above)
                {
                    var comps = p.Entity.components;
                    for (int k = 0; k < comps.Count; k++)
                        if (comps[k] is Rigidbody prb && prb.world == this) { above = true; break; }
                }
            }
            rb.depth = d;
            rb.hasBodyAbove = above;
        }
        // insertion sort: the order rarely changes, so this is one pass
        for (int i = 1; i < bodies.Count; i++)
        {
            var x = bodies[i];
            int j = i - 1;
            // The strict comparison leaves bodies of equal depth in their order. Each shifted body
            // gets its new listIndex at once, so the index keeps matching its place in the list.
            while (j >= 0 && bodies[j].depth > x.depth) { bodies[j + 1] = bodies[j]; bodies[j + 1].listIndex = j + 1; j--; }
            bodies[j + 1] = x;
            x.listIndex = j + 1;
        }
    }

    // ======================= forces =======================

    /// <summary>Impulses, velocity changes, drag, kinematic targets and the move-position teleports.</summary>
    void ApplyPending(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            if (rb.IsKinematic)
            {
                // A kinematic body is given the velocity that carries its centre of mass to the
                // target in dt: 1 m away with dt 0.02 gives 50 m/s. A turn about the entity's
                // origin also swings an offset centre of mass, so a rotation target alone still
                // yields linear velocity. The target flags stay up for SyncOut, which lands on the
                // exact pose.
                var pos = jb.Position.N();
                var q = jb.Orientation.N();
                var v = Vector3.Zero; var w = Vector3.Zero;
                if (rb.hasMoveTarget) v = (rb.moveTarget + (rb.hasRotateTarget ? rb.rotateTarget : q).Rotate(rb.comLocal) - pos) / dt;
                else if (rb.hasRotateTarget) v = (rb.rotateTarget.Rotate(rb.comLocal) - q.Rotate(rb.comLocal)) / dt;
                if (rb.hasRotateTarget) w = AngularVelocityBetween(q, rb.rotateTarget, dt);
                jb.Velocity = v.J();
                jb.AngularVelocity = w.J();
                if (rb.hasMoveTarget || rb.hasRotateTarget) rb.Wake();
                rb.ClearPending();
                continue;
            }
            if (rb.hasMoveTarget || rb.hasRotateTarget)
            {
                var q = rb.hasRotateTarget ? rb.rotateTarget : jb.Orientation.N();
                // With a rotation target alone, the entity's present origin is worked out from the
                // old orientation and kept, so the body turns about that origin and not about its
                // centre of mass.
                var origin = rb.hasMoveTarget ? rb.moveTarget : jb.Position.N() - jb.Orientation.N().Rotate(rb.comLocal);
                jb.Orientation = q.J();
                jb.Position = (origin + q.Rotate(rb.comLocal)).J();
                rb.hasMoveTarget = rb.hasRotateTarget = false;
                rb.Wake();
            }
            if (rb.outOfWorld) { rb.ClearPending(); continue; }
            // a sleeping body with nothing asked of it stays exactly as it is
            if (!jb.IsActive && !rb.hasPending) continue;
            ref var data = ref jb.Data;
            var vel = data.Velocity.N();
            var ang = data.AngularVelocity.N();
            if (rb.hasPending)
            {
                // An impulse is divided by mass, a velocity change is not: impulse 10 on mass 2
                // adds 5 m/s, the same as a deltaV of 5.
                vel += rb.impulse / rb.Mass + rb.deltaV;
                ang += JitterMath.Mul(data.InverseInertiaWorld, rb.angularImpulse) + rb.deltaW;
                // One-off amounts are used up here. Force, torque and the accelerations stay for
                // ApplyContinuous, which needs them in each sub-step, until SyncOut clears them.
                rb.impulse = rb.deltaV = rb.angularImpulse = rb.deltaW = Vector3.Zero;
            }
            // Dividing keeps drag stable: drag 2 at dt 0.02 divides by 1.04, and a huge drag
            // brings the speed close to zero without reversing it, as multiplying by 1 - drag * dt
            // would once that product passes 1.
            if (rb.Drag > 0f) vel /= 1f + rb.Drag * dt;
            if (rb.AngularDrag > 0f) ang /= 1f + rb.AngularDrag * dt;
            data.Velocity = MaskLinear(rb, vel).J();
            data.AngularVelocity = MaskAngular(rb, rb.ClampSpin(ang)).J();
        }
    }

    /// <summary>
    /// Angular velocity in radians per second that turns one orientation into the other within dt.
    /// </summary>
    static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Q.NormalizeSafe(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; the one with W >= 0 takes the short
        // way round. A 270° turn becomes 90° about the opposite axis.
        if (d.W < 0) d = -d;
        Q.ToAngleAxis(d, out float deg, out var axis);
        return axis * (deg * MathX.Deg2Rad / dt);
    }

    /// <summary>Gravity, forces and torques over one Jitter2 step of length <paramref name="h"/>.</summary>
    void ApplyContinuous(float h)
    {
        // Called once per sub-step, so the shares add up to the full step: force 10 on mass 2 over
        // two sub-steps of 0.01 adds 0.05 m/s each time, 0.1 in all.
        var g = Physics.Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            if (rb.IsKinematic || rb.outOfWorld) continue;
            // a body on wheels takes its gravity with the wheel sub-steps
            bool gravity = rb.UseGravity && g != Vector3.Zero && jb.IsActive && !CarriesWheels(rb);
            bool pending = rb.hasPending;
            if (!gravity && !pending) continue;
            ref var data = ref jb.Data;
            var dv = gravity ? g * h : Vector3.Zero;
            var dw = Vector3.Zero;
            if (pending)
            {
                dv += (rb.force / rb.Mass + rb.accel) * h;
                dw = JitterMath.Mul(data.InverseInertiaWorld, rb.torque) * h + rb.angularAccel * h;
            }
            // Only the added part is masked here, whereas the spin below is clamped and masked as
            // a whole.
            data.Velocity = (data.Velocity.N() + MaskLinear(rb, dv)).J();
            if (pending) data.AngularVelocity = MaskAngular(rb, rb.ClampSpin(data.AngularVelocity.N() + dw)).J();
        }
    }

    /// <summary>
    /// Matches the bodies StepWheels skips, so a body's gravity is added there or in
    /// ApplyContinuous, not in both.
    /// </summary>
    static bool CarriesWheels(Rigidbody rb) => rb.wheels.Count > 0 && !rb.IsKinematic && !rb.outOfWorld;

    // ======================= bodies → scene =======================

    void SyncOut(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var jb = rb.jbody!;
            // Forces have now acted in each sub-step and must not carry over into the next step.
            rb.ClearPending();
            bool moved = false;
            if (rb.IsKinematic)
            {
                // land exactly on the asked pose
                if (rb.hasMoveTarget || rb.hasRotateTarget)
                {
                    moved = true;
                    // Integrating the velocity may miss the target slightly, so the asked pose is
                    // written over the result.
                    var q = rb.hasRotateTarget ? rb.rotateTarget : jb.Orientation.N();
                    ref var kd = ref jb.Data;
                    kd.Orientation = q.J();
                    if (rb.hasMoveTarget) kd.Position = (rb.moveTarget + q.Rotate(rb.comLocal)).J();
                    rb.hasMoveTarget = rb.hasRotateTarget = false;
                }
                // Without this the body would go on coasting at the velocity that was meant for
                // this one move.
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
            }
            ref var data = ref jb.Data;
            // One NaN or infinity would spread through contacts and transforms, so the body goes
            // back to its last written pose and is stopped.
            if (!JitterMath.IsFinite(data.Position) || !JitterMath.IsFinite(data.Orientation) || !JitterMath.IsFinite(data.Velocity) || !JitterMath.IsFinite(data.AngularVelocity))
            {
                rb.RefuseInput("state from the solver");
                data.Position = rb.lastGoodPosition.J();
                data.Orientation = rb.lastGoodOrientation.J();
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
            }
            else if (!rb.IsKinematic)
            {
                var w = data.AngularVelocity.N();
                var cw = rb.ClampSpin(w);
                if (cw != w) data.AngularVelocity = cw.J();
            }

            // The flag makes the warning appear once per fall. Kinematic bodies are exempt, since
            // they go where they are told.
            if (!rb.outOfWorld && data.Position.Y < FallOutHeight && !rb.IsKinematic)
            {
                rb.outOfWorld = true;
                Log.Warning($"'{rb.Name}' fell out of the world (below {FallOutHeight} m); it is no longer simulated until moved back");
                data.Velocity = JVector.Zero;
                data.AngularVelocity = JVector.Zero;
                jb.SetActivationState(false);
            }

            // a kinematic body follows its transform (and its parents) unless the game moved the body itself
            bool write = rb.IsKinematic ? moved : jb.IsActive || rb.hasBodyAbove;
            // A sleeping dynamic body under another body is still written: its parent's write may
            // have dragged its transform along, and this puts it back. That relies on SortBodies
            // having placed parents first.
            if (!write) continue;
            var t = rb.Transform;
            {
                var q = data.Orientation.N();
                // The reverse of the offset in SyncIn: from the centre of mass back to the
                // entity's origin.
                var origin = data.Position.N() - q.Rotate(rb.comLocal);
                t.SetWorldPoseSilently(origin, q);
                // Stored as the centre of mass, the form the recovery above copies straight back
                // into the body.
                rb.lastGoodPosition = data.Position.N();
                rb.lastGoodOrientation = q;
            }
            // Without the new stamp, the next SyncIn would take this write for a user's teleport
            // and wake the body.
            rb.recordedStamp = t.Stamp;
            // the write moved the body's children: their new stamps are ours, not the user's
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++) cols[k].recordedStamp = cols[k].Transform.Stamp;
            var ws = rb.wheels;
            for (int k = 0; k < ws.Count; k++) ws[k].recordedStamp = ws[k].Transform.Stamp;
        }
    }

    // ======================= joints =======================

    readonly List<Joint> broken = new();

    void CheckJointBreaks()
    {
        // Broken joints are gathered first because handling them removes entries from the joints
        // list.
        broken.Clear();
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].MeasureAndCheckBreak(subDt)) broken.Add(joints[i]);
        foreach (var j in broken)
        {
            float limit = j.BreakLimitHit;
            j.Detach();
            joints.Remove(j);
            var e = j.Entity;
            // The receivers are copied out before any is called, so a callback that adds or
            // removes components can't disturb the walk over the entity's list.
            receivers.Clear();
            foreach (var comp in e.components) if (comp is Behaviour b && b.live && b.info.HasJointBreak) receivers.Add(b);
            foreach (var b in receivers)
            {
                // Caught one by one, so a callback that throws keeps neither the other receivers
                // from being told nor the joint from being destroyed.
                try { b.OnJointBreak(limit); }
                catch (Exception ex) { Log.Exception(ex, Runtime.Describe(b)); }
            }
            // the broken joint is gone at once, so the next step already sees it missing
            if (j.Exists()) Runtime.DestroyNow(j);
        }
    }
}
