namespace VelkScripts;

public sealed partial class fisicaandamoto
{
    const float RearWheelieRay = 0.6f;
    const float SideGripRayHit = 0.5f;

    [NotCloned] Quaternion lastHandlesLocal = Quaternion.Identity;
    [NotCloned] bool steerApplied;

    /// <summary>The motorbike's physics step, every physics step on every copy.</summary>
    public void MotorcyclePhysics()
    {
        float dt = Time.DeltaTime;
        var g = motoGeometry;
        var t = Transform;

        // 1. verified badge on remote copies
        if (verified.Value && !IsOwner && !alreadyDid)
        {
            var badge = NamePlate.Exists() ? NamePlate!.GetComponentInChildren<Verified>(true) : null;
            badge?.SetVerified();
            alreadyDid = true;
        }

        // 2. wheelie angle: between the heading's forward and the bike's forward
        var heading = Q.Euler(0f, t.EulerAngles.Y, 0f);
        wheelieAngle = V3.Angle(heading.Rotate(Vector3.UnitZ), t.Forward);
        if (!float.IsFinite(wheelieAngle)) wheelieAngle = 0f;

        // 3. front wheel spin
        SpinFirstChild(g.fVisualWheel, deltaAngularVelocity.Value * MathX.Rad2Deg * dt, false);

        if (!IsOwner)
        {
            // 35. the name plate shows the player's name
            if (NamePlate.Exists())
            {
                var label = NamePlate!.Transform.ChildCount > 0 && NamePlate.Transform.GetChild(0).ChildCount > 0
                    ? NamePlate.Transform.GetChild(0).GetChild(0).Entity.GetComponent<INamePlateLabel>() : null;
                label?.SetText(playerName.Value.Value ?? "");
            }
            // 36. rear wheel spin about its left axis
            if (g.rVisualWheel is not null)
                g.rVisualWheel.Rotate(-Vector3.UnitX, deltaAngularVelocity.Value * MathX.Rad2Deg * dt, Space.Self);
            return;
        }

        if (rb is null) return;

        // 4. wheelie test
        if (fWheelColl is not null && fWheelColl.isColliding) isOnWheelie = false;
        else
        {
            bool rearDown = g.rPhysicsWheel is not null && Physics.Raycast(g.rPhysicsWheel.Position, -Vector3.UnitY, out _, RearWheelieRay);
            isOnWheelie = rearDown && wheelieAngle > 10f;
        }

        // 5. heading
        var localAngular = t.InverseTransformDirection(rb.AngularVelocity);
        if (canMakeAlgo)
        {
            angleRotation += localAngular.Y * MathX.Rad2Deg * dt;
            if (angleRotation > 360f) angleRotation -= 360f;
            else if (angleRotation < 0f) angleRotation += 360f;
            if (!float.IsFinite(angleRotation)) angleRotation = t.EulerAngles.Y;
        }
        else angleRotation = t.EulerAngles.Y;

        // 6. pitch integrated from the spin
        angleOnWheelie = MathX.Clamp(angleOnWheelie + localAngular.X * MathX.Rad2Deg * dt, -110f, 90f);

        // 7.
        isAccelerating.Value = rawCustomAccelerationAxis > 0f;

        // 8. front wheel follows the handlebar; re-capture the joint's rest frame
        if (g.fPhysicsWheel is not null && g.handles is not null)
        {
            AlignToHandles(g.fPhysicsWheel, g.handles);
            if (fPhysicsWheelConfigJoint is not null) fPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        }

        float speedForCurve = rb.Velocity.Length();
        // 9. second front wheel
        if (g.HasSecondaryFront)
        {
            var e = t.EulerAngles;
            g.secondaryFPhysicsWheel!.Rotation = Q.Euler(e.X, e.Y + Safe(customSteerAxis) * steerAngle.Evaluate(speedForCurve), 0f);
            if (secondaryFPhysicsWheelConfigJoint is not null) secondaryFPhysicsWheelConfigJoint.Axis = Vector3.UnitX;
        }

        // 10.
        currentSpeed = rb.Velocity.Length();

        // 11. centre of mass
        if (stuntMode && bodyCollider is not null) rb.CenterOfMass = bodyCollider.Center;
        else
        {
            float s = rawCustomAccelerationAxis > 0f && customSteerAxis == 0f ? 0.5f - (engineSettings.gearRatio - 1f) * 0.5f : 0f;
            rb.CenterOfMass = centerOfMassOffset + new Vector3(0f, 0f, s);
        }

        // 12. gear change pause
        if (currGear != prevGear) StartRoutine(GearChange(0.15f));
        prevGear = currGear;

        // 13. gear and ratio
        (currGear, engineSettings.gearRatio) = GearAt(currentSpeed, engineSettings.numOfGears);
        if (changeGear) engineSettings.currentGear = currGear;

        float throttle = Safe(customAccelerationAxis);
        float rawThrottle = Safe(rawCustomAccelerationAxis);

        // 14. drive torque on the rear wheel
        if (rawThrottle > 0f && rWheelRb is not null)
            rWheelRb.AddTorque(t.Right * engineSettings.torque * throttle * MathX.Clamp01(engineSettings.currentGear), ForceMode.Force);

        // 15. drive force
        if (rawThrottle > 0f && !isAirborne)
            rb.AddForce(t.Forward * engineSettings.accelerationCurve.Evaluate(engineSettings.gearRatio), ForceMode.Force);

        // 16. reverse
        if (currentSpeed < engineSettings.reversingSpeed && rawThrottle < 0f && !isAirborne)
            rb.AddForce(-t.Forward * engineSettings.accelerationCurve.Evaluate(throttle) * 0.5f, ForceMode.Force);

        // 17. brake
        isReversing = Vector3.Dot(rb.Velocity, t.Forward) < -5f;
        if (rawThrottle < 0f && !isReversing && !isAirborne)
            rb.AddForce(-t.Forward * engineSettings.accelerationCurve.Evaluate(throttle) * 2f, ForceMode.Force);

        // 18.
        pickUpSpeed.Value = MathX.Clamp01(currentSpeed * 0.2f);

        // 19. handlebar
        float steer = Safe(customSteerAxis);
        if (!disableHandles && g.handles is not null)
        {
            var (target, rate) = HandlebarTarget(isOnWheelie, wheelieAngle, lastLeft, steer, steerAngle.Evaluate(currentSpeed), HandleAngleOnWheelie);
            angle += (target - angle) * MathX.Clamp01(rate * dt);
            if (!float.IsFinite(angle)) angle = 0f;
            g.handles.LocalRotation = Q.AngleAxis(angle, RotationAxis);
        }

        // 20. second front visual wheel
        if (g.HasSecondaryFront)
        {
            g.secondaryFVisualWheel!.Position = g.secondaryFPhysicsWheel!.Position;
            g.secondaryFVisualWheel.Rotation = Q.Euler(0f, steer * steerAngle.Evaluate(currentSpeed), 0f);
            if (g.secondaryFVisualWheel.ChildCount > 0 && g.rPhysicsWheel is not null)
                g.secondaryFVisualWheel.GetChild(0).LocalRotation = g.rPhysicsWheel.Rotation;
        }

        // 21. lean from the lean axis
        float leanAxis = Safe(customLeanAxis.Value);
        turnLeanAmount = MathX.Clamp01(currentSpeed * 0.1f) * -leanCurve.Evaluate(leanAxis);

        // 22. wheel friction and drift
        float d = Derrapar ? VelocidadeDerrapagem : 2f;
        var wf = wheelFrictionSettings;
        wf.rFriction = new Vector2(d, d);
        if (wf.fPhysicMaterial is not null) { wf.fPhysicMaterial.StaticFriction = wf.fFriction.X; wf.fPhysicMaterial.DynamicFriction = wf.fFriction.Y; }
        if (wf.rPhysicMaterial is not null) { wf.rPhysicMaterial.StaticFriction = wf.rFriction.X; wf.rPhysicMaterial.DynamicFriction = wf.rFriction.Y; }

        // 23. side grip
        SideGrip(g.fPhysicsWheel, fWheelRb, wf.fFriction);
        SideGrip(g.rPhysicsWheel, rWheelRb, wf.rFriction);
        if (g.HasSecondaryFront) SideGrip(g.secondaryFPhysicsWheel, secondaryFWheelRb, wf.fFriction);

        // 24.
        if (g.rVisualWheel is not null && g.rPhysicsWheel is not null) g.rVisualWheel.Rotation = g.rPhysicsWheel.Rotation;

        // 25-28. the rider's lean values
        RiderLean(dt, steer);

        // 29. air test
        if (Physics.Raycast(t.Position + Vector3.UnitY, -Vector3.UnitY, out hit, float.PositiveInfinity))
        {
            isAirborne = hit.Distance > 1.5f;
            if (hit.Distance > airTimeSettings.heightThreshold && airTimeSettings.freestyle)
            {
                stuntMode = true;
                rb.AddTorque(t.Right * rawThrottle * -3f * airTimeSettings.airTimeRotationSensitivity, ForceMode.Impulse);
            }
            else stuntMode = false;
        }

        // 30.
        if (fWheelRb is not null)
        {
            var v = fWheelRb.Velocity;
            deceleration = dt > 0f ? (v - lastVelocity) / dt : Vector3.Zero;
            lastVelocity = v;
            lastDeceleration = deceleration;
        }

        // 31. wheelie pull
        if (wheelieInput && throttle > 0f)
        {
            cooldown -= dt;
            if (cooldown > 0.02f) puxando = true;
            else
            {
                puxando = false;
                rb.AngularDrag = motoConfig.WheelieDrag;
                wheeliePower = throttle * motoConfig.WheelieMultiplier;
                rb.AddRelativeTorque(new Vector3(-5f * wheeliePower, 0f, 0f), ForceMode.Acceleration);
            }
        }
        else
        {
            puxando = false;
            if (!isOnWheelie) cooldown = 0.4f;
            rb.AngularDrag = 2f;
        }

        // 32. wheelie torque
        if (isOnWheelie)
        {
            rb.AddRelativeTorque(new Vector3(0f, steer * motoConfig.wheelieAngularMultiplier, 0f), ForceMode.Acceleration);
            if (rawThrottle < 0f)
                rb.AddRelativeTorque(new Vector3(-5f * rawThrottle * motoConfig.WheelieBrakeForce, 0f, 0f), ForceMode.Acceleration);
        }

        // 33. rear wheel spin for everyone
        if (rWheelRb is not null && g.rPhysicsWheel is not null)
        {
            float spin = g.rPhysicsWheel.InverseTransformDirection(rWheelRb.AngularVelocity).X;
            deltaAngularVelocity.Value = float.IsFinite(spin) ? spin : 0f;
        }

        // 34. orientation
        if (canMakeAlgo)
        {
            float L = turnLeanAmount + GroundConformity(groundConformity);
            var e = t.EulerAngles;
            if (!airTimeSettings.freestyle)
            {
                t.Rotation = Q.Euler(e.X, angleRotation, L);
                HoldRoll();
            }
            else if (!stuntMode)
            {
                Quaternion target; float u;
                if (isAirborne) { target = Q.Euler(0f, e.Y, L); u = dt * airTimeSettings.groundSnapSensitivity; }
                else { target = Q.Euler(e.X, e.Y, L); u = dt * 10f * airTimeSettings.groundSnapSensitivity; }
                t.Rotation = Q.Lerp(t.Rotation, target, MathX.Clamp01(u));
                if (!isAirborne) HoldRoll();
            }
            if (wasOnWheelie && !isOnWheelie && firstPersonTouchLook.Exists()) firstPersonTouchLook!.ResetCameraRotation();
            wasOnWheelie = isOnWheelie;
        }
    }

