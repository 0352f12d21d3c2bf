using System.Numerics;
using Vexhunt.Engine.Physics;
using Vexhunt.Engine.Scene;

namespace Vexhunt.Engine.Rendering;

#pragma warning disable IDE1006 // The scene vocabulary the game is written in: transform, gameObject, position, Color.red.

/// <summary>
/// A perspective camera looking along its object's forward axis. Screen points are window pixels with y down
/// from the top edge; the depth of a screen point is its distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.01f;

    public float FarClip { get; set; } = 100f;

    /// <summary>Bit mask of the layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;

    public Color BackgroundColor { get; set; } = new(0.02f, 0.03f, 0.07f);

    public bool IsMain { get; set; } = true;

    // Active cameras per scene, in activation order: asked for every frame, so not found by scanning the scene.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneGraph, List<Camera>> Active = new();

    /// <summary>The first active camera marked as main, or none.</summary>
    public static Camera? main
    {
        get
        {
            var scene = SceneGraph.CurrentOrNull;
            if (scene is null || !Active.TryGetValue(scene, out var cameras))
            {
                return null;
            }
            foreach (var camera in cameras)
            {
                if (camera.IsMain)
                {
                    return camera;
                }
            }
            return null;
        }
    }

    protected internal override void OnEnable() => Active.GetOrCreateValue(gameObject.Scene).Add(this);

    protected internal override void OnDisable()
    {
        if (Active.TryGetValue(gameObject.Scene, out var cameras))
        {
            cameras.Remove(this);
        }
    }

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    public Matrix4x4 ViewMatrix
    {
        get
        {
            var eye = transform.position;
            return Matrix4x4.CreateLookAtLeftHanded(eye, eye + transform.forward, transform.up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathF.PI / 180f, aspect, NearClip, FarClip);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (w, h) = ScreenSize();
        var clip = Vector4.Transform(new Vector4(world, 1), ViewMatrix * ProjectionMatrix(w / h));
        if (MathF.Abs(clip.W) < 1e-9f)
        {
            return new Vector3(float.NaN, float.NaN, 0);
        }
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * w, (1f - ndcY) * 0.5f * h, clip.W);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var (w, h) = ScreenSize();
        var ndcX = screen.X / w * 2f - 1f;
        var ndcY = 1f - screen.Y / h * 2f;
        Matrix4x4.Invert(ViewMatrix * ProjectionMatrix(w / h), out var inverse);
        var near = Unproject(new Vector4(ndcX, ndcY, 0f, 1f), inverse);
        var far = Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inverse);
        return new Ray(near, Vector3.Normalize(far - near));
    }

    private static Vector3 Unproject(Vector4 ndc, Matrix4x4 inverse)
    {
        var p = Vector4.Transform(ndc, inverse);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    private static (float W, float H) ScreenSize()
    {
        var host = Hosting.EngineHost.Current;
        return (Math.Max(1, host.ScreenWidth), Math.Max(1, host.ScreenHeight));
    }
}
