using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Hosting;

/// <summary>Draws one frame of the scene: the cameras' view of the world, then the user interface.</summary>
public interface IRenderer
{
    void Render(SceneGraph scene);
}

public sealed class NullRenderer : IRenderer
{
    public void Render(SceneGraph scene) { }
}