    // The roll is set directly, so the body keeps no spin of its own about its forward axis:
    // left alone, that spin would build up step after step under the forced angle.
    void HoldRoll()
    {
        if (rb is null) return;
        var fwd = Transform.Forward;
        var w = rb.AngularVelocity;
        rb.AngularVelocity = w - fwd * Vector3.Dot(w, fwd);
    }

    void RiderLean(float dt, float steer)
    {
        var ik = dVelkIKH;
        float lo = MathF.Min(rotationOffsetOffWheelie, rotationOffsetOnWhelie);
        float hi = MathF.Max(rotationOffsetOffWheelie, rotationOffsetOnWhelie);
        float w = float.IsFinite(wheelieAngle) ? wheelieAngle : 0f;
        float lean = ik is not null ? ik.leanFowardAngle.Value : 0f;
        if (isOnWheelie)
        {
            float smooth = 1f / MathF.Max(suavizacaoDesvio, 1e-4f);
            desvioAtual = MathX.SmoothDamp(desvioAtual, DesvioDaMao, ref desvioVelocidade, smooth, dt);
            float c = MathX.Clamp(w * 0.5f + lo, lo, hi);
            float target = angle < -12f || angle > 12f ? c : MathF.Min(c, hi - desvioAtual);
            lean = MathX.SmoothDamp(lean, target, ref velocidadeLean, smooth, dt);
        }
        else
        {
            float c = w * 0.5f + rotationOffsetOffWheelie;
            float target = c < lo ? lo : MathF.Min(c, hi - PosicaoDoPeitoSemGrau);
            lean += (target - lean) * MathX.Clamp01(20f * dt);
        }

        // 26.
        if (isOnWheelie)
        {
            if (steer < 0f) lastLeft = true;
            else if (steer > 0f) lastLeft = false;
        }

        if (ik is null) return;
        ik.leanFowardAngle.Value = float.IsFinite(lean) ? lean : 0f;

        // 27. sideways lean
        float side = ik.leanSidewaysAngle.Value;
        float sideTarget, rate;
        if (isOnWheelie)
        {
            float r = MathX.Clamp(w * 0.5f, 0f, maxLeansideAngleOnWheelie);
            sideTarget = lastLeft ? r : -r;
            rate = 2.5f;
        }
        else { sideTarget = -turnLeanAmount; rate = 10f; }
        side += (sideTarget - side) * MathX.Clamp01(rate * dt);
        ik.leanSidewaysAngle.Value = float.IsFinite(side) ? side : 0f;

        // 28.
        ik.isOnWheelie.Value = isOnWheelie;
    }

