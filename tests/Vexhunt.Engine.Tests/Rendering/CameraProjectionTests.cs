/*
 * Checks the camera's projection, its inverse as a picking ray, and the frustum built from its
 * matrices. The constructor adds a fresh camera to a 540 by 960 host for each test case, so moving
 * it in one case does not affect another.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    private readonly HeadlessHost _host = new(width: 540, height: 960);
    private readonly Camera _camera;

    public CameraProjectionTests()
    {
        _camera = new GameObject("Camera").AddComponent<Camera>();
    }

    [Theory]
    [InlineData(1, 0, 5, 1, 0)]
    [InlineData(-1, 0, 5, -1, 0)]
    [InlineData(0, 1, 5, 0, -1)]
    [InlineData(0, -1, 5, 0, 1)]
    public void Camera_looking_along_z_sees_plus_x_to_the_right_and_plus_y_up(float x, float y, float z, int screenRight, int screenDown)
    {
        var screen = _camera.WorldToScreenPoint(new Vector3(x, y, z));

        // The window's centre is (270, 480), and screen Y grows downwards, so a point above the
        // axis gives a negative sign. Rounding first keeps tiny float errors from turning a zero
        // offset into ±1.
        Assert.Equal(screenRight, Math.Sign(MathF.Round(screen.X - 270, 3)));
        Assert.Equal(screenDown, Math.Sign(MathF.Round(screen.Y - 480, 3)));
        Assert.Equal(5f, screen.Z, 3);
    }

    [Theory]
    [InlineData(0.3f, 0.2f, 4f)]
    [InlineData(-2f, 1f, 9f)]
    [InlineData(0f, -0.5f, 0.5f)]
    public void A_ray_through_a_points_screen_position_passes_through_the_point(float x, float y, float z)
    {
        _camera.transform.position = new Vector3(0.5f, 2f, -3f);
        _camera.transform.LookAt(new Vector3(0, 0, 1));
        var world = new Vector3(x, y, z);

        var screen = _camera.WorldToScreenPoint(world);
        var ray = _camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        // Finds the point on the ray nearest to the world point by projection; the distance
        // between the two is then the ray's error.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
    }

    /// <summary>
    /// Boxes are one unit wide, so partial overlap counts. At x = 1.9 the near edge is at 1.4 and
    /// still in view; at 2.3 it is at 1.8 and outside. The box at z = 150 lies beyond the far
    /// plane.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, true)]
    [InlineData(0, 0, -5, false)]
    [InlineData(0, 0, 150, false)]
    [InlineData(20, 0, 5, false)]
    [InlineData(1.9f, 0, 5, true)]
    [InlineData(2.3f, 0, 5, false)]
    public void Frustum_keeps_boxes_in_view_and_drops_boxes_outside(float x, float y, float z, bool visible)
    {
        var frustum = new Frustum(_camera.ViewMatrix * _camera.ProjectionMatrix(540f / 960f));
        var box = new Bounds(new Vector3(x, y, z) - new Vector3(0.5f), new Vector3(x, y, z) + new Vector3(0.5f));

        Assert.Equal(visible, frustum.Intersects(box));
    }
}
