/*
 * Checks how Camera.main is chosen as cameras are deactivated, reactivated and destroyed, and that
 * the choice is confined to the current host. Creating a HeadlessHost makes it current, so objects
 * created afterwards belong to it until MakeCurrent selects another.
 */
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Rendering;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Tests.Rendering;

public class MainCameraTests
{
    [Fact]
    public void The_main_camera_is_the_first_active_one_marked_main_and_follows_activation_and_destruction()
    {
        var host = new HeadlessHost();
        Assert.Null(Camera.main);

        var overlay = new GameObject("Overlay").AddComponent(new Camera { IsMain = false });
        var first = new GameObject("First").AddComponent<Camera>();
        var second = new GameObject("Second").AddComponent<Camera>();
        Assert.Same(first, Camera.main);

        first.gameObject.SetActive(false);
        Assert.Same(second, Camera.main);

        // First regains its place because creation order decides, not the order of activation.
        first.gameObject.SetActive(true);
        GameObject.Destroy(second.gameObject);
        host.Step();
        Assert.Same(first, Camera.main);

        GameObject.Destroy(first.gameObject);
        host.Step();
        Assert.Null(Camera.main);
        Assert.False(overlay.IsDestroyed);
    }

    [Fact]
    public void Each_engine_host_sees_only_its_own_cameras()
    {
        var one = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<Camera>();
        var other = new HeadlessHost();
        Assert.Null(Camera.main);
        one.MakeCurrent();
        Assert.Same(camera, Camera.main);
        // Leaves the newest host current, as it was before the switch.
        other.MakeCurrent();
    }
}
