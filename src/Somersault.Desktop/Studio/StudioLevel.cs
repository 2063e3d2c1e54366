using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text;
using Somersault.Levels;
using Somersault.Stunt;

namespace Somersault.Desktop.Studio;

/// <summary>What a piece of the level is: what the studio selects, moves and resizes.</summary>
public enum PieceKind
{
    Platform,
    Character,
    Goal,
    Ground,
    Obstacle,
    Bumper,
    Pool,
    Prop,
    Camera,

    /// <summary>The landing view's marker (camera.LandingView).</summary>
    LandingView,

    /// <summary>The crash view's marker (camera.CrashView).</summary>
    CrashView,
}

/// <summary>One piece of the level: its kind and, for a list, its place in it.</summary>
public readonly record struct PieceRef(PieceKind Kind, int Index = 0)
{
    /// <summary>The object in the file that holds the piece's position: "$.platform", "$.props[3].block", "$.camera".</summary>
    public string ObjectPath => Kind switch
    {
        PieceKind.Platform => "$.platform",
        PieceKind.Character => "$.character",
        PieceKind.Goal => "$.goal",
        PieceKind.Ground => $"$.ground[{Index}]",
        PieceKind.Obstacle => $"$.obstacles[{Index}]",
        PieceKind.Bumper => $"$.bumpers[{Index}]",
        PieceKind.Pool => "$.pool",
        PieceKind.Prop => $"$.props[{Index}].block",
        _ => "$.camera",
    };

    /// <summary>The key of the piece's position within <see cref="ObjectPath"/>.</summary>
    public string PositionKey => Kind switch
    {
        PieceKind.LandingView => "firstCam",
        PieceKind.CrashView => "secondCam",
        _ => "position",
    };

    /// <summary>Whether the piece has a size the studio changes.</summary>
    public bool Resizable => Kind is not (PieceKind.Character or PieceKind.Camera or PieceKind.LandingView or PieceKind.CrashView);

    /// <summary>Whether the piece can be taken out of the level (a level keeps its platform, goal, camera and one ground).</summary>
    public bool Removable => Kind is PieceKind.Obstacle or PieceKind.Bumper or PieceKind.Pool or PieceKind.Prop or PieceKind.Ground;

    public string Name => Kind switch
    {
        PieceKind.Ground => $"ground {Index + 1}",
        PieceKind.Obstacle => $"obstacle {Index + 1}",
        PieceKind.Bumper => $"bumper {Index + 1}",
        PieceKind.Prop => $"prop {Index + 1}",
        PieceKind.LandingView => "landing view",
        PieceKind.CrashView => "crash view",
        _ => Kind.ToString().ToLowerInvariant(),
    };
}

/// <summary>A piece's place and extent in the world, as the views draw it (a sphere's size is its diameter on each axis).</summary>
public readonly record struct PieceBox(PieceRef Piece, Vector3 Centre, Vector3 Size, Vector3 Rotation, bool Sphere);

/// <summary>A line of the field panel: one number (or text) of the selected piece, with its unit and range from the schema.</summary>
/// <param name="Path">The field in the file: "$.goal.RedReach".</param>
/// <param name="Component">For a vector, which of x, y, z; -1 for a single value.</param>
public sealed record StudioField(string Path, string Label, LevelFieldKind Kind, int Component, FieldNote Note, object? Default);

/// <summary>
/// The level being edited, with no window: its file as JSON, the level the game reads from it, the pieces
/// and what they are, moves, resizes and typed values checked against the schema's ranges and the loader,
/// undo and redo, and the file the designer saves. Every change goes through the loader; one it refuses
/// leaves the level as it was and says why in <see cref="Problem"/>.
/// </summary>
public sealed class StudioLevel
{
    /// <summary>The steps of undo kept; the oldest go first.</summary>
    public const int UndoDepth = 200;

    /// <summary>Where a drag puts a piece: on a grid this fine, m.</summary>
    public const float Snap = 0.01f;

    private readonly Stack<string> _undo = new(), _redo = new();
    private readonly FieldGuide _guide;
    private JsonObject _root;
    private int _gesture = -1;
    private IReadOnlyList<LevelField>? _fields;

