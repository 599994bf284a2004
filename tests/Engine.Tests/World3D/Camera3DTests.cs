/*
 * Checks how Camera3D maps world points to viewport pixels and pixels back to rays. MakeCamera
 * gives each test a camera in a fresh World, with a view of 90 degrees so that half the visible
 * height equals the distance, which keeps the expected pixels easy to work out. The tests then
 * project points, cast rays, or change the transform, viewport or clip range and project again.
 * Viewport y grows downwards, and the Z of a projected point is its depth in front of the camera.
 */
using System.Numerics;

namespace Zumvo.Engine.Tests.World3D;

public class Camera3DTests
{
    /// <summary>
    /// Tolerance for depths and world distances; pixel checks use wider limits of their own.
    /// </summary>
    private const float Eps = 1e-3f;

    /// <summary>A camera at (0, 0, 10) looking at the origin, 90 degrees of vertical view, on the portrait canvas.</summary>
    private static Camera3D MakeCamera(World world)
    {
        var o = world.CreateObject("Camera");
        var t = o.AddComponent<Transform3D>();
        t.LocalPosition = new Vector3(0, 0, 10);
        t.LookAt(Vector3.Zero);
        var camera = o.AddComponent<Camera3D>();
        camera.FieldOfView = 90;
        return camera;
    }

    [Theory]
    [InlineData(0, 0, 0, 360, 640, 10)] // centre
    [InlineData(0, 5, 5, 360, 0, 5)] // top edge: tan 45 at distance 5
    [InlineData(0, -5, 5, 360, 1280, 5)]
    [InlineData(2.8125f, 0, 5, 720, 640, 5)] // right edge: 5 × aspect 0.5625
    [InlineData(1, 1, 0, 424, 576, 10)] // 1/10 of the half height is 64 px; x has the same scale
    public void WorldPointsLandOnKnownViewportPixels(float x, float y, float z, float px, float py, float depth)
    {
        var camera = MakeCamera(new World());
        var v = camera.WorldToViewport(new Vector3(x, y, z));
        Assert.True(MathF.Abs(v.X - px) < 0.05f && MathF.Abs(v.Y - py) < 0.05f && MathF.Abs(v.Z - depth) < Eps, $"got {v}");
    }

    [Fact]
    public void PointsBehindTheCameraHaveNegativeDepth()
    {
        var camera = MakeCamera(new World());
        // The camera looks along -Z from z = 10, so this point lies 2 units behind it.
        Assert.True(camera.WorldToViewport(new Vector3(0, 0, 12)).Z < 0);
    }

    [Fact]
    public void TheRayFromTheViewportCentreRunsAlongTheViewFromTheNearPlane()
    {
        var camera = MakeCamera(new World());
        var ray = camera.ViewportPointToRay(camera.ViewportSize / 2);
        // The ray starts on the near plane and not at the camera's position, hence 10 - Near.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10 - camera.Near), ray.Origin) < Eps, $"origin {ray.Origin}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, ray.Direction) < Eps, $"direction {ray.Direction}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(700, 100)]
    [InlineData(123, 1111)]
    public void ARayThroughAPixelMeetsThePointsThatProjectThere(float px, float py)
    {
        var camera = MakeCamera(new World());
        // The tilt takes the view off the world axes, so a ray built without the camera's rotation
        // would fail the round trip below.
        camera.GetComponent<Transform3D>()!.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.2f);
        var ray = camera.ViewportPointToRay(new Vector2(px, py));
        Assert.True(MathF.Abs(ray.Direction.Length() - 1) < Eps);
        foreach (var distance in new[] { 1f, 7f, 40f })
        {
            var v = camera.WorldToViewport(ray.GetPoint(distance));
            Assert.True(MathF.Abs(v.X - px) < 0.05f && MathF.Abs(v.Y - py) < 0.05f, $"{distance}: {v}");
        }
    }

    [Fact]
    public void ViewIgnoresTheTransformsScaleAndProjectionFollowsTheViewportShape()
    {
        var world = new World();
        var camera = MakeCamera(world);
        // If the scale entered the view matrix, the depth of the origin would no longer be 10.
        camera.GetComponent<Transform3D>()!.LocalScale = new Vector3(3, 3, 3);
        Assert.True(MathF.Abs(camera.WorldToViewport(Vector3.Zero).Z - 10) < Eps);

        camera.ViewportSize = new Vector2(1280, 720);
        // At distance 10 the half height is 10, so the half width is 10 × 1280 / 720, about 17.8,
        // and that point must land on the right edge.
        var right = camera.WorldToViewport(new Vector3(10 * 1280f / 720f, 0, 0));
        Assert.True(MathF.Abs(right.X - 1280) < 0.1f, $"{right}");
    }

    [Theory]
    [InlineData(0f, 100f, 1e-4f, 100f)]
    [InlineData(0.5f, 0.2f, 0.5f, 500f)] // far not beyond near
    [InlineData(float.NaN, float.PositiveInfinity, 0.1f, 100f)]
    public void DegenerateClipRangesAreMadeUsable(float near, float far, float usedNear, float usedFar)
    {
        var camera = MakeCamera(new World());
        camera.Near = near;
        camera.Far = far;
        // A near of 0 is raised to 1e-4, a far of 0.2 behind a near of 0.5 becomes 500, and values
        // that are not finite are replaced by 0.1 and 100.
        Assert.Equal((usedNear, usedFar), camera.ClipRange);
        Assert.True(float.IsFinite(camera.WorldToViewport(Vector3.Zero).X));
    }
}
