namespace Grau.Game.Content.Models;

/// <summary>
/// The measurements of one bike, in its rest frame (origin on the ground midway between the
/// axles, x right, y up, z forward), worked out from its look and style.
/// </summary>
internal sealed class BikeMeasures
{
    public required BikeLook Look;
    public BikeStyle Style => Look.Style;

    public float Wheelbase, Rf, Rr;
    public float FrontTyreWidth, FrontTyreHeight, RearTyreWidth, RearTyreHeight;
    public float RakeDeg, Trail;
    public float HeadTopY, HeadBottomY;
    public float ForkHalf, StanchionR, SliderR, SliderTop;
    public Vector3 SwingPivot;
    public float GripHalf, GripRise, GripBack;
    public Vector3 SeatPoint;
    public Vector3 Peg;
    public Vector3 CameraPivot;
    public Vector3 ExhaustSlot;
    public float ExhaustPitch;
    public Vector3 LampSlot;
    public float LampRadius;
    public float SeatFrontZ, SeatRearZ;
    public float TailZ;

    public Vector3 FrontAxle => new(0f, Rf, Wheelbase * 0.5f);
    public Vector3 RearAxle => new(0f, Rr, -Wheelbase * 0.5f);

    /// <summary>Up and back along the steering head.</summary>
    public Vector3 SteerAxis => new(0f, MathF.Cos(RakeDeg * MathX.Deg2Rad), -MathF.Sin(RakeDeg * MathX.Deg2Rad));

    /// <summary>A rotation whose local y is the steering axis.</summary>
    public Quaternion Tilt => Q.Euler(-RakeDeg, 0f, 0f);

    /// <summary>The point of the steering axis at height y.</summary>
    public Vector3 AxisAt(float y)
    {
        var d = SteerAxis;
        var ground = new Vector3(0f, 0f, FrontAxle.Z + Trail);
        return ground + d * (y / d.Y);
    }

    /// <summary>The point of the fork's line (through the front axle, along the steering axis) at height y.</summary>
    public Vector3 ForkAt(float y)
    {
        var d = SteerAxis;
        return FrontAxle + d * ((y - FrontAxle.Y) / d.Y);
    }

    public Vector3 HeadTop => AxisAt(HeadTopY);
    public Vector3 HeadBottom => AxisAt(HeadBottomY);

    /// <summary>How far the bar's grip section sweeps back per metre outward.</summary>
    public float BarSweep => Style switch { BikeStyle.Trail => 0.08f, BikeStyle.Naked => 0.12f, _ => 0.18f };

    /// <summary>The bar clamp's centre, where the mirrors' slot sits.</summary>
    public Vector3 BarCenter => new(0f, HeadTopY + Style switch { BikeStyle.Trail => 0.075f, BikeStyle.Naked => 0.045f, _ => 0.06f }, HeadTop.Z - 0.01f);

    /// <summary>A point on the bar's grip section (right side for positive x).</summary>
    public Vector3 BarAt(float x)
    {
        var g = Grip(MathF.Sign(x));
        return new Vector3(x, g.Y, g.Z - (MathF.Abs(x) - GripHalf) * BarSweep);
    }

    public Vector3 Grip(float side) => new(side * GripHalf, HeadTopY + GripRise, HeadTop.Z - GripBack);

    /// <summary>The muffler mount's rotation: local z along the muffler (back and up), x toward the bike's left.</summary>
    public Quaternion ExhaustRotation => Q.LookRotation(new Vector3(0f, MathF.Sin(ExhaustPitch * MathX.Deg2Rad), -MathF.Cos(ExhaustPitch * MathX.Deg2Rad)));