    private StudioLevel(JsonObject root, string text, LevelFile level, string name, FieldGuide guide)
    {
        _root = root;
        Text = text;
        Level = level;
        Name = name;
        _guide = guide;
    }

    /// <summary>The level in the file's text, or the loader's problems with it.</summary>
    public static StudioLevel Open(string text, string name, FieldGuide guide)
    {
        LevelCheck check = LevelCheck.Of(text, name);
        if (check.Level is null) throw new StudioOpenException(check.Problems.Count > 0 ? check.Problems : [$"{name}: $: cannot be read"]);
        if (JsonNode.Parse(text, documentOptions: new System.Text.Json.JsonDocumentOptions
            {
                CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true,
            }) is not JsonObject root)
            throw new StudioOpenException(["the file is not a JSON object"]);
        string own = root.ToJsonString();
        return new StudioLevel(root, own, check.Level, name, guide);
    }

    /// <summary>A new level from the studio's template.</summary>
    public static StudioLevel FromTemplate(FieldGuide guide) => Open(StudioTemplate.Text, "new level", guide);

    /// <summary>How messages name the level.</summary>
    public string Name { get; }

    /// <summary>The file as it stands (compact JSON; <see cref="SaveText"/> gives the canonical form).</summary>
    public string Text { get; private set; }

    /// <summary>The level the game reads from <see cref="Text"/>.</summary>
    public LevelFile Level { get; private set; }

    /// <summary>Counts the changes made; the map is played again whenever it moves on.</summary>
    public int Revision { get; private set; }

    /// <summary>Why the last change was refused; null after one that was made.</summary>
    public string? Problem { get; private set; }

    public PieceRef? Selected { get; set; }

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>Whether there are changes since the level was opened or last saved.</summary>
    public bool Unsaved { get; private set; }

    /// <summary>Every piece of the level with its place and extent.</summary>
    public List<PieceBox> Pieces()
    {
        LevelFile l = Level;
        var boxes = new List<PieceBox>();
        void AddBlock(PieceRef piece, Block b) => boxes.Add(new PieceBox(piece, b.Position, b.Shape == BlockShape.Sphere ? new Vector3(b.Size.X) : b.Size,
            b.Rotation, b.Shape == BlockShape.Sphere));
        for (int i = 0; i < l.Ground.Count; i++) AddBlock(new PieceRef(PieceKind.Ground, i), l.Ground[i]);
        if (l.Pool is { } pool) boxes.Add(new PieceBox(new PieceRef(PieceKind.Pool), pool.Position, pool.Size, Vector3.Zero, false));
        boxes.Add(new PieceBox(new PieceRef(PieceKind.Goal), l.Goal.Position, GoalSize(l.Goal), Vector3.Zero, false));
        AddBlock(new PieceRef(PieceKind.Platform), l.Platform);
        for (int i = 0; i < l.Props.Count; i++) AddBlock(new PieceRef(PieceKind.Prop, i), l.Props[i].Block);
        for (int i = 0; i < l.Bumpers.Count; i++) AddBlock(new PieceRef(PieceKind.Bumper, i), l.Bumpers[i]);
        for (int i = 0; i < l.Obstacles.Count; i++) AddBlock(new PieceRef(PieceKind.Obstacle, i), l.Obstacles[i]);
        float height = l.Ragdoll.Height;
        boxes.Add(new PieceBox(new PieceRef(PieceKind.Character), l.Character.Position + new Vector3(0f, height / 2f, 0f),
            new Vector3(0.45f, height, 0.3f), Vector3.Zero, false));
        boxes.Add(new PieceBox(new PieceRef(PieceKind.Camera), l.Camera.Position, new Vector3(MarkerSize), l.Camera.Rotation, false));
        boxes.Add(new PieceBox(new PieceRef(PieceKind.LandingView), l.Camera.LandingView, new Vector3(MarkerSize), l.Camera.Rotation, false));
        boxes.Add(new PieceBox(new PieceRef(PieceKind.CrashView), l.Camera.CrashView, new Vector3(MarkerSize), l.Camera.Rotation, false));
        return boxes;
    }

    /// <summary>How big the camera markers are drawn and picked, m.</summary>
    public const float MarkerSize = 0.5f;

