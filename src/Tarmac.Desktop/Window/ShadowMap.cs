using System.Numerics;
using Raylib_cs;

namespace Tarmac.Desktop;

/// <summary>
/// The sun's shadow map: a depth picture of the shadow casters seen along the sun from above a square of
/// ground ahead of the camera. The square moves in whole texels, so shadow edges stay still as the car
/// drives. Casters draw their back faces, which keeps a lit surface from shadowing itself.
/// </summary>
internal sealed class ShadowMap : IDisposable
{
    /// <summary>The sampler slot the map stays bound to for the whole frame; raylib's materials use the low ones.</summary>
    public const int Slot = 10;
    private const float Depth = 90f;

    private readonly uint _fbo;
    private readonly uint _depthTex;
    private readonly Shader _depth;
    private readonly int _camPos, _curved, _curvX, _curvY, _dist;
    private Raylib_cs.Material _material;

    public ShadowMap(int size, float halfExtent)
    {
        Size = size;
        HalfExtent = halfExtent;
        _fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_fbo);
        _depthTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Valid = Rlgl.FramebufferComplete(_fbo) && GlFlush.MakeShadowCompare(_depthTex);
        Rlgl.DisableFramebuffer();
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        Valid &= Raylib.IsShaderValid(_depth);
        _camPos = Raylib.GetShaderLocation(_depth, "camPos");
        _curved = Raylib.GetShaderLocation(_depth, "curved");
        _curvX = Raylib.GetShaderLocation(_depth, "curvatureX");
        _curvY = Raylib.GetShaderLocation(_depth, "curvatureY");
        _dist = Raylib.GetShaderLocation(_depth, "curveDist");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _depth;
    }

    public int Size { get; }
    /// <summary>Half the side of the square of ground the map covers, in metres.</summary>
    public float HalfExtent { get; }
    public bool Valid { get; }
    /// <summary>GL world to the map's clip space (raymath's layout, for the lit shader's lightVP).</summary>
    public Matrix4x4 LightViewProjection { get; private set; }
    public int Casters { get; private set; }
    public int CasterTriangles { get; private set; }

    /// <summary>The sun's view: its direction (GL space, pointing where the light goes) and the square's centre.</summary>
    public (Vector3 Eye, Vector3 Target, Vector3 Up) Place(Vector3 sunDir, Vector3 centre)
    {
        Vector3 d = Vector3.Normalize(sunDir);
        Vector3 up = MathF.Abs(d.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        Vector3 right = Vector3.Normalize(Vector3.Cross(d, up));
        up = Vector3.Cross(right, d);
        // Whole texels across the sun's view, so the picture does not crawl as the square moves.
        float texel = 2f * HalfExtent / Size;
        float x = MathF.Round(Vector3.Dot(centre, right) / texel) * texel;
        float y = MathF.Round(Vector3.Dot(centre, up) / texel) * texel;
        float z = Vector3.Dot(centre, d);
        Vector3 snapped = right * x + up * y + d * z;
        return (snapped - d * (Depth * 0.5f), snapped, up);
    }

    /// <summary>Whether a bounding sphere (GL space) can cast into the square.</summary>
    public static bool Reaches(Vector3 centre, float radius, Vector3 eye, Vector3 target, Vector3 up, float half)
    {
        Vector3 d = Vector3.Normalize(target - eye);
        Vector3 right = Vector3.Cross(d, up);
        Vector3 rel = centre - eye;
        float along = Vector3.Dot(rel, d);
        return MathF.Abs(Vector3.Dot(rel, right)) < half + radius && MathF.Abs(Vector3.Dot(rel, up)) < half + radius
            && along > -radius && along < Depth + radius;
    }

    public void Begin(Vector3 eye, Vector3 target, Vector3 up, Vector3 camEye, float curvX, float curvY, float curveDist)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, Size, Size);
        Rlgl.ClearScreenBuffers();
        // rlgl's matrix stack is one for both modes: set and restore the two matrices directly instead.
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelview = Rlgl.GetMatrixModelview();
        Matrix4x4 view = Raymath.MatrixLookAt(eye, target, up);
        Matrix4x4 proj = Raymath.MatrixOrtho(-HalfExtent, HalfExtent, -HalfExtent, HalfExtent, 0.5f, Depth);
        Rlgl.SetMatrixProjection(proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        LightViewProjection = Raymath.MatrixMultiply(view, proj);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(1);
        Casters = 0;
        CasterTriangles = 0;
        Raylib.SetShaderValue(_depth, _camPos, camEye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_depth, _curvX, curvX, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_depth, _curvY, curvY, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_depth, _dist, curveDist, ShaderUniformDataType.Float);
        _lastCurved = -1f;
    }

    private float _lastCurved;
    private Matrix4x4 _savedProjection, _savedModelview;

    public void Draw(Raylib_cs.Mesh mesh, Matrix4x4 glModel, bool curved)
    {
        float c = curved ? 1f : 0f;
        if (c != _lastCurved) Raylib.SetShaderValue(_depth, _curved, _lastCurved = c, ShaderUniformDataType.Float);
        Raylib.DrawMesh(mesh, _material, Matrix4x4.Transpose(glModel));
        Casters++;
        CasterTriangles += mesh.TriangleCount;
    }

    public void End(int screenWidth, int screenHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_savedModelview);
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
        Rlgl.ActiveTextureSlot(Slot);
        Rlgl.EnableTexture(_depthTex);
        Rlgl.ActiveTextureSlot(0);
    }

    public void Dispose()
    {
        Rlgl.UnloadFramebuffer(_fbo);
        Rlgl.UnloadTexture(_depthTex);
        Raylib.UnloadShader(_depth);
    }
}
