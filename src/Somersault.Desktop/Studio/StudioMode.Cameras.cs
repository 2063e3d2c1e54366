using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Rendering;
using Somersault.Levels;
using Somersault.Platform;

namespace Somersault.Desktop.Studio;

/// <summary>The studio's two camera views: the landing and the crash view as the level's camera frames them, drawn after each edit.</summary>
internal sealed partial class StudioMode
{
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
        // Drawn again only when the level changes: the map's threads need the processor more than a still picture does.
        (_previewRevision, _previewLevel) = (_level.Revision, l);
        // The camera keeps its offset from the body: at the goal for the landing view, at the first obstacle for the crash view.
        Vector3 crashAt = l.Obstacles.Count > 0 ? l.Obstacles[0].Position
            : l.Props.FirstOrDefault(p => p.Role == PropRole.Obstacle)?.Block.Position ?? l.Goal.Position;
        Preview(_landingView, l, l.Goal.Position + l.Camera.firstCam - l.Character.Position);
        Preview(_crashView, l, crashAt + l.Camera.secondCam - l.Character.Position);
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
        var camera = new Camera3D
        {
            Position = eye,
            Target = eye + Vector3.Transform(Vector3.UnitZ, turn),
            Up = Vector3.Transform(Vector3.UnitY, turn),
            FovY = l.Camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(l.Sky.Bottom.ToColor());
        Raylib.BeginMode3D(camera);
        foreach (Block b in l.Ground) Cube(b, b.Color.ToColor());
        Cube(l.Platform, l.Platform.Color.ToColor());
        foreach (Block b in l.Obstacles) Cube(b, new Color(200, 60, 50, 255));
        foreach (Block b in l.Bumpers) Cube(b, new Color(240, 200, 70, 255));
        foreach (PropSetup p in l.Props) Cube(p.Block, p.Block.Color.ToColor());
        if (l.Pool is { } pool) Raylib.DrawCube(pool.Position, pool.Size.X, pool.Size.Y, pool.Size.Z, pool.Color.ToColor());
        GoalZones g = l.Goal;
        Vector3 top = g.Position + new Vector3(0, 0.02f, 0);
        Raylib.DrawCube(top, g.Width, 0.02f, 2 * g.yellowGoal, new Color(240, 210, 60, 255));
        Raylib.DrawCube(top + new Vector3(0, 0.01f, 0), g.Width, 0.02f, 2 * g.greenGoal, new Color(70, 200, 90, 255));
        Raylib.DrawCube(top + new Vector3(0, 0.02f, 0), g.Width, 0.02f, 2 * g.redGoal, new Color(225, 62, 52, 255));
        // A body standing at the goal, to judge the framing by.
        float h = l.Ragdoll.Height;
        Raylib.DrawCube(g.Position + new Vector3(0, h / 2f, 0), 0.4f, h, 0.25f, new Color(240, 70, 50, 255));
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    private static void Cube(Block b, Color color)
    {
        Rlgl.PushMatrix();
        Rlgl.Translatef(b.Position.X, b.Position.Y, b.Position.Z);
        if (b.Rotation != Vector3.Zero)
        {
            Quaternion q = Euler.ToQuaternion(b.Rotation);
            float angle = 2f * MathF.Acos(Math.Clamp(q.W, -1f, 1f));
            float s = MathF.Sqrt(Math.Max(0f, 1f - q.W * q.W));
            if (s > 1e-5f) Rlgl.Rotatef(angle * 180f / MathF.PI, q.X / s, q.Y / s, q.Z / s);
        }
        if (b.Shape == BlockShape.Sphere) Raylib.DrawSphere(Vector3.Zero, b.Size.X / 2f, color);
        else Raylib.DrawCube(Vector3.Zero, b.Size.X, b.Size.Y, b.Size.Z, color);
        Rlgl.PopMatrix();
    }
}