    /// <summary>The goal as a box: its bands' width across x and the yellow zone's reach along z.</summary>
    public static Vector3 GoalSize(GoalZones goal) => new(goal.Width, 0.05f, 2f * goal.YellowReach);

    public PieceBox? BoxOf(PieceRef piece)
    {
        foreach (PieceBox box in Pieces())
            if (box.Piece == piece) return box;
        return null;
    }

    // ---- changes ----

    /// <summary>
    /// Makes a change to a copy of the file; when the loader takes the result it becomes the level, else the
    /// level stays as it was and <see cref="Problem"/> says why. Changes with the same <paramref name="gesture"/>
    /// (one drag of the mouse) are one step of undo; 0 makes a step of its own.
    /// </summary>
    public bool Change(Func<JsonObject, string?> change, int gesture = 0)
    {
        var copy = (JsonObject)_root.DeepClone();
        string? refused;
        try
        {
            refused = change(copy);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException)
        {
            refused = e.Message;
        }
        if (refused is not null)
        {
            Problem = refused;
            return false;
        }
        string text = copy.ToJsonString();
        if (text == Text)
        {
            Problem = null;
            return true;
        }
        LevelCheck check = LevelCheck.Of(text, Name);
        if (check.Level is null)
        {
            Problem = check.Summary;
            return false;
        }
        if (gesture == 0 || gesture != _gesture) Push(_undo, Text);
        _gesture = gesture;
        _redo.Clear();
        Become(copy, text, check.Level);
        return true;
    }

    private void Become(JsonObject root, string text, LevelFile level)
    {
        _root = root;
        Text = text;
        Level = level;
        _fields = null;
        Revision++;
        Problem = null;
        Unsaved = true;
        if (Selected is { } s && BoxOf(s) is null) Selected = null;
    }

    private static void Push(Stack<string> stack, string text)
    {
        stack.Push(text);
        if (stack.Count <= UndoDepth) return;
        // Drop the oldest step.
        string[] kept = stack.ToArray()[..UndoDepth];
        stack.Clear();
        for (int i = kept.Length - 1; i >= 0; i--) stack.Push(kept[i]);
    }

    public bool Undo() => Step(_undo, _redo);

    public bool Redo() => Step(_redo, _undo);

    private bool Step(Stack<string> from, Stack<string> to)
    {
        if (from.Count == 0) return false;
        string text = from.Pop();
        to.Push(Text);
        _gesture = -1;
        LevelCheck check = LevelCheck.Of(text, Name);
        Become((JsonObject)JsonNode.Parse(text)!, text, check.Level!);
        return true;
    }

    /// <summary>Moves a piece by <paramref name="delta"/>, m. The platform carries the character; a pool its surface; a moving prop its target.</summary>
    public bool Move(PieceRef piece, Vector3 delta, int gesture = 0) => Change(root =>
    {
        JsonObject obj = ObjectAt(root, piece.ObjectPath);
        Shift(obj, piece.PositionKey, delta);
        switch (piece.Kind)
        {
            case PieceKind.Platform:
                Shift(ObjectAt(root, "$.character"), "position", delta);
                break;
            case PieceKind.Pool:
                obj["surfaceHeight"] = Num(Float(obj["surfaceHeight"]) + delta.Y);
                break;
            case PieceKind.Prop when ObjectAt(root, $"$.props[{piece.Index}]")["PropMovementScript"] is JsonObject movement:
                Shift(movement, "targetPosition", delta);
                break;
        }
        return null;
    }, gesture);

    /// <summary>Moves a piece so that its position is <paramref name="position"/> (snapped), carrying what <see cref="Move"/> carries.</summary>
    public bool MoveTo(PieceRef piece, Vector3 position, int gesture = 0)
    {
        Vector3 target = new(SnapTo(position.X), SnapTo(position.Y), SnapTo(position.Z));
        return Move(piece, target - PositionOf(piece), gesture);
    }

    /// <summary>The stored position of a piece (for the character, its feet).</summary>
    public Vector3 PositionOf(PieceRef piece) => Vec(ObjectAt(_root, piece.ObjectPath)[piece.PositionKey]);

