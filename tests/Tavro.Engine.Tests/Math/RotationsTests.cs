using System.Numerics;
using Tavro.Engine.Math;
using static Tavro.Engine.Tests.Approx;

namespace Tavro.Engine.Tests.Math;

public sealed class RotationsTests
{
    // Where the right, up and forward axes end up. Rows with two non-zero angles tell the z, x, y order
    // from any other: applied in another order they land elsewhere.
    [Theory]
    [InlineData("0,90,0", "0,0,-1", "0,1,0", "1,0,0")]   // a positive turn about up turns forward towards right
    [InlineData("90,0,0", "1,0,0", "0,0,1", "0,-1,0")]   // positive x pitches forward down
    [InlineData("0,0,90", "0,1,0", "-1,0,0", "0,0,1")]   // positive z rolls right up
    [InlineData("90,90,0", "0,0,-1", "1,0,0", "0,-1,0")] // x before y: y-then-x would leave forward on +x
    [InlineData("0,90,90", "0,1,0", "0,0,1", "1,0,0")]   // z before y: y-then-z would put forward on +y
    [InlineData("90,0,90", "0,0,1", "-1,0,0", "0,-1,0")] // z before x
    public void FromEuler_AppliesZThenXThenY(string euler, string right, string up, string forward)
    {
        var q = Rotations.FromEuler(V(euler));

        Equal(V(right), Vector3.Transform(Vector3.UnitX, q), what: "right");
        Equal(V(up), Vector3.Transform(Vector3.UnitY, q), what: "up");
        Equal(V(forward), Vector3.Transform(Vector3.UnitZ, q), what: "forward");
    }

    [Fact]
    public void FromEuler_EqualsTheRotationMatricesInZXYOrder()
    {
        var e = new Vector3(30, 45, 60);
        // Row vectors: the leftmost matrix acts first.
        var m = Matrix4x4.CreateRotationZ(e.Z * Rotations.Deg2Rad) * Matrix4x4.CreateRotationX(e.X * Rotations.Deg2Rad) * Matrix4x4.CreateRotationY(e.Y * Rotations.Deg2Rad);

        SameRotation(Quaternion.CreateFromRotationMatrix(m), Rotations.FromEuler(e));
    }

    // Read-back is canonical: each angle in [0, 360), x within [0, 90] or [270, 360).
    [Theory]
    [InlineData("10,20,30", "10,20,30")]
    [InlineData("0,0,0", "0,0,0")]
    [InlineData("-10,-20,-30", "350,340,330")]
    [InlineData("370,725,-725", "10,5,355")]
    [InlineData("100,0,0", "80,180,180")]     // past straight down: the same rotation, said the other way round
    [InlineData("180,0,0", "0,180,180")]
    [InlineData("0,359.5,0", "0,359.5,0")]
    [InlineData("45,180,270", "45,180,270")]
    [InlineData("90,30,0", "90,30,0")]        // gimbal lock: z carries nothing of its own
    [InlineData("90,30,20", "90,10,0")]       // looking straight down y and z turn about one axis: y - z
    [InlineData("270,30,20", "270,50,0")]     // straight up: y + z
    public void ToEuler_ReadsBackCanonicalAngles(string euler, string expected)
    {
        var back = Rotations.ToEuler(Rotations.FromEuler(V(euler)));

        SameAngles(V(expected), back, tolerance: 0.01f);
        AssertInRange(back);
    }

    // Close to straight up or down the read-back must still describe the same rotation.
    [Theory]
    [InlineData("89.9,30,20")]
    [InlineData("89.99,45,10")]
    [InlineData("89.999,120,-40")]
    [InlineData("90.05,10,80")]
    [InlineData("269.95,10,80")]
    [InlineData("270.01,200,300")]
    [InlineData("-89.9,0,45")]
    public void ToEuler_NearGimbalLock_KeepsTheRotation(string euler)
    {
        var q = Rotations.FromEuler(V(euler));
        var back = Rotations.ToEuler(q);

        AssertInRange(back);
        SameRotation(q, Rotations.FromEuler(back), tolerance: 5e-5f, what: $"{euler} read back as {back}");
    }

    [Fact]
    public void ToEuler_OverAGridOfAngles_RoundTripsWithinRange()
    {
        float[] xs = [-180, -135, -90.01f, -90, -89.99f, -45, -1, 0, 0.001f, 1, 30, 89.5f, 89.99f, 90, 90.01f, 135, 179.9f, 180, 270, 359.999f];
        float[] ys = [-270, -90, -1e-5f, 0, 15, 90, 180, 359.99f, 720];
        float[] zs = [-90, -30, 0, 1e-4f, 45, 180, 300];
        foreach (var x in xs)
        foreach (var y in ys)
        foreach (var z in zs)
        {
            var q = Rotations.FromEuler(x, y, z);
            var back = Rotations.ToEuler(q);
            AssertInRange(back);
            SameRotation(q, Rotations.FromEuler(back), tolerance: 5e-5f, what: $"({x},{y},{z}) read back as {back}");
        }
    }

    [Fact]
    public void ToEuler_OfAnUnnormalisedQuaternion_IgnoresItsLength()
    {
        var q = Rotations.FromEuler(20, 40, 60);

        SameAngles(new Vector3(20, 40, 60), Rotations.ToEuler(q * 3f));
    }

