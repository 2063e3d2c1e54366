/*
 * Turns a scene graph into a flat list of mesh instances and one camera view for each frame.
 * Collect clears the last frame's results, walks the active objects from parent to child, and
 * leaves behind the meshes, the chosen camera and the advanced particle bursts. TrackCamera then
 * takes the pose of the camera that walk chose, and View blends the poses it kept, so a frame runs
 * Collect, TrackCamera, View.
 */
using System.Numerics;
using Somersault.Desktop.Hosting;
using Somersault.Platform;
using GameMaterial = Somersault.Platform.Material;

namespace Somersault.Desktop.Rendering;

/// <summary>Where to draw an object that a physics body moves: between its last two step poses.</summary>
public interface IPoseSource
{
    /// <summary>
    /// On false the collector draws the object at its transform's own pose; on true both out values
    /// replace it, while scale still comes from the transforms.
    /// </summary>
    bool TryGetDrawPose(IGameObject obj, out Vector3 position, out Quaternion rotation);
}

/// <summary>
/// Walks the scene once per frame and turns every visible object's shapes into mesh instances, finds the
/// drawing camera, and advances particle bursts. Reuses its buffers: steady frames allocate nothing.
/// </summary>
internal sealed class SceneCollector
{
    private MeshInstance[] _meshes = new MeshInstance[256];
    private int _count;
    private ICamera? _camera;
    private IGameObject? _cameraObject;
    private int _cameraDepth;

    /// <summary>
    /// A window onto the reused buffer, so read it before the next Collect, which overwrites the
    /// same entries.
    /// </summary>
    public ReadOnlySpan<MeshInstance> Meshes => _meshes.AsSpan(0, _count);
    public ParticleBursts Particles { get; } = new();

    /// <summary>The drawing camera: the active one with the highest depth; null when the scene has none.</summary>
    public ICamera? Camera => _camera;

    /// <summary>
    /// The camera the two kept poses belong to. When it differs from the collected camera, the
    /// poses say nothing about the one being drawn.
    /// </summary>
    private IGameObject? _historyCamera;
    private Vector3 _previousPosition, _currentPosition;
    private Quaternion _previousRotation = Quaternion.Identity, _currentRotation = Quaternion.Identity;
    private float _fraction = 1f;

    /// <summary>
    /// Follows the drawing camera across physics steps so it can be drawn between its last two step poses,
    /// in step with the bodies it follows. A camera moved outside the steps is drawn where it is.
    /// </summary>
    public void TrackCamera(int stepsLastFrame, float fraction)
    {
        if (_cameraObject is null)
        {
            // Dropping the history makes a camera that comes back start from its own pose instead
            // of blending from an old one.
            _historyCamera = null;
            return;
        }
        ITransform t = _cameraObject.Transform;
        Vector3 position = t.Position;
        Quaternion rotation = t.Rotation;
        if (!ReferenceEquals(_historyCamera, _cameraObject))
        {
            _historyCamera = _cameraObject;
            // Equal poses make the blend give this very place at any fraction, so a change of
            // camera cuts and does not glide across the scene.
            _previousPosition = _currentPosition = position;
            _previousRotation = _currentRotation = rotation;
        }
        else if (stepsLastFrame > 0)
        {
            _previousPosition = _currentPosition;
            _previousRotation = _currentRotation;
            _currentPosition = position;
            _currentRotation = rotation;
        }
        else if (position != _currentPosition || rotation != _currentRotation)
        {
            // No step ran, yet the camera moved: both poses take the new place, or the picture
            // would lag behind by a blend.
            _previousPosition = _currentPosition = position;
            _previousRotation = _currentRotation = rotation;
        }
        _fraction = Math.Clamp(fraction, 0f, 1f);
    }

    public ViewSettings View(float aspect)
    {
        // Without a camera the scene still gets a fixed view: 3 up, 8 back, looking slightly down
        // along +Z.
        if (_camera is null || _cameraObject is null)
            return new ViewSettings
            {
                Position = new Vector3(0f, 3f, -8f),
                Forward = Vector3.Normalize(new Vector3(0f, -0.25f, 1f)),
                Up = Vector3.UnitY,
                FieldOfView = 60f,
                SkyTop = new Rgba(0.35f, 0.6f, 0.95f),
                SkyBottom = new Rgba(0.85f, 0.92f, 1f),
                LightDirection = new Vector3(-0.4f, -1f, 0.5f),
            };
        Vector3 eye = _cameraObject.Transform.Position;
        Quaternion turn = _cameraObject.Transform.Rotation;
        // A camera chosen since the last TrackCamera has no history yet and is drawn at its
        // transform.
        if (ReferenceEquals(_historyCamera, _cameraObject))
        {
            eye = Vector3.Lerp(_previousPosition, _currentPosition, _fraction);
            turn = Quaternion.Slerp(_previousRotation, _currentRotation, _fraction);
        }
        return new ViewSettings
        {
            Position = eye,
            Forward = Vector3.Transform(Vector3.UnitZ, turn),
            Up = Vector3.Transform(Vector3.UnitY, turn),
            FieldOfView = Math.Clamp(_camera.FieldOfView, 1f, 170f),
            SkyTop = _camera.SkyTop,
            SkyBottom = _camera.SkyBottom,
            LightDirection = _camera.LightDirection,
        };
    }