    /// <summary>
    /// Gives a piece the extent <paramref name="size"/> (m; within the schema's range). A goal's z is the yellow
    /// zone's full reach, the red and green scaled with it, and its x the bands' width; a sphere keeps one diameter.
    /// </summary>
    public bool Resize(PieceRef piece, Vector3 size, int gesture = 0)
    {
        if (!piece.Resizable) return false;
        return Change(root =>
        {
            JsonObject obj = ObjectAt(root, piece.ObjectPath);
            switch (piece.Kind)
            {
                case PieceKind.Goal:
                {
                    GoalZones g = Level.Goal;
                    float yellow = SnapTo(Math.Max(size.Z / 2f, 2 * Snap));
                    float scale = yellow / g.YellowReach;
                    obj["redGoal"] = Num(Round(g.RedReach * scale));
                    obj["greenGoal"] = Num(Round(g.GreenReach * scale));
                    obj["yellowGoal"] = Num(yellow);
                    obj["width"] = Num(SnapTo(Math.Max(size.X, 0.1f)));
                    return null;
                }
                case PieceKind.Pool:
                {
                    Vector3 s = Clamp(size, 0.001f, 2000f);
                    obj["size"] = VecNode(s);
                    // The surface stays where it was, within the new volume.
                    float centre = Vec(obj["position"]).Y;
                    float surface = Math.Clamp(Float(obj["surfaceHeight"]), centre - s.Y / 2f, centre + s.Y / 2f);
                    obj["surfaceHeight"] = Num(surface);
                    return null;
                }
                default:
                {
                    bool sphere = obj["shape"]?.GetValue<string>() == "sphere";
                    Vector3 s = Clamp(size, 0.001f, 2000f);
                    if (sphere)
                    {
                        // Whichever extent changed is the new diameter.
                        Vector3 before = Vec(obj["size"]);
                        float d = s.X != before.X ? s.X : s.Y != before.X ? s.Y : s.Z;
                        s = new Vector3(d, before.Y, before.Z);
                    }
                    obj["size"] = VecNode(s);
                    return null;
                }
            }
        }, gesture);
    }

    /// <summary>Moves one edge of a piece to <paramref name="edge"/> along <paramref name="axis"/> (0 x, 1 y, 2 z), the other edge staying put.</summary>
    public bool DragEdge(PieceRef piece, int axis, bool positiveSide, float edge, int gesture = 0)
    {
        if (!piece.Resizable || BoxOf(piece) is not { } box) return false;
        float c = Component(box.Centre, axis), half = Component(box.Size, axis) / 2f;
        float fixedEdge = positiveSide ? c - half : c + half;
        float newSize = SnapTo(Math.Max(positiveSide ? edge - fixedEdge : fixedEdge - edge, 2 * Snap));
        if (piece.Kind == PieceKind.Goal)
        {
            // The goal's zones stay centred on the goal point: an edge sets the reach on both sides.
            float reach = SnapTo(Math.Max(Math.Abs(edge - c), Snap)) * 2f;
            return Resize(piece, WithComponent(box.Size, axis, reach), gesture);
        }
        float newCentre = positiveSide ? fixedEdge + newSize / 2f : fixedEdge - newSize / 2f;
        Vector3 size = WithComponent(box.Size, axis, newSize);
        if (box.Sphere) size = new Vector3(newSize);
        return Change(root =>
        {
            JsonObject obj = ObjectAt(root, piece.ObjectPath);
            obj["size"] = VecNode(Clamp(size, 0.001f, 2000f));
            Vector3 p = Vec(obj["position"]);
            float shift = newCentre - c;
            obj["position"] = VecNode(WithComponent(p, axis, Round(Component(p, axis) + shift)));
            if (piece.Kind == PieceKind.Pool && axis == 1) obj["surfaceHeight"] = Num(Math.Clamp(Float(obj["surfaceHeight"]), newCentre - newSize / 2f, newCentre + newSize / 2f));
            return null;
        }, gesture);
    }