    [Fact]
    public void ToEuler_OfIdentity_IsPositiveZeros()
    {
        var e = Rotations.ToEuler(Quaternion.Identity);

        Assert.Equal("0 0 0", $"{e.X} {e.Y} {e.Z}");
        Assert.Equal("0", Rotations.Wrap360(-0f).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Theory]
    [InlineData(-1e-6f, 0f)]     // must not come back as 360
    [InlineData(-360f, 0f)]
    [InlineData(720f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(359.5f, 359.5f)]
    [InlineData(1080.25f, 0.25f)]
    public void Wrap360_BringsAnglesIntoHalfOpenTurn(float degrees, float expected)
    {
        var w = Rotations.Wrap360(degrees);

        Assert.InRange(w, 0f, 359.99999f);
        Equal(expected, w, 1e-3f);
    }

    // right = normalize(cross(up, forward)); up = cross(forward, right).
    [Theory]
    [InlineData("0,0,1", "0,1,0", "1,0,0", "0,1,0")]
    [InlineData("0,0,5", "0,1,0", "1,0,0", "0,1,0")]     // forward need not be unit length
    [InlineData("1,0,0", "0,1,0", "0,0,-1", "0,1,0")]
    [InlineData("-1,0,0", "0,1,0", "0,0,1", "0,1,0")]
    [InlineData("0,0,-1", "0,1,0", "-1,0,0", "0,1,0")]
    [InlineData("0,-1,1", "0,1,0", "1,0,0", "0,0.70710677,0.70710677")]
    [InlineData("0,0,1", "0,1,1", "1,0,0", "0,1,0")]     // up only leans the result, it need not be perpendicular
    [InlineData("0,0,1", "1,0,0", "0,-1,0", "1,0,0")]    // rolled: up along +x
    public void LookRotation_BuildsRightFromUpCrossForward(string forward, string up, string right, string upOut)
    {
        var q = Rotations.LookRotation(V(forward), V(up));

        Equal(Vector3.Normalize(V(forward)), Vector3.Transform(Vector3.UnitZ, q), what: "forward");
        Equal(V(right), Vector3.Transform(Vector3.UnitX, q), what: "right");
        Equal(V(upOut), Vector3.Transform(Vector3.UnitY, q), what: "up");
    }

    [Fact]
    public void LookRotation_AlongY_MatchesTheEulerTurn() =>
        SameRotation(Rotations.FromEuler(0, 90, 0), Rotations.LookRotation(Vector3.UnitX));

    [Theory]
    [InlineData("0,1,0", "0,1,0")]    // straight along up: any right perpendicular to forward
    [InlineData("0,-3,0", "0,1,0")]
    [InlineData("1,0,0", "2,0,0")]
    public void LookRotation_ForwardAlongUp_StillAimsForwardWithAProperRotation(string forward, string up)
    {
        var q = Rotations.LookRotation(V(forward), V(up));

        Equal(Vector3.Normalize(V(forward)), Vector3.Transform(Vector3.UnitZ, q), what: "forward");
        Equal(1f, q.Length(), 1e-5f, "quaternion length");
        Assert.False(float.IsNaN(q.X + q.Y + q.Z + q.W), "no NaN");
    }

    [Fact]
    public void LookRotation_OfZeroForward_IsIdentity() =>
        Assert.Equal(Quaternion.Identity, Rotations.LookRotation(Vector3.Zero, Vector3.UnitY));

    [Theory]
    [InlineData("1,0,0", "0,1,0", 90f)]
    [InlineData("1,0,0", "1,0,0", 0f)]
    [InlineData("1,0,0", "-1,0,0", 180f)]
    [InlineData("2,0,0", "0,0,3", 90f)]          // lengths do not matter
    [InlineData("1,1,0", "1,0,0", 45f)]
    [InlineData("1,0,0", "1,0.0001,0", 0.0057296f)] // nearly parallel stays accurate
    [InlineData("0,0,0", "1,0,0", 0f)]           // a zero vector has no direction
    [InlineData("0.6,0.8,0", "-0.6,-0.8,0.0", 180f)]
    public void Angle_IsInDegreesBetweenDirections(string a, string b, float expected) =>
        Equal(expected, Rotations.Angle(V(a), V(b)), 1e-4f);

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 45f)]
    [InlineData(0.25f, 22.5f)]
    [InlineData(1f, 90f)]
    [InlineData(-1f, 0f)]  // t is clamped to [0, 1]
    [InlineData(2f, 90f)]
    public void Slerp_TurnsAtConstantRate(float t, float expectedYaw)
    {
        var a = Rotations.FromEuler(0, 0, 0);
        var b = Rotations.FromEuler(0, 90, 0);

        SameRotation(Rotations.FromEuler(0, expectedYaw, 0), Rotations.Slerp(a, b, t));
    }

    [Fact]
    public void Slerp_TakesTheShortWayEvenForANegatedQuaternion()
    {
        var a = Quaternion.Identity;
        var b = -Rotations.FromEuler(0, 90, 0); // same rotation, opposite hemisphere

        SameRotation(Rotations.FromEuler(0, 45, 0), Rotations.Slerp(a, b, 0.5f));
    }

    private static void AssertInRange(Vector3 euler)
    {
        foreach (var angle in new[] { euler.X, euler.Y, euler.Z })
        {
            Assert.True(angle >= 0f && angle < 360f, $"angle {angle} of {euler} is outside [0, 360)");
        }
        Assert.True(euler.X <= 90.0001f || euler.X >= 269.9999f, $"x {euler.X} should be within [0, 90] or [270, 360)");
    }
}