    /// <summary>
    /// Turns the physics wheel by how much the handlebar turned since the last step, about the
    /// steering axis. A ball's roll phase changes nothing, and snapping a fast-spinning wheel to
    /// the handlebar's pose every step (or pulling out the small tilt its joint allows) feeds the
    /// joint's remembered impulses back as a growing wobble at speed.
    /// </summary>
    void AlignToHandles(Transform wheel, Transform handles)
    {
        var local = handles.LocalRotation;
        var parent = handles.Parent;
        if (!steerApplied) { lastHandlesLocal = local; steerApplied = true; return; }
        var delta = local * Quaternion.Inverse(lastHandlesLocal);
        lastHandlesLocal = local;
        if (Q.Angle(delta, Quaternion.Identity) < 1e-4f) return;
        // the same turn expressed in world axes, through the handlebar's parent
        var pr = parent is null ? Quaternion.Identity : parent.Rotation;
        var worldDelta = pr * delta * Quaternion.Inverse(pr);
        wheel.Rotation = Q.NormalizeSafe(worldDelta * wheel.Rotation);
    }

    void SideGrip(Transform? wheel, Rigidbody? body, Vector2 friction)
    {
        if (wheel is null || body is null) return;
        if (!Physics.Raycast(wheel.Position, -Vector3.UnitY, out var h, float.PositiveInfinity) || h.Distance >= SideGripRayHit) return;
        float k = SideGripFactor(friction);
        var local = wheel.InverseTransformDirection(body.Velocity);
        local.X *= k;
        body.Velocity = wheel.TransformDirection(local);
    }

