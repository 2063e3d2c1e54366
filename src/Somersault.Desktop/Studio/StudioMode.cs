/*
 * Runs the level studio as a mode of the window: each Update advances the clock, reads keys and
 * mouse, collects background work and draws the whole screen. Frame fixes the order: layout,
 * fitting, input, map, finished attempt, then drawing. Input becomes calls on StudioLevel, which
 * holds the level, its selection and its undo history; a refusal is read from its Problem and
 * shown through Say. Toolbar buttons are rebuilt while drawing and tested against clicks in the
 * next frame. Replace swaps in another level and resets the state tied to the old one. The host
 * supplies the font, key presses, test play and the way out.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Somersault.Desktop.Hosting;
using Somersault.Desktop.Sim;
using Somersault.Levels;
using Somersault.Platform;

namespace Somersault.Desktop.Studio;

/// <summary>What the studio needs from the window's host.</summary>
internal interface IStudioHost
{
    Font Font { get; }

    /// <summary>Saves the screenshots asked for this frame; called between the frame's drawing and its end.</summary>
    void FrameDrawn(int width, int height);

    /// <summary>Plays the level in the window with the real controls until the designer goes back.</summary>
    void StartTestPlay(LevelFile level);

    /// <summary>Leaves the studio for the game.</summary>
    void LeaveStudio();

    void Log(string line);

    /// <summary>Whether the key went down since the last frame, even if it is up again already.</summary>
    bool KeyPressed(KeyboardKey key);

    /// <summary>The game's 3D renderer, for the camera views.</summary>
    Rendering.SceneRenderer Renderer { get; }

    /// <summary>The level's scene built in an engine of its own that never runs a frame (the caller disposes it).</summary>
    Engine.GameEngine StillEngine(LevelFile level);
}

/// <summary>
/// The level studio in the window: a side view and a top view of the level being edited, the outcome map live
/// beside them, the field panel, the two camera views, and the buttons. The editing is <see cref="StudioLevel"/>'s,
/// the map <see cref="MapJob"/>'s; this class draws them and turns the mouse and keys into their calls.
/// </summary>
internal sealed partial class StudioMode : IHostMode, IDisposable
{
    /// <summary>The slot an edited level plays as (the level flow's rules for its chapter do not reach a map or a test play).</summary>
    public const int Slot = 0;

    private readonly IStudioHost _host;
    private readonly FieldGuide _guide;
    private readonly PlaneView _side = new(ViewKind.Side), _top = new(ViewKind.Top);
    /// <summary>
    /// Refilled by DrawToolbar in each frame and read by Press, so a click is tested against the
    /// buttons as last drawn.
    /// </summary>
    private readonly List<(string Label, Rectangle Rect, Action Act, bool Enabled)> _buttons = [];
    private StudioLevel _level;
    private string? _savePath;

    /// <summary>The player's levels folder, where Save names a file for a level that has none; null when Save keeps to one file.</summary>
    private readonly string? _saveFolder;
    private MapJob? _job;
    private int _jobRevision = -1;
    private double _jobStartedAt;
    private int _seenRevision = -1;
    private long _editedAt;
    private bool _jobReported;
    private double _jobDelay;
    private double _now;
    private string _status = "";
    private double _statusAt = -10;
    private bool _fitted;
    private int _copySlot = 1;

    /// <summary>The slot whose chapter's feel targets the level is held to: a copy's own, else a chapter-one level's.</summary>
    private int _targetSlot = FeelTargets.TurnPaysFrom;
    /// <summary>
    /// The level revision for which MayDrop has already warned, or -1 when no warning stands.
    /// </summary>
    private int _dropArmed = -1;

    /// <summary>
    /// The drag in progress. A null Handle moves the whole piece; Grab is the pointer's offset from
    /// the piece's position in plane units; Gesture stays the same through one drag and differs
    /// from the next one's.
    /// </summary>
    private (PieceRef Piece, PlaneView View, EdgeHandle? Handle, Vector2 Grab, int Gesture)? _drag;
    private int _gestures;
    /// <summary>
    /// The pointer position at the last pan step, not where the pan began; null when no pan is
    /// under way.
    /// </summary>
    private Vector2? _panFrom;
    private PlaneView? _panView;

    private StudioField? _editing;
    private string _editText = "";
    private List<StudioField> _rows = [];
    private Rectangle _mapRect, _fieldRect, _landingRect, _crashRect, _figureRect;

    /// <summary>
    /// The attempt being computed on a worker thread, one at a time; Frame moves its result into
    /// _trace and clears this.
    /// </summary>
    private Task<TracedAttempt>? _tracing;
    private TracedAttempt? _trace;
    private double _traceStart;

    private RenderTexture2D _landingView, _crashView;
    private bool _previewsMade;
    private int _previewRevision = -1;
    private LevelFile? _previewLevel;

    private MapCell[,] _cells = new MapCell[0, 0];
    private bool[,] _known = new bool[0, 0];

    public StudioMode(IStudioHost host, FieldGuide guide, StudioLevel level, string? savePath, string? saveFolder, string? opening)
    {
        _host = host;
        _guide = guide;
        _level = level;
        _savePath = savePath;
        _saveFolder = saveFolder;
        if (opening is not null) Say(opening);
    }

    public StudioLevel Level => _level;

    /// <summary>Where Save writes; null until a level of the levels folder's is first saved, or when there is nowhere to save.</summary>
    public string? SavePath => _savePath;

    public void Dispose()
    {
        // The map job is cancelled first, then the preview engine is disposed; the render textures
        // are unloaded only if they were created.
        _job?.Cancel();
        _previewEngine?.Dispose();
        if (_previewsMade)
        {
            Raylib.UnloadRenderTexture(_landingView);
            Raylib.UnloadRenderTexture(_crashView);
        }
    }

    /// <summary>
    /// Stamps the message with the studio's own clock, from which DrawStatus counts the 8 seconds
    /// it stays up.
    /// </summary>
    private void Say(string text)
    {
        _status = text;
        _statusAt = _now;
    }

    // ---- each frame ----

    public void Update(float dt)
    {
        _now += dt;
        int screenWidth = Raylib.GetScreenWidth(), screenHeight = Raylib.GetScreenHeight();
        // A window smaller than the studio's layout draws it scaled down, the mouse read in the layout's pixels.
        _scale = Math.Clamp(Math.Min(screenWidth / (float)LayoutWidth, screenHeight / (float)LayoutHeight), 0.25f, 1f);
        // A 960 by 540 window gives a scale of 0.75 and a layout of 1280 by 720. At 1280 by 720 or
        // more the scale is 1 and the layout is simply the window's size.
        int width = (int)MathF.Ceiling(screenWidth / _scale), height = (int)MathF.Ceiling(screenHeight / _scale);
        _width = width;
        // With this scale GetMousePosition answers in layout pixels, the same units as the
        // rectangles it is tested against. The finally block puts it back even when Frame throws,
        // so code outside the studio reads window pixels.
        Raylib.SetMouseScale(1f / _scale, 1f / _scale);
        try
        {
            Frame(width, height, screenWidth, screenHeight);
        }
        finally
        {
            Raylib.SetMouseScale(1f, 1f);
        }
    }

    /// <summary>The size the studio is laid out for at the least, pixels.</summary>
    private const int LayoutWidth = 1280, LayoutHeight = 720;

    private float _scale = 1f;
    private int _width;

    private void Frame(int width, int height, int screenWidth, int screenHeight)
    {
        // Layout comes first because the fitting, the mouse handling and the drawing below all use
        // the views and rectangles it sets.
        Layout(width, height);
        // Runs for a new level and after F. Keys are handled further down, so F takes effect in
        // the next frame.
        if (!_fitted)
        {
            List<PieceBox> pieces = _level.Pieces();
            LevelFile l = _level.Level;
            bool Decor(PieceRef p) => p.Kind == PieceKind.Prop && l.Props[p.Index].Role == PropRole.Decor;
            _side.Fit(pieces, Decor);
            _top.Fit(pieces, Decor);
            _fitted = true;
        }
        HandleKeys();
        HandleMouse();
        RunMap();
        // The task is polled here and not awaited, so the fields are changed only on the frame's
        // own thread, and Result cannot block because the task has completed.
        if (_tracing is { IsCompleted: true } done)
        {
            _tracing = null;
            if (done.IsCompletedSuccessfully)
            {
                _trace = done.Result;
                _traceStart = _now;
                Say($"attempt: {_trace.Outcome.Zone.ToString().ToLowerInvariant()}, {_trace.Outcome.Stars} stars, {_trace.Outcome.Score} points{(_trace.Outcome.Cause is { } c ? " (" + c + ")" : "")}");
            }
            else Say("the attempt could not be played: " + done.Exception?.GetBaseException().Message);
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(22, 26, 36, 255));
        // Called before the scale is pushed, so the scale applies only to the layout drawn between
        // PushMatrix and PopMatrix.
        RenderPreviews();
        Rlgl.PushMatrix();
        Rlgl.Scalef(_scale, _scale, 1f);
        DrawView(_side, "Side: z →, height up");
        DrawView(_top, "Top: z →, x up");
        Blit(_landingView, _landingRect, "landing view");
        Blit(_crashView, _crashRect, "crash view");
        DrawMap();
        DrawFields();
        DrawToolbar();
        DrawStatus(width, height);
        Rlgl.PopMatrix();
        // The host gets the window's size in real pixels, after the scale is popped and before
        // EndDrawing, as FrameDrawn requires.
        _host.FrameDrawn(screenWidth, screenHeight);
        Raylib.EndDrawing();
    }

    /// <summary>Nothing is drawn over the studio: it draws itself whole in <see cref="Update"/>.</summary>
    public void Draw(int width, int height)
    {
    }

    /// <summary>
    /// Places everything from the layout size. At 1280 by 720 the left part is 768 wide, the
    /// previews are 158 high, and the side and top views share 498 as 299 and 199.
    /// </summary>
    private void Layout(int w, int h)
    {
        float bar = 40f, left = MathF.Round(w * 0.6f), previewH = MathF.Round(h * 0.22f);
        // The 24 pixels left over are a 2 pixel gap above the previews and the 22 pixel status
        // strip below them.
        float viewsH = h - bar - previewH - 24f;
        _side.Origin = new Vector2(0, bar);
        _side.Extent = new Vector2(left, MathF.Round(viewsH * 0.6f));
        _top.Origin = new Vector2(0, bar + _side.Extent.Y);
        _top.Extent = new Vector2(left, viewsH - _side.Extent.Y);
        // A preview keeps 16:9 at the given height unless two of them with their margins would not
        // fit in the left part, in which case the width gives way.
        float pw = Math.Min(previewH * 16f / 9f, (left - 12f) / 2f);
        _landingRect = new Rectangle(4, bar + viewsH + 2, pw, previewH);
        _crashRect = new Rectangle(8 + pw, bar + viewsH + 2, pw, previewH);
        float right = w - left;
        float mapSize = MathF.Min(right * 0.52f, (h - bar) * 0.5f);
        _mapRect = new Rectangle(left + 40, bar + 26, mapSize, mapSize);
        _figureRect = new Rectangle(left + 50 + mapSize, bar + 8, right - mapSize - 56, mapSize + 20);
        _fieldRect = new Rectangle(left + 8, bar + mapSize + 72, right - 16, h - (bar + mapSize + 72) - 28);
    }

    // ---- buttons, keys and the mouse ----

    private void DrawToolbar()
    {
        // Rebuilding the list in each frame keeps labels, widths and enabled states in step with
        // the level. The local function moves x along, so the order of the calls is the order on
        // screen.
        _buttons.Clear();
        float x = 6;
        void Button(string label, Action act, bool enabled = true)
        {
            float w = RaylibText.Measure(_host.Font, label, 16) + 18;
            _buttons.Add((label, new Rectangle(x, 6, w, 28), act, enabled));
            x += w + 5;
        }
        Button("New", New);
        Button("<", () => StepCopySlot(-1));
        Button($"Copy {Path.GetFileNameWithoutExtension(LevelLoader.FileName(_copySlot))}", CopyBuiltIn);
        Button(">", () => StepCopySlot(1));
        Button("Undo", Undo, _level.CanUndo);
        Button("Redo", Redo, _level.CanRedo);
        Button("+Obstacle", () => Add(PieceKind.Obstacle));
        Button("+Bumper", () => Add(PieceKind.Bumper));
        Button("+Prop", () => Add(PieceKind.Prop));
        Button("+Pool", () => Add(PieceKind.Pool), _level.Level.Pool is null);
        Button("Delete", Delete, _level.Selected is { Removable: true });
        Button("Best aim → known-good", UseBestAim, Best() is not null);
        Button("Test play (P)", TestPlay);
        Button("Save", Save);
        Button("Back", Back);
        Vector2 mouse = Raylib.GetMousePosition();
        Raylib.DrawRectangle(0, 0, _width, 40, new Color(12, 14, 22, 255));
        foreach ((string label, Rectangle rect, _, bool enabled) in _buttons)
        {
            bool hover = enabled && Raylib.CheckCollisionPointRec(mouse, rect);
            Raylib.DrawRectangleRounded(rect, 0.3f, 6, !enabled ? new Color(34, 38, 48, 255) : hover ? new Color(80, 110, 170, 255) : new Color(48, 60, 90, 255));
            Text(label, rect.X + 9, rect.Y + 5, 16, enabled ? Color.RayWhite : Color.Gray);
        }
    }

    private void DrawStatus(int width, int height)
    {
        string file = (_savePath ?? (_saveFolder is not null ? $"not saved yet (Save names it in {_saveFolder})" : "no file to save to"))
            + (_level.Unsaved ? " (changed)" : "");
        FitText($"{_level.Level.Title}: {file}", _fieldRect.X, height - 20, 14, _width - _fieldRect.X - 4, Color.Gray);
        Raylib.DrawRectangle(0, height - 22, (int)_fieldRect.X - 8, 22, new Color(0, 0, 0, 255));
        // A message shows for 8 seconds, then the key hints return. It is tinted only while its
        // text still equals the level's current Problem.
        if (_now - _statusAt < 8 && _status.Length > 0)
            FitText(_status, 8, height - 20, 15, _fieldRect.X - 20, _level.Problem is not null && _status == _level.Problem ? new Color(255, 150, 130, 255) : Color.RayWhite);
        else Text(KeysHint, 8, height - 19, 12, Color.Gray);
    }

    /// <summary>A line set smaller to fit <paramref name="room"/> (pixels), down to 11 px, and cut short past that.</summary>
    private void FitText(string text, float x, float y, float size, float room, Color color)
    {
        // Text 600 pixels wide at size 15 in a room of 400 would need size 10, so it stops at 11,
        // measures about 440 and has to be cut.
        float w = RaylibText.Measure(_host.Font, text, size);
        if (w > room) size = Math.Max(11f, size * room / w);
        if (RaylibText.Measure(_host.Font, text, size) > room)
        {
            // The first guess assumes equal letter widths: 100 characters at 440 pixels in a room
            // of 400 give 90, less 3 for the dots, so 87. Letters differ in width, so the loop
            // below trims further until it fits. At least one character is kept.
            int keep = Math.Max(1, (int)(text.Length * room / RaylibText.Measure(_host.Font, text, size)) - 3);
            while (keep > 1 && RaylibText.Measure(_host.Font, text[..keep] + "...", size) > room) keep--;
            text = text[..keep] + "...";
        }
        Text(text, x, y, size, color);
    }

    private const string KeysHint = "drag: move · edges: size · arrows, PgUp/PgDn: nudge (Shift 1 m, Alt 1 cm; Ctrl: size) · Ctrl+Z/Y/S · Tab · Del · P: test play";

    private void HandleKeys()
    {
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        // While a field is being edited it takes the keyboard and the method returns, so typing a
        // P or pressing Delete cannot start a test play or remove a piece.
        if (_editing is not null)
        {
            // Several characters may arrive in one frame, so the queue is read until it returns 0;
            // past the length limit they are still taken out, but dropped.
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (_editText.Length < 64) _editText += char.ConvertFromUtf32(c);
            if (Pressed(KeyboardKey.Backspace) && _editText.Length > 0) _editText = _editText[..^1];
            if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) ApplyEdit(next: false);
            else if (Pressed(KeyboardKey.Tab)) ApplyEdit(next: true);
            else if (Pressed(KeyboardKey.Escape)) _editing = null;
            return;
        }
        while (Raylib.GetCharPressed() != 0)
        {
            // Typed characters belong to a field only.
        }
        if (ctrl && Pressed(KeyboardKey.Z)) { if (shift) Redo(); else Undo(); }
        if (ctrl && Pressed(KeyboardKey.Y)) Redo();
        if (ctrl && Pressed(KeyboardKey.S)) Save();
        if (!ctrl && Pressed(KeyboardKey.P)) TestPlay();
        if (Pressed(KeyboardKey.Delete)) Delete();
        if (Pressed(KeyboardKey.Escape)) _level.Selected = null;
        if (Pressed(KeyboardKey.Tab)) SelectNext(shift ? -1 : 1);
        if (Pressed(KeyboardKey.Space) && _trace is not null) _traceStart = _now;
        if (Pressed(KeyboardKey.F)) _fitted = false;
        // Read after the shortcuts above, so a nudge goes to the piece that Tab or Delete has left
        // selected.
        if (_level.Selected is not { } piece) return;
        // Arrows: z along the views, height up and down; Page Up and Down: x. Shift for 1 m, Alt for 1 cm; with Ctrl the size changes instead.
        float step = shift ? 1f : Raylib.IsKeyDown(KeyboardKey.LeftAlt) ? 0.01f : 0.1f;
        Vector3 d = Vector3.Zero;
        if (Repeat(KeyboardKey.Right)) d.Z += step;
        if (Repeat(KeyboardKey.Left)) d.Z -= step;
        if (Repeat(KeyboardKey.Up)) d.Y += step;
        if (Repeat(KeyboardKey.Down)) d.Y -= step;
        if (Repeat(KeyboardKey.PageUp)) d.X += step;
        if (Repeat(KeyboardKey.PageDown)) d.X -= step;
        if (d == Vector3.Zero) return;
        // With Ctrl the step is added to the size, and each side stops at 1 cm: 0.05 less 0.1
        // becomes 0.01. Ctrl on a piece that cannot be resized does nothing and does not fall back
        // to moving it.
        bool done = ctrl && piece.Resizable && _level.BoxOf(piece) is { } box
            ? _level.Resize(piece, Vector3.Max(box.Size + d, new Vector3(0.01f)))
            : !ctrl && _level.Move(piece, d);
        if (!done && _level.Problem is { } why) Say(why);
    }

    /// <summary>
    /// Asks both sources: the host also reports a key that went down and up again between two
    /// frames, which a check of its state would miss.
    /// </summary>
    private bool Pressed(KeyboardKey key) => _host.KeyPressed(key) || Raylib.IsKeyPressed(key);

    /// <summary>
    /// Adds the repeats of a held key, so holding an arrow keeps nudging.
    /// </summary>
    private bool Repeat(KeyboardKey key) => Pressed(key) || Raylib.IsKeyPressedRepeat(key);

    private void HandleMouse()
    {
        Vector2 mouse = Raylib.GetMousePosition();
        float wheel = Raylib.GetMouseWheelMove();
        foreach (PlaneView view in new[] { _side, _top })
        {
            // A power makes the zoom even in both directions: two notches in give 1.3225, and two
            // notches out undo it exactly apart from rounding.
            if (wheel != 0 && view.Contains(mouse)) view.Zoom(MathF.Pow(1.15f, wheel), mouse);
            if ((Raylib.IsMouseButtonPressed(MouseButton.Right) || Raylib.IsMouseButtonPressed(MouseButton.Middle)) && view.Contains(mouse))
                (_panFrom, _panView) = (mouse, view);
        }
        // A pan must start inside a view but goes on when the pointer leaves it, because the view
        // is remembered in _panView.
        if (_panFrom is { } from && _panView is { } panned)
        {
            if (Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle))
            {
                // The centre moves against the pointer so the level follows it: 80 pixels to the
                // right at a scale of 40 lowers the centre by 2. The vertical sign is turned
                // because screen y points down.
                panned.Centre -= new Vector2((mouse.X - from.X) / panned.Scale, -(mouse.Y - from.Y) / panned.Scale);
                _panFrom = mouse;
            }
            else _panFrom = null;
        }

        // Press may set _drag, which then runs at once in the same frame. For a whole piece Grab
        // makes that first step ask for the position it already has, so a plain click does not
        // shift it.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) Press(mouse);
        if (_drag is { } drag)
        {
            // Where the button went up counts too: a slow frame may have missed the last moves.
            Drag(drag, mouse);
            if (!Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                _drag = null;
                // A refusal is reported once on release and not in every frame of the drag.
                if (_level.Problem is { } why) Say(why);
            }
        }
    }

    private void Press(Vector2 mouse)
    {
        // The toolbar is tested before all else, and a disabled button still uses up the click.
        foreach ((_, Rectangle rect, Action act, bool enabled) in _buttons)
        {
            if (!Raylib.CheckCollisionPointRec(mouse, rect)) continue;
            if (enabled) act();
            return;
        }
        // Applied before the click can change the selection, while the edited field still belongs
        // to the selected piece.
        if (_editing is not null) ApplyEdit(next: false);
        if (Raylib.CheckCollisionPointRec(mouse, _fieldRect))
        {
            HandleFieldClick(mouse);
            return;
        }
        if (Raylib.CheckCollisionPointRec(mouse, _mapRect) && _job is not null)
        {
            float cell = _mapRect.Width / _job.Grid.Size;
            // With 20 cells in 260 pixels a cell is 13 wide, so a click 30 pixels in is column 2.
            // The clamp keeps a click on the far edge, which would give 20, in column 19.
            int col = Math.Clamp((int)((mouse.X - _mapRect.X) / cell), 0, _job.Grid.Size - 1);
            int row = Math.Clamp((int)((mouse.Y - _mapRect.Y) / cell), 0, _job.Grid.Size - 1);
            PlayCell(row, col);
            return;
        }
        foreach (PlaneView view in new[] { _side, _top })
        {
            if (!view.Contains(mouse)) continue;
            List<PieceBox> pieces = _level.Pieces();
            // The selected piece's handles first, then whatever is under the mouse.
            if (_level.Selected is { } s && _level.BoxOf(s) is { } selected && view.PickHandle(selected, mouse) is { } handle)
            {
                _drag = (s, view, handle, Vector2.Zero, ++_gestures);
                return;
            }
            PieceRef? picked = view.Pick(pieces, mouse);
            // A click on empty space picks null and so clears the selection.
            _level.Selected = picked;
            if (picked is { } p)
            {
                Vector2 at = view.Plane(_level.PositionOf(p));
                _drag = (p, view, null, view.ToPlane(mouse) - at, ++_gestures);
            }
            return;
        }
    }

    private void Drag((PieceRef Piece, PlaneView View, EdgeHandle? Handle, Vector2 Grab, int Gesture) drag, Vector2 mouse)
    {
        Vector2 plane = drag.View.ToPlane(mouse);
        if (drag.Handle is { } h)
        {
            // Axis 2 is z, which runs across in both views. The other axis a view shows, height or
            // x, runs upwards and is read from the plane's Y.
            float edge = h.Axis == 2 ? plane.X : plane.Y;
            _level.DragEdge(drag.Piece, h.Axis, h.PositiveSide, edge, drag.Gesture);
            return;
        }
        // The position is read afresh because the view knows only two coordinates; WithPlane
        // replaces those and takes the third from here.
        Vector3 position = _level.PositionOf(drag.Piece);
        _level.MoveTo(drag.Piece, drag.View.WithPlane(position, plane - drag.Grab), drag.Gesture);
    }

    private void SelectNext(int direction)
    {
        List<PieceBox> pieces = _level.Pieces();
        int at = _level.Selected is { } s ? pieces.FindIndex(b => b.Piece == s) : -1;
        // The double remainder wraps below zero: with 5 pieces, one step back from index 0 is -1,
        // then 4. With nothing selected a forward step starts from -1 and lands on the first
        // piece. The list must not be empty.
        _level.Selected = pieces[((at + direction) % pieces.Count + pieces.Count) % pieces.Count].Piece;
    }

    // ---- actions ----

    private void PlayCell(int row, int column)
    {
        // A click is ignored while an attempt is still being computed, so there is one task at
        // most and its result cannot be overtaken.
        if (_job is null || _tracing is not null) return;
        LevelFile level = _level.Level;
        MapGrid grid = _job.Grid;
        Say(Invariant($"playing release {grid.OffsetMs(column):+0;-0;0} ms, let-go {grid.OffsetMs(row):+0;-0;0} ms ..."));
        // The level and grid are captured as locals, so the worker keeps the ones clicked on even
        // if _level or _job is replaced meanwhile.
        _tracing = Task.Run(() => TracedAttempt.Play(level, Slot, grid, row, column));
    }

    private void UseBestAim()
    {
        if (_job is null || Best() is not { } best) return;
        MapGrid g = _job.Grid;
        // A map column stands for a release time and a row for a let-go time. Solution is read
        // only after SetKnownGood has accepted the pair.
        if (_level.SetKnownGood(g.ReleaseAt(best.Column), g.FlipEndAt(best.Row)))
            Say(Invariant($"known-good input: release {_level.Level.Solution!.Release:0.0000} s, let-go {_level.Level.Solution.FlipEnd:0.0000} s after it{(best.Full ? "" : " (the coarse map's best aim)")}"));
        else Say(_level.Problem ?? "refused");
    }

    private void Undo()
    {
        if (_level.Undo()) Say("undone");
    }

    private void Redo()
    {
        if (_level.Redo()) Say("redone");
    }

    private void Add(PieceKind kind)
    {
        if (_level.Add(kind)) Say($"added the {_level.Selected?.Name}");
        else Say(_level.Problem ?? "refused");
    }

    private void Delete()
    {
        // The piece is held in a local so that its name can still be reported after the removal.
        if (_level.Selected is not { } piece) return;
        if (_level.Remove(piece)) Say($"took out the {piece.Name}");
        else Say(_level.Problem ?? "refused");
    }

    private void TestPlay()
    {
        // Any open field edit is closed without being applied, and the host gets the level as it
        // stands.
        _editing = null;
        _host.StartTestPlay(_level.Level);
    }

    private void Save()
    {
        string? path = _savePath;
        if (path is null && _saveFolder is not null)
        {
            // Only a level with no file yet gets a name made from its title; later saves go to the
            // same path.
            path = OwnLevelFolder.FreePath(_saveFolder, _level.Level.Title);
            if (path is null)
            {
                Say($"could not save: {_saveFolder} has no free file name for \"{_level.Level.Title}\"; change the title");
                return;
            }
        }
        if (path is null)
        {
            Say("no file to save to: start the studio with one (somersault studio FILE)");
            return;
        }
        try
        {
            _level.Save(path);
            // The path is kept only after the write succeeded, so after a failed first save the
            // next one looks for a free name again.
            _savePath = path;
            Say(_saveFolder is not null ? $"saved {path}: it is on My levels" : $"saved {path}");
            _host.Log($"the studio saved {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or LevelFileException or InvalidOperationException)
        {
            Say($"could not save {path}: {e.Message}");
            _host.Log($"the studio could not save {path}: {e.Message}");
        }
    }

    /// <summary>A level is dropped only by a second press while it has changes that are not saved.</summary>
    private bool MayDrop()
    {
        // With unsaved changes at revision 7 the first press stores 7 and refuses, and the second
        // finds 7 and passes. An edit in between makes it 8, so the warning comes again. Passing
        // clears the mark.
        if (!_level.Unsaved || _dropArmed == _level.Revision)
        {
            _dropArmed = -1;
            return true;
        }
        // Armed for this version of the level only: a change after the warning warns again.
        _dropArmed = _level.Revision;
        Say("the level has changes that are not saved: press again to drop them");
        return false;
    }

    private void Back()
    {
        if (MayDrop()) _host.LeaveStudio();
    }

    private void New()
    {
        if (!MayDrop()) return;
        Replace(StudioLevel.FromTemplate(_guide), "a new level from the template");
        _targetSlot = FeelTargets.TurnPaysFrom;
    }

    private void StepCopySlot(int direction)
    {
        // Looks at the following slots in the given direction, wrapping at both ends and skipping
        // those with no level file. The last try is the current slot itself, so if no other file
        // exists the choice stays as it is.
        for (int i = 1; i <= Progress.BuildList.SlotCount; i++)
        {
            int slot = ((_copySlot + direction * i) % Progress.BuildList.SlotCount + Progress.BuildList.SlotCount) % Progress.BuildList.SlotCount;
            if (!BoundedFile.IsPresent(LevelLoader.PathOf(LevelLoader.DefaultDirectory, slot))) continue;
            _copySlot = slot;
            return;
        }
    }

    private void CopyBuiltIn()
    {
        if (!MayDrop()) return;
        string path = LevelLoader.PathOf(LevelLoader.DefaultDirectory, _copySlot);
        try
        {
            // The file is read and opened before Replace is entered, so when either throws the
            // current level stays, and _targetSlot changes only on success.
            Replace(StudioLevel.Open(LevelLoader.ReadText(path), LevelLoader.DisplayName(path), _guide), $"a copy of {LevelLoader.DisplayName(path)}; the game's own file is never written");
            _targetSlot = _copySlot;
        }
        catch (Exception e) when (e is LevelFileException or StudioOpenException)
        {
            Say(e.Message);
        }
    }

    private void Replace(StudioLevel level, string said)
    {
        _level = level;
        // In the levels folder a new level or a copy is a file of its own; a file named on the command line stays the one Save writes.
        if (_saveFolder is not null) _savePath = null;
        // Back to -1, the value both start with, so the map's bookkeeping begins anew for this
        // level. The trace and the open edit belong to the old level and go too, and the views are
        // fitted again.
        _jobRevision = -1;
        _seenRevision = -1;
        _trace = null;
        _editing = null;
        _fitted = false;
        Say(said);
    }

    // ---- text ----

    private void Text(string text, float x, float y, float size, Color color) => RaylibText.Draw(_host.Font, text, x, y, size, color);

    /// <summary>
    /// Widens the rectangle on each side, so both dimensions grow by twice the amount: 10 by 10
    /// grown by 2 is 14 by 14.
    /// </summary>
    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>
    /// A FormattableString keeps its values unformatted until here, so numbers get a decimal point
    /// whatever the machine's language.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The studio's text: the UI font at a size, in the window's pixels.</summary>
internal static class RaylibText
{
    /// <summary>
    /// The position is rounded to whole pixels so that, at a scale of 1, letters do not start
    /// between two pixels.
    /// </summary>
    public static void Draw(Font font, string text, float x, float y, float size, Color color) =>
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x), MathF.Round(y)), size, 0f, color);

    /// <summary>
    /// Uses the same zero spacing as Draw; if the two differed, button widths and fitted text would
    /// no longer match what is drawn.
    /// </summary>
    public static float Measure(Font font, string text, float size) => Raylib.MeasureTextEx(font, text, size, 0f).X;
}
