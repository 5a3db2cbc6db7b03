namespace VelkScripts
{
    /// <summary>
    /// The smooth chase camera on the main camera: it trails its target at a distance and height,
    /// turns towards the target's heading unless the pointer look is moving the view, and pulls in
    /// in front of walls without ever passing the target. Works after every frame.
    /// </summary>
    [ExecutionOrder(900)]
    public sealed class MotoCamera : Behaviour
    {
        public Transform? target;
        public float distance = 20f;
        public float height = 5f;
        public float heightDamping = 2f;
        public float lookAtHeight;
        public float rotationSnapTime = 0.3f;
        public Vector3 lookAtVector;
        public float usedDistance;
        public float wantedRotationAngle, currentRotationAngle;
        public float wantedHeight, currentHeight;
        public Vector3 wantedPosition;
        public float yVelocity, zVelocity;
        public MotoPerfectMouseLook? perfectMouseLook;
        /// <summary>How far in front of a wall the camera stops.</summary>
        public float occlusionMargin = 2f;
        /// <summary>The camera never comes closer to the look-at point than this when a wall is in the way.</summary>
        public float minimumDistance = 1f;
        /// <summary>Layers that block the view; null: the physics default ray layers.</summary>
        public int? occlusionLayers;

        public override void OnStart() => perfectMouseLook = GetComponent<MotoPerfectMouseLook>();

        public override void OnLateUpdate()
        {
            if (!target.Exists() || perfectMouseLook is null) return;
            var t = Transform;
            var tp = target!.Position;
            float dt = Time.DeltaTime;
            wantedHeight = tp.Y + height;
            currentHeight = t.Position.Y;
            wantedRotationAngle = target.EulerAngles.Y;
            currentRotationAngle = t.EulerAngles.Y;
            if (!perfectMouseLook.movement)
                currentRotationAngle = MathX.SmoothDampAngle(currentRotationAngle, wantedRotationAngle, ref yVelocity, rotationSnapTime, dt);
            // the height closes by a share of the physics step, whatever the frame rate
            currentHeight += (wantedHeight - currentHeight) * MathX.Clamp01(heightDamping * Time.FixedDeltaTime);
            usedDistance = MathX.SmoothDampAngle(usedDistance, distance, ref zVelocity, 0.1f, dt);
            wantedPosition = new Vector3(tp.X, currentHeight, tp.Z) + Q.Euler(0f, currentRotationAngle, 0f).Rotate(new Vector3(0f, 0f, -usedDistance));
            t.Position = wantedPosition;
            t.LookAt(tp + lookAtVector);
            lookAtVector = new Vector3(0f, lookAtHeight, 0f);
            Occlude(tp + lookAtVector);
        }

        /// <summary>A wall between the look-at point and the camera: the camera moves in along that line, but stays behind the point.</summary>
        void Occlude(Vector3 o)
        {
            var d = Transform.Position - o;
            float len = d.Length();
            if (len < 1e-5f) return;
            var u = d / len;
            float reach = 0.99f * distance;
            float allowed = CameraOcclusion.Distance(o, u, reach, occlusionMargin, minimumDistance, occlusionLayers);
            if (allowed < reach) Transform.Position = o + u * allowed;
        }
    }

    /// <summary>
    /// A smoothed pointer look beside the chase camera: pointer motion turns the view about the base
    /// orientation; with <see cref="autoRotate"/> a resting pointer takes the current view as the new base.
    /// </summary>
    [ExecutionOrder(910)]
    public sealed class MotoPerfectMouseLook : Behaviour
    {
        public Vector2 clampInDegrees = new(360f, 180f);
        public Vector2 sensitivity = new(2f, 2f);
        public Vector2 smoothing = new(3f, 3f);
        /// <summary>The base orientation (pitch, yaw), degrees.</summary>
        public Vector2 targetDirection;
        /// <summary>The pointer is moving the view.</summary>
        public bool movement;
        public bool autoRotate;
        public Vector2 mouseAbsolute, smoothMouse;

        public override void OnStart()
        {
            var e = Transform.LocalEulerAngles;
            targetDirection = new Vector2(e.X, e.Y);
        }

        public override void OnLateUpdate()
        {
            var baseRot = Q.Euler(targetDirection.X, targetDirection.Y, 0f);
            var d = new Vector2(Input.GetAxisRaw("Mouse X"), Input.GetAxisRaw("Mouse Y")) * sensitivity * smoothing;
            smoothMouse.X += (d.X - smoothMouse.X) * MathX.Clamp01(1f / smoothing.X);
            smoothMouse.Y += (d.Y - smoothMouse.Y) * MathX.Clamp01(1f / smoothing.Y);
            mouseAbsolute += smoothMouse;
            if (smoothMouse.LengthSquared() < 1e-10f && autoRotate)
            {
                var e = Transform.LocalEulerAngles;
                targetDirection = new Vector2(e.X, e.Y);
                mouseAbsolute = Vector2.Zero;
                movement = false;
                return;
            }
            movement = true;
            if (clampInDegrees.X < 360f) mouseAbsolute.X = MathX.Clamp(mouseAbsolute.X, -clampInDegrees.X * 0.5f, clampInDegrees.X * 0.5f);
            if (clampInDegrees.Y < 360f) mouseAbsolute.Y = MathX.Clamp(mouseAbsolute.Y, -clampInDegrees.Y * 0.5f, clampInDegrees.Y * 0.5f);
            Transform.LocalRotation = Q.AngleAxis(-mouseAbsolute.Y, baseRot.Rotate(Vector3.UnitX)) * baseRot;
            var up = Transform.InverseTransformDirection(Vector3.UnitY);
            Transform.LocalRotation *= Q.AngleAxis(mouseAbsolute.X, up);
        }
    }
}

