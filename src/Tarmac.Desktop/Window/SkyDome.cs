using System.Numerics;
using Raylib_cs;
using Camera = Tarmac.Engine.Rendering.Camera;

namespace Tarmac.Desktop;

/// <summary>
/// The colours of a scene's sky and the fog that fades its distance into the horizon. Each scene's look comes
/// from its camera: the background colour is the horizon (a pale blue day, a sandy haze, a violet dusk), the
/// zenith a deeper shade of it, and the fog closes in over the far part of the camera's range.
/// </summary>
internal readonly record struct SkyLook(Vector3 Zenith, Vector3 Horizon, Vector3 Ground, Vector3 FogRange)
{
    public static SkyLook For(Camera cam)
    {
        var c = new Vector3(cam.ClearColor.R, cam.ClearColor.G, cam.ClearColor.B);
        Vector3 horizon = Vector3.Lerp(c, Vector3.One, 0.18f);
        Vector3 zenith = Vector3.Clamp(new Vector3(c.X * 0.62f, c.Y * 0.74f, c.Z * 0.92f + 0.04f), Vector3.Zero, Vector3.One);
        Vector3 ground = c * 0.55f;
        float far = MathF.Max(cam.FarClip, cam.NearClip + 1f);
        float start = far * 0.3f, end = far * 0.95f;
        return new SkyLook(zenith, horizon, ground, new Vector3(start, 1f / (end - start), 0.85f));
    }
}

/// <summary>A dome about the eye, drawn at the far plane with the sky shader.</summary>
internal sealed class SkyDome : IDisposable
{
    private readonly Raylib_cs.Mesh _mesh;
    private Raylib_cs.Material _material;
    private readonly int _zenith, _horizon, _ground, _sunDir, _sunColor;

    public SkyDome()
    {
        _mesh = Raylib.GenMeshSphere(1f, 32, 32);
        Shader sh = Raylib.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Raylib.IsShaderValid(sh)) throw new InvalidOperationException("The sky shader did not compile.");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = sh;
        _zenith = Raylib.GetShaderLocation(sh, "skyZenith");
        _horizon = Raylib.GetShaderLocation(sh, "skyHorizon");
        _ground = Raylib.GetShaderLocation(sh, "skyGround");
        _sunDir = Raylib.GetShaderLocation(sh, "sunDir");
        _sunColor = Raylib.GetShaderLocation(sh, "sunColor");
    }

    /// <summary>The dome, then the sun as a glow far out along its light, behind whatever stands in front.</summary>
    public void Draw(SkyLook look, Vector3 sunDir, Vector3 sunColor, Camera3D eye, Texture2D glow, float far)
    {
        Shader sh = _material.Shader;
        Raylib.SetShaderValue(sh, _zenith, look.Zenith, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _horizon, look.Horizon, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _ground, look.Ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _sunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_mesh, _material, Raylib_cs.Raymath.MatrixTranslate(eye.Position.X, eye.Position.Y, eye.Position.Z));
        Rlgl.DrawRenderBatchActive();
        if (-sunDir.Y > -0.05f)
        {
            float d = far * 0.9f;
            Vector3 at = eye.Position - Vector3.Normalize(sunDir) * d;
            Rlgl.DisableDepthMask();
            Raylib.DrawBillboard(eye, glow, at, d * 0.09f, new Color(255, 250, 225, 255));
            Raylib.DrawBillboard(eye, glow, at, d * 0.03f, new Color(255, 255, 245, 255));
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        Raylib.UnloadMesh(_mesh);
        Raylib.UnloadShader(_material.Shader);
    }
}