    public void Collect(ISceneGraph scene, IPoseSource? poses, float gameDeltaTime)
    {
        _count = 0;
        _camera = null;
        _cameraObject = null;
        _cameraDepth = int.MinValue;
        Particles.BeginFrame();
        for (int i = 0; i < scene.RootCount; i++)
        {
            IGameObject root = scene.Root(i);
            if (root.ActiveSelf) Visit(scene, root, poses, gameDeltaTime);
        }
        // Must follow the whole walk: a burst whose effect the walk did not reach counts as gone.
        Particles.Sweep();
    }

    private void Visit(ISceneGraph scene, IGameObject obj, IPoseSource? poses, float dt)
    {
        // Returning here skips the children too, so an inactive parent hides the shapes, cameras
        // and effects of its whole subtree.
        if (!obj.ActiveSelf || !obj.IsAlive) return;
        ITransform t = obj.Transform;
        int shapes = scene.ShapeCount(obj);
        ICamera? camera = obj.GetComponent<ICamera>();
        // Only a strictly higher depth wins, so among equals the first one walked stays: depths 0,
        // 5, 5 give the second camera. The null test lets the first camera in whatever its depth.
        if (camera is not null && (_camera is null || camera.Depth > _cameraDepth))
        {
            _camera = camera;
            _cameraObject = obj;
            _cameraDepth = camera.Depth;
        }
        IParticleEffect? effect = obj.GetComponent<IParticleEffect>();
        if (effect is not null) Particles.Update(effect, t.Position, dt);
        if (shapes > 0)
        {
            Vector3 position;
            Quaternion rotation;
            if (poses is null || !poses.TryGetDrawPose(obj, out position, out rotation))
            {
                position = t.Position;
                rotation = t.Rotation;
            }
            // Row vectors apply the left matrix first: scale, turn, move. With scale 2 and
            // position 10, a point at 1 lands at 12; moving first would give 22.
            Matrix4x4 world = Matrix4x4.CreateScale(WorldScale(t)) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            for (int i = 0; i < shapes; i++)
            {
                IShape shape = scene.Shape(obj, i);
                if (shape.Visible) Add(shape, world);
            }
        }
        for (int i = 0; i < t.ChildCount; i++) Visit(scene, t.GetChild(i).GameObject, poses, dt);
    }

    /// <summary>
    /// Multiplies the local scales component by component up to the root, without regard to
    /// rotations between them: a child of 3 under a parent of 2 gives 6.
    /// </summary>
    private static Vector3 WorldScale(ITransform t)
    {
        Vector3 scale = t.LocalScale;
        for (ITransform? p = t.Parent; p is not null; p = p.Parent) scale *= p.LocalScale;
        return scale;
    }

    private void Add(IShape shape, in Matrix4x4 world)
    {
        Vector3 size = shape.Size;
        Vector3 offset = shape.Offset;
        var color = shape.Color.ToColor();
        ShadeMode mode = shape.Material switch
        {
            GameMaterial.Shiny => ShadeMode.Shiny,
            GameMaterial.Water => ShadeMode.Water,
            GameMaterial.Flat => ShadeMode.Flat,
            _ => ShadeMode.Matte,
        };
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                Push(MeshKind.Cube, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world, color, mode);
                break;
            case ShapeKind.Sphere:
                Push(MeshKind.Sphere, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world, color, mode);
                break;
            case ShapeKind.Cylinder:
                Push(MeshKind.Cylinder, CylinderBase * Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(offset) * world, color, mode);
                break;
            case ShapeKind.Plane:
            {
                // Size.Y plays no part in a plane. The lift below goes into the finished matrix's
                // translation, so it is in world units whatever the object's scale or turn.
                Matrix4x4 m = Matrix4x4.CreateScale(size.X, 1f, size.Z) * Matrix4x4.CreateTranslation(offset) * world;
                // Markings lie on the ground they mark: lift them a little so they never fight it for depth.
                if (mode == ShadeMode.Flat) m.M42 += 0.012f;
                Push(MeshKind.Plane, m, color, mode);
                break;
            }
            case ShapeKind.Capsule:
            {
                // Size.Y is the full height, caps included. Size (1, 3, 1) gives d = 1 and body =
                // 2: a cylinder from -1 to 1 with caps centred at its ends, reaching 1.5 each way.
                float d = MathF.Max(size.X, size.Z);
                float body = MathF.Max(0f, size.Y - d);
                Matrix4x4 place = Matrix4x4.CreateTranslation(offset) * world;
                if (body > 0f)
                    Push(MeshKind.Cylinder, CylinderBase * Matrix4x4.CreateScale(size.X, body, size.Z) * place, color, mode);
                // A capsule lower than it is wide has no cylinder, and its caps flatten to Size.Y:
                // at (1, 0.5, 1) both lie at the centre, 0.5 high.
                Matrix4x4 cap = Matrix4x4.CreateScale(size.X, MathF.Min(d, size.Y), size.Z);
                Push(MeshKind.Sphere, cap * Matrix4x4.CreateTranslation(0f, body * 0.5f, 0f) * place, color, mode);
                Push(MeshKind.Sphere, cap * Matrix4x4.CreateTranslation(0f, -body * 0.5f, 0f) * place, color, mode);
                break;
            }
        }
    }

    // The cylinder mesh stands on y = 0; shapes are centred on their offset.
    private static readonly Matrix4x4 CylinderBase = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);

    private void Push(MeshKind mesh, in Matrix4x4 model, Raylib_cs.Color color, ShadeMode mode)
    {
        // Doubling keeps what this frame has already pushed, and the larger buffer stays for later
        // frames.
        if (_count == _meshes.Length) Array.Resize(ref _meshes, _count * 2);
        _meshes[_count++] = new MeshInstance { Model = model, Color = color, Mesh = mesh, Mode = mode };
    }
}
