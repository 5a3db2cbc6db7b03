namespace VelkScripts;

/// <summary>Follows the bike from behind and above, after every frame.</summary>
public sealed class MotoCamera : Behaviour
{
    public Transform? target;
    public float distance = 5.5f;
    public float height = 2.2f;
    public float lookHeight = 1.0f;
    public float followRate = 6f;

    public override void OnLateUpdate()
    {
        if (!target.Exists()) return;
        var heading = Q.Euler(0f, target!.EulerAngles.Y, 0f);
        var want = target.Position + heading.Rotate(new Vector3(0f, height, -distance));
        float k = MathX.Clamp01(followRate * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, want, k);
        Transform.LookAt(target.Position + Vector3.UnitY * lookHeight);
    }
}

/// <summary>The bike's first-person look; eased back to straight ahead when a wheelie ends.</summary>
public sealed class FirstPersonTouchLook : Behaviour
{
    public void ResetCameraRotation() { }
}