    /// <summary>Adds a piece of <paramref name="kind"/> half way between the platform and the goal and selects it.</summary>
    public bool Add(PieceKind kind)
    {
        Vector3 from = Level.Platform.Position, to = Level.Goal.Position;
        var mid = new Vector3(to.X, 0f, Round((from.Z + to.Z) / 2f));
        string? list = kind switch
        {
            PieceKind.Obstacle => "obstacles",
            PieceKind.Bumper => "bumpers",
            PieceKind.Prop => "props",
            PieceKind.Ground => "ground",
            _ => null,
        };
        int index = 0;
        bool made = Change(root =>
        {
            if (kind == PieceKind.Pool)
            {
                if (root["pool"] is not null) return "the level has a pool already";
                root["pool"] = JsonNode.Parse(FormattableString.Invariant(
                    $$"""{ "position": [{{to.X}}, 0.5, {{Round(to.Z + Level.Goal.YellowReach + 2f)}}], "size": [3, 1, 3], "surfaceHeight": 0.9 }"""));
                return null;
            }
            if (list is null) return $"a {kind.ToString().ToLowerInvariant()} cannot be added";
            if (root[list] is not JsonArray array) root[list] = array = new JsonArray();
            index = array.Count;
            string block = FormattableString.Invariant(kind switch
            {
                PieceKind.Obstacle => $$"""{ "position": [{{mid.X}}, 1, {{mid.Z}}], "size": [3, 2, 0.4], "color": [0.75, 0.3, 0.25], "label": "the wall" }""",
                PieceKind.Bumper => $$"""{ "position": [{{mid.X}}, 0.5, {{mid.Z}}], "size": [1, 1, 1], "shape": "sphere", "color": [0.95, 0.8, 0.3] }""",
                PieceKind.Ground => $$"""{ "position": [{{mid.X}}, -0.5, {{Round(to.Z + 6f)}}], "size": [6, 1, 6], "color": [0.36, 0.66, 0.3] }""",
                _ => $$"""{ "position": [{{mid.X}}, 1.5, {{mid.Z}}], "size": [0.5, 0.5, 0.5], "color": [0.5, 0.5, 0.55] }""",
            });
            array.Add(kind == PieceKind.Prop ? JsonNode.Parse($$"""{ "role": "obstacle", "block": {{block}} }""") : JsonNode.Parse(block));
            return null;
        });
        if (made) Selected = new PieceRef(kind, index);
        return made;
    }

    /// <summary>Takes the piece out of the level.</summary>
    public bool Remove(PieceRef piece)
    {
        if (!piece.Removable)
        {
            Problem = $"the {piece.Name} cannot be taken out: the level needs it";
            return false;
        }
        bool done = Change(root =>
        {
            if (piece.Kind == PieceKind.Pool)
            {
                root.Remove("pool");
                return null;
            }
            string list = piece.Kind switch { PieceKind.Obstacle => "obstacles", PieceKind.Bumper => "bumpers", PieceKind.Prop => "props", _ => "ground" };
            if (root[list] is not JsonArray array || piece.Index >= array.Count) return $"there is no {piece.Name}";
            array.RemoveAt(piece.Index);
            if (array.Count == 0 && list != "ground") root.Remove(list);
            return null;
        });
        if (done) Selected = null;
        return done;
    }

    /// <summary>Makes the level's known-good input release at <paramref name="release"/> and let go at <paramref name="flipEnd"/> (s), keeping its press and flip press.</summary>
    public bool SetKnownGood(double release, double flipEnd) => Change(root =>
    {
        Somersault.Levels.Solution s = Level.Solution ?? MapJob.DefaultCentre;
        root["solution"] = new JsonObject
        {
            ["press"] = Num(s.Press),
            ["release"] = Num(RoundTime(release)),
            ["flipStart"] = Num(s.FlipStart),
            ["flipEnd"] = Num(RoundTime(flipEnd)),
        };
        return null;
    });

    // ---- the field panel ----

