using Grau.Engine;

namespace Grau.Media.Tests;

/// <summary>Closeness checks that say by how much they missed.</summary>
static class Approx
{
    public static void Near(Vector3 a, Vector3 b, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(a, b) < tol, $"{a} != {b} (off by {Vector3.Distance(a, b)})");

    public static void Near(Quaternion a, Quaternion b, float degrees = 0.05f) =>
        Assert.True(Q.Angle(a, b) < degrees, $"{a} != {b} ({Q.Angle(a, b)}°)");
}
