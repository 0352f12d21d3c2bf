using Vexhunt.Engine.Scene;

namespace Vexhunt.Game.Tests.Hud;

internal static class ComponentQueries
{
    /// <summary>Components under the object that are not waiting for their end-of-frame destruction.</summary>
    public static List<T> GetComponentsOfLive<T>(this Component root) where T : Component =>
        root.gameObject.GetComponentsInChildren<T>(includeInactive: true).Where(c => !c.IsDestroyed).ToList();
}
