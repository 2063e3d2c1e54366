using System.Text.RegularExpressions;

namespace Somersault.Tests.Game;

/// <summary>
/// Everything that reaches the physics or the score computes its exp and trigonometry with the game's own
/// <c>StableMath</c>, never with the system's, which differs between systems and so would play the same input
/// to another outcome elsewhere. Only drawing and sound may use the system's. Read from the sources, which is
/// where a new call appears.
/// </summary>
public sealed partial class StableMathUseTests
{
    /// <summary>Folders and files that only draw or sound, given from the repository root.</summary>
    private static readonly string[] DrawingAndSound =
    [
        "src/Somersault.Desktop/Audio/",
        "src/Somersault.Desktop/Rendering/",
        "src/Somersault.Desktop/Ui/",
        "src/Somersault.Desktop/Hosting/EngineView.cs", // blends two physics steps' poses for the frame drawn
        "src/Somersault.Desktop/Sim/LevelDrawing.cs", // draws an attempt once it has been played
        "src/Somersault.Desktop/Studio/StudioMode", // the studio's drawing, in StudioMode*.cs: its views' zoom and the camera views' turned blocks
    ];

    [Fact]
    public void Only_drawing_and_sound_use_the_systems_maths()
    {
        string root = RepositoryRoot();
        var found = new List<string>();
        int scanned = 0;
        foreach (string path in Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, path).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.Contains("/obj/", StringComparison.Ordinal) || relative.Contains("/bin/", StringComparison.Ordinal)) continue;
            if (DrawingAndSound.Any(allowed => relative.StartsWith(allowed, StringComparison.Ordinal))) continue;
            scanned++;
            string[] lines = File.ReadAllLines(path);
            for (int i = 0; i < lines.Length; i++)
                foreach (string call in SystemMathsCalls(lines[i]))
                    found.Add($"{relative}:{i + 1}: {call}");
        }
        Assert.True(scanned > 100, $"only {scanned} source files read under {root}/src");
        Assert.True(found.Count == 0, "The system's maths where the outcome depends on it (use StableMath):\n" + string.Join("\n", found));
    }

    /// <summary>The scan sees each way of calling the system's maths, and not what is exact everywhere.</summary>
    [Theory]
    [InlineData("float a = MathF.Atan2(y, x);", true)]
    [InlineData("double e = System.Math.Exp(-t);", true)]
    [InlineData("var (s, c) = MathF.SinCos(angle);", true)]
    [InlineData("float p = MathF.Pow(x, 2f);", true)]
    [InlineData("double l = double.Log(x);", true)]
    [InlineData("float f = float.Cos(x);", true)]
    [InlineData("q = Quaternion.Slerp(a, b, t);", true)]
    [InlineData("q = Quaternion.CreateFromYawPitchRoll(y, p, r);", true)]
    [InlineData("q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);", true)]
    [InlineData("m = Matrix4x4.CreateRotationY(a);", true)]
    [InlineData("Matrix4x4.Invert(inertia, out var inverse);", true)]
    [InlineData("v = Vector3.Lerp(a, b, t);", true)]
    [InlineData("v = Vector3.TransformNormal(n, m);", true)]
    [InlineData("float r = MathF.ReciprocalSqrtEstimate(x);", true)]
    [InlineData("using static System.MathF;", true)]
    [InlineData("float a = StableMath.Atan2(y, x);", false)]
    [InlineData("float r = MathF.Sqrt(x) + MathF.Abs(y) + MathF.Round(z) + MathF.Floor(w);", false)]
    [InlineData("float pi = MathF.PI / 2f;", false)]
    [InlineData("v = Vector3.Transform(v, rotation);", false)]
    [InlineData("// the system's MathF.Sin differs between systems", false)]
    public void The_scan_finds_each_form_of_the_systems_maths(string line, bool found) =>
        Assert.True(found == SystemMathsCalls(line).Any(), $"'{line}': expected {(found ? "a finding" : "none")}");

    private static IEnumerable<string> SystemMathsCalls(string line)
    {
        int comment = line.IndexOf("//", StringComparison.Ordinal);
        string code = comment >= 0 ? line[..comment] : line;
        return SystemMaths().Matches(code).Select(m => m.Value);
    }

    // The C library's functions through Math, MathF and the generic numbers; the System.Numerics helpers
    // that call them or fuse multiply-adds where the processor has them; and the estimate instructions.
    [GeneratedRegex(@"\b(?:Math|MathF|float|double|Single|Double)\.(?:Sin|Cos|Tan|Asin|Acos|Atan|Atan2|SinCos|SinPi|CosPi|TanPi|Exp|Exp2|Exp10|Pow|Log|Log2|Log10|Sinh|Cosh|Tanh|Asinh|Acosh|Atanh|Cbrt|Hypot|RootN|ReciprocalEstimate|ReciprocalSqrtEstimate|FusedMultiplyAdd|Lerp)\b"
                    + @"|\bQuaternion\.(?:Slerp|Lerp|CreateFromAxisAngle|CreateFromYawPitchRoll|CreateFromRotationMatrix)\b"
                    + @"|\bMatrix4x4\.(?:Invert|Lerp|Decompose|CreateRotation[XYZ]?|CreateFromAxisAngle|CreateFromYawPitchRoll)\b"
                    + @"|\bVector[234]\.(?:Lerp|TransformNormal)\b|\bMultiplyAddEstimate\b|\busing\s+static\s+System\.Math")]
    private static partial Regex SystemMaths();

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Somersault.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException($"No Somersault.sln above {AppContext.BaseDirectory}.");
    }
}
