/*
 * Fixes the rotation conventions the rest of the maths relies on: axis directions, the order in
 * which Euler angles apply, quaternion multiplication order and the sign of angles. Where one
 * rotation has a single agreed form, the tests compare vectors or angles directly. Where several
 * forms describe the same rotation, they compare the rotations themselves through
 * Near.SameRotation.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Math;

public class RotationConventionTests
{
    /// <summary>
    /// Each row holds the Euler angles in degrees, a direction to turn, and where it must end up.
    /// The rows that combine two angles are the ones that catch a wrong order of application.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> EulerCases => new()
    {
        // Yaw turns forward to the right (left-handed, y up, z forward).
        { new Vector3(0, 90, 0), Vectors.Forward, Vectors.Right },
        // Positive pitch tips forward downwards.
        { new Vector3(90, 0, 0), Vectors.Forward, Vectors.Down },
        // Positive roll turns right to up.
        { new Vector3(0, 0, 90), Vectors.Right, Vectors.Up },
        // z, then x, then y: pitch applies before yaw, so forward ends straight down.
        { new Vector3(90, 90, 0), Vectors.Forward, Vectors.Down },
        // Roll applies before pitch: right -> up (roll) -> forward (pitch).
        { new Vector3(90, 0, 90), Vectors.Right, Vectors.Forward },
        { new Vector3(0, 180, 0), Vectors.Right, Vectors.Left },
    };

    [Theory]
    [MemberData(nameof(EulerCases))]
    public void Euler_angles_rotate_as_hand_computed(Vector3 euler, Vector3 input, Vector3 expected) =>
        Near.Equal(expected, Rotations.Rotate(Rotations.Euler(euler), input));

    /// <summary>
    /// Components are compared as plain numbers, so -10 must read back as 350 and 360 as 0; an
    /// equal rotation written with other angles fails.
    /// </summary>
    [Theory]
    [InlineData(30f, 45f, 60f, 30f, 45f, 60f)]
    [InlineData(-10f, 0f, 0f, 350f, 0f, 0f)]
    [InlineData(0f, -90f, 0f, 0f, 270f, 0f)]
    [InlineData(10f, 200f, 300f, 10f, 200f, 300f)]
    [InlineData(0f, 0f, 360f, 0f, 0f, 0f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez) =>
        Near.Equal(new Vector3(ex, ey, ez), Rotations.ToEuler(Rotations.Euler(x, y, z)), 0.01f);

    /// <summary>
    /// At a pitch of 90 or -90, yaw and roll turn about the same axis, so the angles that went in
    /// cannot be recovered. For example (90, 30, 20) is the same rotation as (90, 10, 0). The test
    /// therefore rebuilds a rotation from the angles read back and compares that.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 20f)]
    [InlineData(-90f, 10f, 0f)]
    public void Euler_read_back_at_gimbal_lock_is_the_same_rotation(float x, float y, float z)
    {
        var rotation = Rotations.Euler(x, y, z);
        Near.SameRotation(rotation, Rotations.Euler(Rotations.ToEuler(rotation)));
    }

    /// <summary>
    /// Each row holds a forward direction, an up hint and the expected Euler angles. Forward need
    /// not have unit length, as (0, 0, -3) shows, and a zero forward must give the identity
    /// rotation.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> LookCases => new()
    {
        { new Vector3(1, 0, 0), Vectors.Up, new Vector3(0, 90, 0) },
        { new Vector3(0, 0, -3), Vectors.Up, new Vector3(0, 180, 0) },
        // Looking straight up: pitch -90.
        { new Vector3(0, 2, 0), Vectors.Up, new Vector3(270, 0, 0) },
        // Up hint along +x: rolled -90 about forward.
        { new Vector3(0, 0, 1), Vectors.Right, new Vector3(0, 0, 270) },
        { new Vector3(1, 0, 1), Vectors.Up, new Vector3(0, 45, 0) },
        { Vector3.Zero, Vectors.Up, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void LookRotation_points_z_along_forward(Vector3 forward, Vector3 up, Vector3 expectedEuler) =>
        Near.SameRotation(Rotations.Euler(expectedEuler), Rotations.LookRotation(forward, up));

    [Fact]
    public void Quaternion_product_applies_right_operand_first()
    {
        var yaw = Rotations.Euler(0, 90, 0);
        var pitch = Rotations.Euler(90, 0, 0);
        // Pitch first tips forward down; yaw then leaves it down.
        Near.Equal(Vectors.Down, Rotations.Rotate(yaw * pitch, Vectors.Forward));
        // Yaw first turns forward right; pitch then leaves right alone.
        Near.Equal(Vectors.Right, Rotations.Rotate(pitch * yaw, Vectors.Forward));
    }

    [Fact]
    public void Slerp_angle_and_helpers()
    {
        Near.SameRotation(Rotations.Euler(0, 45, 0), Rotations.Slerp(Quaternion.Identity, Rotations.Euler(0, 90, 0), 0.5f));
        // A factor of 7 is clamped to 1, so the result stops at the target.
        Near.SameRotation(Rotations.Euler(0, 90, 0), Rotations.Slerp(Quaternion.Identity, Rotations.Euler(0, 90, 0), 7f));
        Assert.Equal(90f, Rotations.Angle(Quaternion.Identity, Rotations.Euler(0, 0, 90)), 0.01f);
        // The last argument is the largest step in degrees: 10 of the 90 are covered.
        Near.SameRotation(Rotations.Euler(0, 10, 0), Rotations.RotateTowards(Quaternion.Identity, Rotations.Euler(0, 90, 0), 10f));
        Near.SameRotation(Rotations.Euler(0, -90, 0), Rotations.FromToRotation(Vectors.Forward, Vectors.Left));
        // Between opposite directions any perpendicular axis will do, so the test checks where
        // forward lands and not which rotation was chosen.
        Near.Equal(Vectors.Back, Rotations.Rotate(Rotations.FromToRotation(Vectors.Forward, Vectors.Back), Vectors.Forward));
        Rotations.ToAngleAxis(Rotations.AngleAxis(30, Vectors.Up), out var degrees, out var axis);
        Assert.Equal(30f, degrees, 0.01f);
        Near.Equal(Vectors.Up, axis);
    }

    [Fact]
    public void Signed_angle_is_positive_clockwise_about_up()
    {
        // The third argument is the axis that decides the sign: seen from above, forward to right
        // is clockwise and positive.
        Assert.Equal(90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Right, Vectors.Up), 0.01f);
        Assert.Equal(-90f, Vectors.SignedAngle(Vectors.Forward, Vectors.Left, Vectors.Up), 0.01f);
        Assert.Equal(90f, Vectors.Angle(Vectors.Forward, Vectors.Up), 0.01f);
    }
}