    /// <summary>The fields the panel shows for <paramref name="piece"/>, or the level's own (title, known-good input, feel) for none.</summary>
    public List<StudioField> FieldsOf(PieceRef? piece)
    {
        _fields ??= LevelLoader.ParseWithFields(Text, Name).Fields;
        var wanted = new List<(string Parent, string? Only)>();
        switch (piece)
        {
            case null:
                wanted.Add(("$", "title"));
                wanted.Add(("$.solution", null));
                wanted.Add(("$.ragdoll", "openRighting"));
                wanted.Add(("$.ragdoll", "openSpinDrag"));
                wanted.Add(("$.player", "rightingFrom"));
                break;
            case { Kind: PieceKind.LandingView or PieceKind.CrashView } p:
                wanted.Add(("$.camera", p.PositionKey));
                break;
            case { Kind: PieceKind.Camera }:
                foreach (string key in new[] { "position", "rotation", "fieldOfView", "speed" }) wanted.Add(("$.camera", key));
                break;
            case { Kind: PieceKind.Character }:
                wanted.Add(("$.character", "position"));
                wanted.Add(("$.character", "rotation"));
                break;
            case { } p:
                wanted.Add((p.ObjectPath, null));
                break;
        }
        var rows = new List<StudioField>();
        foreach ((string parent, string? only) in wanted)
        {
            foreach (LevelField f in _fields)
            {
                int dot = f.Path.LastIndexOf('.');
                if (f.Path[..dot] != parent || (only is not null && f.Path[(dot + 1)..] != only)) continue;
                if (f.Kind is not (LevelFieldKind.Number or LevelFieldKind.Integer or LevelFieldKind.Vector or LevelFieldKind.Size or LevelFieldKind.Text)) continue;
                if (rows.Exists(r => r.Path == f.Path)) continue;
                FieldNote note = _guide.Note(f.Pattern) ?? new FieldNote("", "", f.Min, f.Max, f.ExclusiveMin);
                string key = f.Path[(dot + 1)..];
                if (f.Kind is LevelFieldKind.Vector or LevelFieldKind.Size)
                    for (int c = 0; c < 3; c++) rows.Add(new StudioField(f.Path, $"{key} {"xyz"[c]}", f.Kind, c, note, f.Default));
                else rows.Add(new StudioField(f.Path, key, f.Kind, -1, note, f.Default));
            }
        }
        return rows;
    }

    /// <summary>The field's value as the panel shows it (its default when the file leaves it out).</summary>
    public string ValueText(StudioField field)
    {
        JsonNode? node = NodeAt(_root, field.Path);
        if (field.Kind == LevelFieldKind.Text) return node?.GetValue<string>() ?? (field.Default as string ?? "");
        if (field.Component >= 0)
        {
            Vector3 v = node is null ? field.Default is Vector3 d ? d : Vector3.Zero : Vec(node);
            return LevelFormat.Number(Component(v, field.Component));
        }
        float value = node is null ? field.Default switch { float f => f, int i => i, _ => 0f } : Float(node);
        return LevelFormat.Number(value);
    }

    /// <summary>Sets a field to the typed <paramref name="text"/>: a number within the field's range (or a non-empty text), then the loader's own checks.</summary>
    public bool SetField(StudioField field, string text)
    {
        text = text.Trim();
        if (field.Kind == LevelFieldKind.Text)
        {
            if (text.Length == 0)
            {
                Problem = $"{field.Label} wants some text";
                return false;
            }
            return Change(root => Put(root, field.Path, JsonValue.Create(text)));
        }
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
        {
            Problem = $"{field.Label} wants a number, not \"{text}\"";
            return false;
        }
        if (field.Note.Refuses(value) is { } why)
        {
            Problem = $"{field.Label} {why}";
            return false;
        }
        if (field.Kind == LevelFieldKind.Integer && value != Math.Floor(value))
        {
            Problem = $"{field.Label} wants a whole number";
            return false;
        }
        return Change(root =>
        {
            if (field.Component < 0) return Put(root, field.Path, field.Kind == LevelFieldKind.Integer ? JsonValue.Create((int)value) : Num((float)value));
            JsonNode? node = NodeAt(root, field.Path);
            Vector3 v = node is null ? field.Default is Vector3 d ? d : Vector3.Zero : Vec(node);
            return Put(root, field.Path, VecNode(WithComponent(v, field.Component, (float)value)));
        });
    }

    // ---- saving ----

    /// <summary>The file in the form the game keeps level files in.</summary>
    public string SaveText() => LevelFormat.Canonical(Text, Name);

    /// <summary>Writes the level whole to <paramref name="path"/> through the game's whole-file writer; a failure throws and leaves the old file as it was.</summary>
    public void Save(string path)
    {
        Somersault.Engine.Settings.AtomicFile.Write(path, Encoding.UTF8.GetBytes(SaveText()));
        Unsaved = false;
    }

    // ---- JSON helpers ----

