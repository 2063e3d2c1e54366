using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Rendering;
using Somersault.Engine;
using Somersault.Levels;
using Somersault.Platform;

namespace Somersault.Desktop.Studio;

/// <summary>
/// The studio's two camera views: the level's scene, built still in an engine of its own, drawn by the game's own
/// renderer from where the camera will be at a landing on the goal and at a crash on the first obstacle. Drawn
/// again after an edit (during a drag, a few times a second).
/// </summary>
internal sealed partial class StudioMode
{
    private GameEngine? _previewEngine;
    private readonly SceneCollector _previewCollector = new();
    private double _previewAt = -10;

    /// <summary>Draws the camera views into their textures when the level has changed since they were drawn.</summary>
    private void RenderPreviews()
    {
        if (!_previewsMade)
        {
            _landingView = Raylib.LoadRenderTexture((int)_landingRect.Width, (int)_landingRect.Height);
            _crashView = Raylib.LoadRenderTexture((int)_crashRect.Width, (int)_crashRect.Height);
            _previewsMade = true;
        }
        LevelFile l = _level.Level;
        if (_previewRevision == _level.Revision && ReferenceEquals(_previewLevel, l)) return;
        // The map's threads need the processor more than a picture does: while a drag goes on, a few a second.
        if (_drag is not null && _now - _previewAt < 0.3) return;
        (_previewRevision, _previewLevel, _previewAt) = (_level.Revision, l, _now);

        _previewEngine?.Dispose();
        _previewEngine = _host.StillEngine(l);
        var scene = new EngineView(_previewEngine);
        scene.Refresh();
        _previewCollector.Collect(scene, null, 0f);
        // The camera keeps its offset from the body: at the goal for the landing view, at the first obstacle for the crash view.
        Vector3 crashAt = l.Obstacles.Count > 0 ? l.Obstacles[0].Position
            : l.Props.FirstOrDefault(p => p.Role == PropRole.Obstacle)?.Block.Position ?? l.Goal.Position;
        Preview(_landingView, l, l.Goal.Position + l.Camera.LandingView - l.Character.Position);
        Preview(_crashView, l, crashAt + l.Camera.CrashView - l.Character.Position);
    }

    private void Blit(RenderTexture2D target, Rectangle at, string label)
    {
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height);
        Raylib.DrawTexturePro(target.Texture, source, at, Vector2.Zero, 0f, Color.White);
        Raylib.DrawRectangleLinesEx(at, 1f, Color.Black);
        Raylib.DrawRectangleRec(new Rectangle(at.X, at.Y, 110, 18), new Color(0, 0, 0, 140));
        Text(label, at.X + 4, at.Y + 2, 14, Color.RayWhite);
    }

    private void Preview(RenderTexture2D target, LevelFile l, Vector3 eye)
    {
        Quaternion turn = Euler.ToQuaternion(l.Camera.Rotation);
        var view = new ViewSettings
        {
            Position = eye,
            Forward = Vector3.Transform(Vector3.UnitZ, turn),
            Up = Vector3.Transform(Vector3.UnitY, turn),
            FieldOfView = Math.Clamp(l.Camera.FieldOfView, 1f, 170f),
            SkyTop = l.Sky.Top,
            SkyBottom = l.Sky.Bottom,
            LightDirection = l.Sky.LightDirection,
        };
        ReadOnlySpan<MeshInstance> meshes = _previewCollector.Meshes;
        SceneRenderer renderer = _host.Renderer;
        // The shadow pass draws into its own texture, so it comes before this view's.
        renderer.DrawShadowPass(view, meshes);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Color.Black);
        SceneRenderer.DrawSky(view, target.Texture.Width, target.Texture.Height);
        SceneRenderer.BeginScene(view);
        renderer.DrawOpaque(view, meshes, 0f);
        Rlgl.DrawRenderBatchActive();
        renderer.DrawTranslucent(meshes);
        renderer.EndScene();
        Raylib.EndTextureMode();
    }
}
