using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Somersault.Levels;

/// <summary>
/// Compares two loaded level files value by value, every float by its bits (so 0 and -0 differ, as they
/// may for the physics). The formatter uses it to prove a rewrite changed nothing the game sees.
/// </summary>
public static class LevelValues
{
    /// <summary>The path of the first value in which the two differ ("Goal.RedReach: 0.2 against 0.21"), or null when they agree. <see cref="LevelFile.Source"/> is not compared.</summary>
    public static string? FirstDifference(LevelFile a, LevelFile b) => Compare(a, b, "", skipSource: true);

    private static string? Compare(object? a, object? b, string path, bool skipSource = false)
    {
        if (a is null || b is null) return a is null && b is null ? null : Differ(path, a, b);
        Type type = a.GetType();
        if (type != b.GetType()) return Differ(path, a, b);
        switch (a)
        {
            case float x:
                return BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits((float)b) ? null : Differ(path, a, b);
            case Vector3 v:
                var w = (Vector3)b;
                return Compare(v.X, w.X, path + ".X") ?? Compare(v.Y, w.Y, path + ".Y") ?? Compare(v.Z, w.Z, path + ".Z");
            case string or bool or int or Enum:
                return a.Equals(b) ? null : Differ(path, a, b);
            case IList list:
                var other = (IList)b;
                if (list.Count != other.Count) return $"{path}: {list.Count} entries against {other.Count}";
                for (int i = 0; i < list.Count; i++)
                {
                    if (Compare(list[i], other[i], $"{path}[{i}]") is { } d) return d;
                }
                return null;
        }
        foreach (PropertyInfo p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (p.GetIndexParameters().Length > 0 || (skipSource && p.Name == nameof(LevelFile.Source))) continue;
            string at = path.Length == 0 ? p.Name : path + "." + p.Name;
            if (Compare(p.GetValue(a), p.GetValue(b), at) is { } d) return d;
        }
        return null;
    }

    private static string Differ(string path, object? a, object? b) =>
        FormattableString.Invariant($"{(path.Length == 0 ? "$" : path)}: {a ?? "none"} against {b ?? "none"}");
}