    private static string? Put(JsonObject root, string path, JsonNode value)
    {
        int dot = path.LastIndexOf('.');
        JsonObject parent = ObjectAt(root, path[..dot], create: true);
        parent[path[(dot + 1)..]] = value;
        return null;
    }

    /// <summary>The object at a path such as "$.props[3].block"; with <paramref name="create"/>, missing objects on the way are made.</summary>
    private static JsonObject ObjectAt(JsonObject root, string path, bool create = false) =>
        NodeAt(root, path, create) as JsonObject ?? throw new InvalidOperationException($"the level has no {path[2..]}");

    private static JsonNode? NodeAt(JsonObject root, string path, bool create = false)
    {
        JsonNode? node = root;
        if (path == "$") return root;
        foreach (string part in path[2..].Split('.'))
        {
            int bracket = part.IndexOf('[');
            string key = bracket < 0 ? part : part[..bracket];
            JsonNode? next = node?[key];
            if (next is null && create && node is JsonObject o && bracket < 0) o[key] = next = new JsonObject();
            node = next;
            if (bracket >= 0 && node is JsonArray array)
            {
                int index = int.Parse(part[(bracket + 1)..^1], CultureInfo.InvariantCulture);
                node = index < array.Count ? array[index] : null;
            }
        }
        return node;
    }

    private static void Shift(JsonObject obj, string key, Vector3 delta)
    {
        Vector3 p = Vec(obj[key]);
        obj[key] = VecNode(new Vector3(Round(p.X + delta.X), Round(p.Y + delta.Y), Round(p.Z + delta.Z)));
    }

    private static Vector3 Vec(JsonNode? node) => node is JsonArray { Count: 3 } a
        ? new Vector3(Float(a[0]), Float(a[1]), Float(a[2]))
        : throw new InvalidOperationException("a vector wants three numbers");

    private static float Float(JsonNode? node) => (float)(node?.GetValue<double>() ?? throw new InvalidOperationException("a number is missing"));

    /// <summary>A number as the shortest text that reads back to the same float.</summary>
    private static JsonNode Num(float value) => JsonNode.Parse(LevelFormat.Number(value))!;

    private static JsonArray VecNode(Vector3 v) => new(Num(v.X), Num(v.Y), Num(v.Z));

    /// <summary>Positions keep to a tenth of a millimetre, so sums of nudges do not grow float tails.</summary>
    private static float Round(float v) => (float)Math.Round(v, 4);

    private static float RoundTime(double seconds) => (float)Math.Round(seconds, 4);

    private static float SnapTo(float v) => (float)(Math.Round(v / Snap) * Snap);

    private static Vector3 Clamp(Vector3 v, float min, float max) => new(Math.Clamp(v.X, min, max), Math.Clamp(v.Y, min, max), Math.Clamp(v.Z, min, max));

    public static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    public static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}

/// <summary>A level file the studio cannot open, with every problem the loader found.</summary>
public sealed class StudioOpenException(IReadOnlyList<string> problems) : Exception(string.Join("\n", problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}

/// <summary>
/// What the loader makes of a level's text: the level, or every problem the loader found in it, each with its
/// field. The studio loads through here only.
/// </summary>
public sealed record LevelCheck(LevelFile? Level, IReadOnlyList<LevelProblem> Found, int Unlisted)
{
    public static LevelCheck Of(string text, string name)
    {
        LevelLoadResult result;
        try
        {
            result = LevelLoader.TryParse(text, name);
        }
        catch (LevelFileException e)
        {
            return new LevelCheck(null, e.Problems, e.Unlisted);
        }
        return new LevelCheck(result.Level, result.Problems, result.Unlisted);
    }

    /// <summary>Every problem as the loader writes it, one a line ("file: $.goal.redGoal: is missing"), and a line counting those not listed.</summary>
    public IReadOnlyList<string> Problems => Found.Count == 0 ? [] : new LevelFileException(Found, Unlisted).Lines;

    /// <summary>The problems on one line, each by its field, for the studio's status line: "$.goal.redGoal: is missing; $.title: ...".</summary>
    public string Summary => string.Join("; ", Found.Select(p => $"{p.Field}: {p.Problem}"))
        + (Unlisted > 0 ? $"; and {Unlisted} more" : "");
}