    static void SpinFirstChild(Transform? wheel, float degrees, bool reverse)
    {
        if (wheel is null || wheel.ChildCount == 0 || !float.IsFinite(degrees)) return;
        wheel.GetChild(0).Rotate(reverse ? -Vector3.UnitX : Vector3.UnitX, degrees, Space.Self);
    }

    /// <summary>
    /// Where the handlebar heads and how fast: on a steep wheelie it turns to the side last
    /// steered, on a shallow one it follows the steering reversed, otherwise the steering.
    /// </summary>
    public static (float target, float rate) HandlebarTarget(bool onWheelie, float wheelieAngle, bool lastLeft, float steer, float steerDegrees, float handleAngleOnWheelie)
    {
        if (onWheelie && wheelieAngle > 45f) return (lastLeft ? handleAngleOnWheelie : -handleAngleOnWheelie, 5f);
        if (onWheelie) return (-steer * steerDegrees, 12f);
        return (steer * steerDegrees, 20f);
    }

    /// <summary>The share of a wheel's sideways velocity kept each step: 1/(static + dynamic friction), held in 0..1.</summary>
    public static float SideGripFactor(Vector2 friction)
    {
        float sum = friction.X + friction.Y;
        return sum > 0f && float.IsFinite(sum) ? MathX.Clamp01(1f / sum) : 1f;
    }

    /// <summary>Gear and position inside it at a speed: each gear spans n m/s, from rest in gear 1.</summary>
    public static (int gear, float ratio) GearAt(float speed, int numOfGears)
    {
        int n = Math.Max(1, numOfGears);
        float g = (speed + n) / n;
        int gear = Math.Clamp((int)MathF.Floor(g), 0, n);
        return (gear, MathX.Clamp01(g - gear));
    }

    /// <summary>An axis that is not a number reads as 0 so it never reaches a body.</summary>
    static float Safe(float v) => float.IsFinite(v) ? v : 0f;
}