/// <summary>Points the chase camera at the older dislodge path's ragdoll while the rider is thrown off, else at the bike.</summary>
public sealed class MotoTPSCamSwitch : Behaviour
{
    public Transform? target;
    public Entity? externalCharacter;
    public VelkScripts.MotoCamera? motoCamera;
    public VelkScripts.MotoStatus? motoStatus;

    public override void OnStart()
    {
        motoCamera = Entity.FindObjectOfType<VelkScripts.MotoCamera>();
        motoStatus = Entity.FindObjectOfType<VelkScripts.MotoStatus>();
    }

    public override void OnLateUpdate()
    {
        if (!motoCamera.Exists()) return;
        if (externalCharacter is not null)
        {
            if (externalCharacter.Exists() && externalCharacter.ActiveInHierarchy) motoCamera!.target = externalCharacter.Transform;
            return;
        }
        if (motoStatus.Exists() && motoStatus!.dislodged.Value && motoStatus.instantiatedRagdoll.Exists())
        {
            var hips = motoStatus.instantiatedRagdoll!.Transform.Find("mixamorig:Hips");
            if (hips is not null) motoCamera!.target = hips;
            return;
        }
        if (target.Exists()) motoCamera!.target = target!.Root;
    }
}

/// <summary>A simple chase camera: a fixed share of the gap closed each frame, looking a little above the target.</summary>
public sealed class CadrelCameraFollow : Behaviour
{
    public Transform? target;
    public float smoothSpeed = 0.125f;
    public float distance = 5f;
    public float height = 2f;
    public float rotationSpeed = 2f;
    public float lookAtHeight = 1f;
    public float scale = 1f;

    public override void OnLateUpdate()
    {
        if (!target.Exists()) return;
        var tp = target!.Position;
        var desired = tp + Q.Euler(0f, target.EulerAngles.Y, 0f).Rotate(new Vector3(0f, height, -distance * scale));
        Transform.Position += (desired - Transform.Position) * MathX.Clamp01(smoothSpeed);
        Transform.LookAt(tp + new Vector3(0f, lookAtHeight, 0f));
        Transform.LocalScale = new Vector3(scale);
    }
}