    public static BikeMeasures For(BikeLook look)
    {
        var s = new BikeMeasures { Look = look };
        s.Wheelbase = Math.Clamp(look.Wheelbase, 1.25f, 1.5f);
        s.Rf = Math.Clamp(look.FrontWheelRadius, 0.22f, 0.45f);
        s.Rr = Math.Clamp(look.RearWheelRadius, 0.22f, 0.45f);
        float half = s.Wheelbase * 0.5f;
        switch (look.Style)
        {
            case BikeStyle.Trail:
                s.FrontTyreWidth = 0.095f; s.FrontTyreHeight = 0.085f;
                s.RearTyreWidth = 0.125f; s.RearTyreHeight = 0.1f;
                s.RakeDeg = 27f; s.Trail = 0.11f;
                s.HeadTopY = s.Rf + 0.76f; s.HeadBottomY = s.HeadTopY - 0.2f;
                s.ForkHalf = 0.1f; s.StanchionR = 0.02f; s.SliderR = 0.027f; s.SliderTop = 0.36f;
                s.SwingPivot = new Vector3(0f, s.Rr + 0.15f, -0.1f);
                s.GripHalf = 0.39f; s.GripRise = 0.13f; s.GripBack = 0.1f;
                s.SeatPoint = new Vector3(0f, s.Rr + 0.56f, -0.22f);
                s.Peg = new Vector3(0.18f, s.Rr + 0.06f, -0.06f);
                s.ExhaustSlot = new Vector3(0.16f, s.Rr + 0.26f, -0.3f);
                s.ExhaustPitch = 11f;
                s.LampRadius = 0.075f;
                s.SeatFrontZ = 0.08f; s.SeatRearZ = -0.8f; s.TailZ = -half - s.Rr - 0.12f;
                break;
            case BikeStyle.Naked:
                s.FrontTyreWidth = 0.12f; s.FrontTyreHeight = 0.084f;
                s.RearTyreWidth = 0.18f; s.RearTyreHeight = 0.099f;
                s.RakeDeg = 25f; s.Trail = 0.099f;
                s.HeadTopY = s.Rf + 0.67f; s.HeadBottomY = s.HeadTopY - 0.17f;
                s.ForkHalf = 0.105f; s.StanchionR = 0.029f; s.SliderR = 0.022f; s.SliderTop = 0.3f;
                s.SwingPivot = new Vector3(0f, s.Rr + 0.11f, -0.15f);
                s.GripHalf = 0.35f; s.GripRise = 0.07f; s.GripBack = 0.15f;
                s.SeatPoint = new Vector3(0f, s.Rr + 0.49f, -0.3f);
                s.Peg = new Vector3(0.17f, s.Rr + 0.05f, -0.16f);
                s.ExhaustSlot = new Vector3(0.17f, s.Rr + 0.03f, -0.16f);
                s.ExhaustPitch = 15f;
                s.LampRadius = 0.085f;
                s.SeatFrontZ = -0.12f; s.SeatRearZ = -0.72f; s.TailZ = -half - 0.22f;
                break;
            default:
                s.FrontTyreWidth = 0.085f; s.FrontTyreHeight = 0.08f;
                s.RearTyreWidth = 0.095f; s.RearTyreHeight = 0.082f;
                s.RakeDeg = 26f; s.Trail = 0.1f;
                s.HeadTopY = s.Rf + 0.65f; s.HeadBottomY = s.HeadTopY - 0.18f;
                s.ForkHalf = 0.088f; s.StanchionR = 0.017f; s.SliderR = 0.025f; s.SliderTop = 0.33f;
                s.SwingPivot = new Vector3(0f, s.Rr + 0.09f, -0.13f);
                s.GripHalf = 0.33f; s.GripRise = 0.12f; s.GripBack = 0.13f;
                s.SeatPoint = new Vector3(0f, s.Rr + 0.49f, -0.3f);
                s.Peg = new Vector3(0.17f, s.Rr + 0.0f, -0.05f);
                s.ExhaustSlot = new Vector3(0.15f, s.Rr + 0.03f, -0.24f);
                s.ExhaustPitch = 6f;
                s.LampRadius = 0.085f;
                s.SeatFrontZ = -0.12f; s.SeatRearZ = -0.8f; s.TailZ = -half - 0.2f;
                break;
        }
        var fork = s.ForkAt(s.HeadBottomY - 0.08f);
        s.LampSlot = new Vector3(0f, s.HeadBottomY - 0.08f, fork.Z + s.LampRadius + 0.03f);
        s.CameraPivot = new Vector3(0f, s.SeatPoint.Y + 0.2f, 0f);
        return s;
    }
}
