using System.Numerics;
using Raylib_cs;
using EngineMaterial = Vexhunt.Engine.Rendering.Material;
using MaterialStyle = Vexhunt.Engine.Rendering.MaterialStyle;

namespace Vexhunt.Engine.Raylib.Drawing;

/// <summary>
/// The one shader of the 3D scene: vertex colours times the material colour, a fixed light from above for shaded
/// materials (so walls and roofs read apart), and emission that brightens the surface in its own colour (adding the
/// plain material colour would turn every glowing street white).
/// </summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragColor = vertexColor;
            fragNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform float emission;
        uniform float shaded;
        uniform vec3 towardLight;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            float light = 1.0;
            if (shaded > 0.5)
            {
                float facing = max(dot(normalize(fragNormal), towardLight), 0.0);
                light = 0.5 + 0.5 * facing;
            }
            vec3 rgb = base.rgb * (light + emission);
            finalColor = vec4(min(rgb, vec3(1.0)), base.a);
        }
        """;

    /// <summary>From above, a little from the south-east: roofs brightest, south and east walls next.</summary>
    private static readonly Vector3 TowardLight = Vector3.Normalize(new Vector3(0.35f, 1f, -0.55f));

    private readonly int _emission;
    private readonly int _shaded;
    private Material _material;

    public SurfaceShader()
    {
        var shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        _material = Rl.LoadMaterialDefault();
        _material.Shader = shader;
        _emission = Rl.GetShaderLocation(shader, "emission");
        _shaded = Rl.GetShaderLocation(shader, "shaded");
        var toward = Rl.GetShaderLocation(shader, "towardLight");
        Rl.SetShaderValue(shader, toward, TowardLight, ShaderUniformDataType.Vec3);
    }

    /// <summary>The raylib material, as set up by the last <see cref="Prepare"/>.</summary>
    public Material Prepared => _material;

    /// <summary>Sets up <see cref="Prepared"/> for one engine material.</summary>
    public void Prepare(EngineMaterial material)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = material.Color.ToRaylib();
        Rl.SetShaderValue(_material.Shader, _emission, material.Emission, ShaderUniformDataType.Float);
        Rl.SetShaderValue(_material.Shader, _shaded, material.Style == MaterialStyle.Shaded ? 1f : 0f, ShaderUniformDataType.Float);
    }

    public void Dispose() => Rl.UnloadMaterial(_material);
}
