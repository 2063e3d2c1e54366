using System.Numerics;
using Raylib_cs;
using Somersault.Platform;
using Material = Raylib_cs.Material;

namespace Somersault.Desktop.Rendering;

internal enum MeshKind : byte { Cube, Sphere, Cylinder, Plane }

/// <summary>How a shape is shaded: values match the lit shader's "mode".</summary>
internal enum ShadeMode : byte { Matte = 0, Shiny = 1, Water = 2, Flat = 3 }

/// <summary>One mesh to draw: a unit mesh placed by a full world matrix (row-vector convention).</summary>
internal struct MeshInstance
{
    public Matrix4x4 Model;
    public Color Color;
    public MeshKind Mesh;
    public ShadeMode Mode;
}

/// <summary>Where the scene is seen from and how it is lit.</summary>
internal struct ViewSettings
{
    public Vector3 Position;
    public Vector3 Forward;
    public Vector3 Up;
    public float FieldOfView;
    public Rgba SkyTop;
    public Rgba SkyBottom;
    public Vector3 LightDirection;
}

/// <summary>
/// Draws the 3D layer: sky gradient, lit meshes with an optional shadow map, flat markings, particles,
/// then translucent water. Owns its GPU resources.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[4];
    private Material _lit;
    private Material _depth;
    private Shader _shader;
    private readonly bool _shaderValid;
    private RenderTexture2D _shadowMap;
    private int _shadowSize;
    private readonly Action<string> _log;
    private readonly int _locLightDir, _locViewPos, _locSky, _locGround, _locMode, _locUseShadow, _locTexel, _locShadowMap, _locLightVp, _locTime, _locFog;
    private int _currentMode = -1;

    public SceneRenderer(int shadowMapSize, Action<string> log)
    {
        _meshes[(int)MeshKind.Cube] = Raylib.GenMeshCube(1f, 1f, 1f);
        _meshes[(int)MeshKind.Sphere] = Raylib.GenMeshSphere(0.5f, 14, 18);
        _meshes[(int)MeshKind.Cylinder] = Raylib.GenMeshCylinder(0.5f, 1f, 20);
        _meshes[(int)MeshKind.Plane] = Raylib.GenMeshPlane(1f, 1f, 1, 1);

        _shader = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _shaderValid = Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        if (!_shaderValid) log("the lighting shader did not compile; drawing unlit");
        _lit = Raylib.LoadMaterialDefault();
        _depth = Raylib.LoadMaterialDefault();
        if (_shaderValid)
        {
            _lit.Shader = _shader;
            _locLightDir = Raylib.GetShaderLocation(_shader, "lightDir");
            _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
            _locSky = Raylib.GetShaderLocation(_shader, "skyColor");
            _locGround = Raylib.GetShaderLocation(_shader, "groundColor");
            _locMode = Raylib.GetShaderLocation(_shader, "mode");
            _locUseShadow = Raylib.GetShaderLocation(_shader, "useShadow");
            _locTexel = Raylib.GetShaderLocation(_shader, "shadowTexel");
            _locShadowMap = Raylib.GetShaderLocation(_shader, "shadowMap");
            _locLightVp = Raylib.GetShaderLocation(_shader, "lightVP");
            _locTime = Raylib.GetShaderLocation(_shader, "time");
            _locFog = Raylib.GetShaderLocation(_shader, "fogColor");
        }

        _log = log;
        SetShadowMapSize(shadowMapSize);
    }

    public bool ShadowsOn => _shadowSize > 0;

    /// <summary>Shadow map edge in texels, 0 for none; a new size takes effect from the next frame.</summary>
    public void SetShadowMapSize(int size)
    {
        size = _shaderValid ? Math.Max(0, size) : 0;
        if (size == _shadowSize) return;
        UnloadShadowMap();
        _shadowSize = size;
        if (_shadowSize == 0) return;
        _shadowMap = LoadShadowMap(_shadowSize);
        if (_shadowMap.Id == 0)
        {
            _log("shadow maps are not supported here; drawing without shadows");
            _shadowSize = 0;
        }
    }

    private void UnloadShadowMap()
    {
        if (_shadowSize == 0) return;
        Rlgl.UnloadTexture(_shadowMap.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadowMap.Id);
        _shadowMap = default;
        _shadowSize = 0;
    }

    private static RenderTexture2D LoadShadowMap(int size)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return target;
        target.Texture.Width = size;
        target.Texture.Height = size;
        Rlgl.EnableFramebuffer(target.Id);
        target.Depth.Id = Rlgl.LoadTextureDepth(size, size, false);
        target.Depth.Width = size;
        target.Depth.Height = size;
        target.Depth.Format = (PixelFormat)19;
        target.Depth.Mipmaps = 1;
        Rlgl.FramebufferAttach(target.Id, target.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(target.Id);
            return default;
        }
        return target;
    }

    public static Camera3D ToCamera(in ViewSettings view) => new()
    {
        Position = view.Position,
        Target = view.Position + view.Forward,
        Up = view.Up,
        FovY = view.FieldOfView,
        Projection = CameraProjection.Perspective,
    };

    /// <summary>How far above the horizon, in window heights, the sky reaches its top colour.</summary>
    private const float SkyDepth = 0.75f;

    /// <summary>
    /// The sky over the whole window; drawn first. It runs from its horizon colour at the horizon to its top
    /// colour <see cref="SkyDepth"/> of the window above it, so a camera looking down over a rooftop sees the
    /// hazy low sky at the window's top edge rather than a band of the zenith's colour over the horizon's.
    /// </summary>
    public static void DrawSky(in ViewSettings view, int width, int height)
    {
        float horizon = HorizonRow(view, height);
        Color top = view.SkyTop.ToColor(), bottom = view.SkyBottom.ToColor();
        float reach = SkyDepth * height;
        float full = horizon - reach;
        // Above the row where the top colour is reached: the top colour; then the gradient down to the horizon;
        // below it the horizon colour (the ground covers it).
        int a = Math.Clamp((int)MathF.Floor(full), 0, height);
        int b = Math.Clamp((int)MathF.Ceiling(horizon), 0, height);
        if (a > 0) Raylib.DrawRectangle(0, 0, width, a, top);
        if (b > a)
        {
            Color from = Raylib.ColorLerp(top, bottom, Math.Clamp((a - full) / reach, 0f, 1f));
            Color to = Raylib.ColorLerp(top, bottom, Math.Clamp((b - full) / reach, 0f, 1f));
            Raylib.DrawRectangleGradientV(0, a, width, b - a, from, to);
        }
        if (b < height) Raylib.DrawRectangle(0, b, width, height - b, bottom);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The window row (from the top) where the view's level horizon falls: above the window (negative) when the
    /// camera looks steeply down, below it when it looks up.
    /// </summary>
    public static float HorizonRow(in ViewSettings view, int height)
    {
        Vector3 forward = view.Forward.LengthSquared() > 1e-12f ? Vector3.Normalize(view.Forward) : Vector3.UnitZ;
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float halfFov = Math.Clamp(view.FieldOfView, 1f, 179f) * MathF.PI / 360f;
        // The level horizon's height on the image plane, from -1 (bottom edge) to 1 (top edge).
        float ndc = -MathF.Tan(Math.Clamp(pitch, -1.55f, 1.55f)) / MathF.Tan(halfFov);
        return (1f - ndc) * 0.5f * height;
    }

    /// <summary>Renders the shadow map; call inside BeginDrawing before the 3D pass.</summary>
    public void DrawShadowPass(in ViewSettings view, ReadOnlySpan<MeshInstance> meshes)
    {
        if (_shadowSize == 0) return;
        Vector3 forward = new(view.Forward.X, 0f, view.Forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        Vector3 focus = view.Position + forward * 14f;
        focus.Y = MathF.Max(0f, view.Position.Y - 8f);
        Vector3 dir = LightDirection(view);
        var lightCamera = new Camera3D
        {
            Position = focus - dir * 60f,
            Target = focus,
            Up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY,
            FovY = 56f,
            Projection = CameraProjection.Orthographic,
        };

        Raylib.BeginTextureMode(_shadowMap);
        Raylib.ClearBackground(Color.White);
        Raylib.BeginMode3D(lightCamera);
        Matrix4x4 lightView = Rlgl.GetMatrixModelview();
        Matrix4x4 lightProjection = Rlgl.GetMatrixProjection();
        foreach (ref readonly MeshInstance m in meshes)
        {
            if (m.Mode is ShadeMode.Water or ShadeMode.Flat) continue;
            Raylib.DrawMesh(_meshes[(int)m.Mesh], _depth, Convert.ToRaylib(m.Model));
        }
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.SetShaderValueMatrix(_shader, _locLightVp, Raymath.MatrixMultiply(lightView, lightProjection));
    }

    private static Vector3 LightDirection(in ViewSettings view) =>
        view.LightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(view.LightDirection) : Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

    /// <summary>Draws opaque shapes and markings; call between BeginMode3D and <see cref="DrawTranslucent"/>.</summary>
    public void DrawOpaque(in ViewSettings view, ReadOnlySpan<MeshInstance> meshes, float time)
    {
        if (_shaderValid)
        {
            Vector3 dir = LightDirection(view);
            Vector3 sky = view.SkyTop.Rgb();
            Vector3 ground = view.SkyBottom.Rgb() * 0.6f;
            Raylib.SetShaderValue(_shader, _locLightDir, &dir, ShaderUniformDataType.Vec3);
            Vector3 eye = view.Position;
            Raylib.SetShaderValue(_shader, _locViewPos, &eye, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locSky, &sky, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locGround, &ground, ShaderUniformDataType.Vec3);
            Raylib.SetShaderValue(_shader, _locTime, &time, ShaderUniformDataType.Float);
            Vector3 fog = view.SkyBottom.Rgb();
            Raylib.SetShaderValue(_shader, _locFog, &fog, ShaderUniformDataType.Vec3);
            int useShadow = _shadowSize > 0 ? 1 : 0;
            Raylib.SetShaderValue(_shader, _locUseShadow, &useShadow, ShaderUniformDataType.Int);
            if (_shadowSize > 0)
            {
                float texel = 1f / _shadowSize;
                Raylib.SetShaderValue(_shader, _locTexel, &texel, ShaderUniformDataType.Float);
                // Slot 10 stays clear of the material's own texture slots.
                int slot = 10;
                Rlgl.EnableShader(_shader.Id);
                Rlgl.ActiveTextureSlot(slot);
                Rlgl.EnableTexture(_shadowMap.Depth.Id);
                Rlgl.SetUniform(_locShadowMap, &slot, (int)ShaderUniformDataType.Int, 1);
                Rlgl.ActiveTextureSlot(0);
            }
            _currentMode = -1;
        }
        var cone = new ViewCone(view, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _cone = cone;
        foreach (ref readonly MeshInstance m in meshes)
            if (m.Mode != ShadeMode.Water && cone.MaySee(m.Model)) DrawMesh(m);
    }

    private ViewCone _cone;

    /// <summary>
    /// A cone round the view that holds the whole frustum. A mesh whose bounding sphere lies outside it is
    /// not sent to the GPU: a landscape puts much of itself behind or beside the camera, and every draw call
    /// costs, most of all on a software renderer.
    /// </summary>
    private readonly struct ViewCone
    {
        private readonly Vector3 _eye;
        private readonly Vector3 _forward;
        private readonly float _halfAngle;
        private readonly bool _valid;

        public ViewCone(in ViewSettings view, int width, int height)
        {
            _eye = view.Position;
            _valid = view.Forward.LengthSquared() > 1e-8f && width > 0 && height > 0;
            _forward = _valid ? Vector3.Normalize(view.Forward) : Vector3.UnitZ;
            float aspect = _valid ? (float)width / height : 1f;
            float tanHalf = MathF.Tan(Math.Clamp(view.FieldOfView, 1f, 170f) * MathF.PI / 360f);
            _halfAngle = MathF.Atan(tanHalf * MathF.Sqrt(1f + aspect * aspect));
        }

        public bool MaySee(in Matrix4x4 model)
        {
            if (!_valid) return true;
            // The unit meshes fit the unit cube round the origin: half the scaled cube's diagonal bounds them.
            float sx = model.M11 * model.M11 + model.M12 * model.M12 + model.M13 * model.M13;
            float sy = model.M21 * model.M21 + model.M22 * model.M22 + model.M23 * model.M23;
            float sz = model.M31 * model.M31 + model.M32 * model.M32 + model.M33 * model.M33;
            float radius = 0.5f * MathF.Sqrt(sx + sy + sz);
            Vector3 d = new Vector3(model.M41, model.M42, model.M43) - _eye;
            float distance = d.Length();
            if (distance <= radius) return true;
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(d, _forward) / distance, -1f, 1f));
            return angle - MathF.Asin(radius / distance) <= _halfAngle;
        }
    }

    /// <summary>Water and other see-through surfaces, after everything opaque.</summary>
    /// <summary>A translucent body over the scene (the best attempt's ghost): seen through, and hiding nothing behind it.</summary>
    public void DrawGhost(ReadOnlySpan<MeshInstance> meshes)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ref readonly MeshInstance m in meshes)
            if (_cone.MaySee(m.Model)) DrawMesh(m);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void DrawTranslucent(ReadOnlySpan<MeshInstance> meshes)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (ref readonly MeshInstance m in meshes)
            if (m.Mode == ShadeMode.Water && _cone.MaySee(m.Model)) DrawMesh(m);
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// Starts the 3D pass. The game's world is left-handed (looking along +Z, +X is to the right) while GL is
    /// right-handed, so the projection mirrors X and the front faces flip with it.
    /// </summary>
    public static void BeginScene(in ViewSettings view)
    {
        Raylib.BeginMode3D(ToCamera(view));
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.Scalef(-1f, 1f, 1f);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.SetCullFace(0);
    }

    /// <summary>Ends the 3D pass and unbinds the shadow map so 2D drawing starts from a clean state.</summary>
    public void EndScene()
    {
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        if (_shadowSize == 0) return;
        Rlgl.ActiveTextureSlot(10);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawMesh(in MeshInstance m)
    {
        if (_shaderValid && (int)m.Mode != _currentMode)
        {
            int mode = (int)m.Mode;
            Raylib.SetShaderValue(_shader, _locMode, &mode, ShaderUniformDataType.Int);
            _currentMode = mode;
        }
        _lit.Maps[(int)MaterialMapIndex.Albedo].Color = m.Color;
        Raylib.DrawMesh(_meshes[(int)m.Mesh], _lit, Convert.ToRaylib(m.Model));
    }

    public void Dispose()
    {
        foreach (Mesh mesh in _meshes) Raylib.UnloadMesh(mesh);
        UnloadShadowMap();
        if (_shaderValid) Raylib.UnloadShader(_shader);
    }
}
