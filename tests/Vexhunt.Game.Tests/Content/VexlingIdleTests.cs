/*
 * Tests that VexlingIdle poses a body only while the camera can draw it. The pose is read from the
 * local rotation and position of a child object, and one HeadlessHost advances the frames for both
 * bodies. Once the camera has moved, a newly made body is the measure for the one that was held
 * still.
 */
using System.Numerics;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;
using Vexhunt.Game.Content;

namespace Vexhunt.Game.Tests.Content;

public class VexlingIdleTests
{
    private readonly HeadlessHost _host = new();

    private static Transform Body(Vector3 at)
    {
        var root = new GameObject("Vexling");
        root.transform.position = at;
        var body = new GameObject("Body", root.transform);
        body.AddComponent(new VexlingIdle { Tilt = 12f });
        return body.transform;
    }

    [Fact]
    public void A_body_beyond_what_the_camera_draws_holds_still_and_takes_the_clocks_pose_when_the_camera_comes_near()
    {
        // With the camera at the origin the near body is about 5.8 away and the far one about 95,
        // past the clip of 20. Moving the camera to z 90 brings the far one to 5.8.
        var camera = new GameObject("Camera").AddComponent(new Camera { FarClip = 20f });
        var near = Body(new Vector3(3, 0, 5));
        var far = Body(new Vector3(3, 0, 95));
        _host.Step();
        var (nearBefore, farBefore) = (near.localRotation, far.localRotation);

        _host.Step(10);

        Assert.NotEqual(nearBefore, near.localRotation);
        Assert.Equal(farBefore, far.localRotation);

        camera.transform.position = new Vector3(0, 0, 90);
        // Made where the far one stands, so with its phase: both are posed by the clock in the same frame.
        var fresh = Body(new Vector3(3, 0, 95));
        _host.Step();

        Assert.NotEqual(farBefore, far.localRotation);
        Assert.Equal(fresh.localRotation, far.localRotation);
        Assert.Equal(fresh.localPosition, far.localPosition);
    }
}
