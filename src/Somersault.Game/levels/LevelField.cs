using System.Collections.Generic;

namespace Somersault.Levels;

/// <summary>What kind of value a level file field holds, as the loader reads it.</summary>
public enum LevelFieldKind
{
    /// <summary>A number read as a 32-bit float.</summary>
    Number,

    /// <summary>A whole number (32-bit).</summary>
    Integer,

    Boolean,

    /// <summary>A non-empty text.</summary>
    Text,

    /// <summary>One of a few fixed texts (<see cref="LevelField.Choices"/>).</summary>
    Choice,

    /// <summary>Three numbers [x, y, z], each within the world's extent (m, or degrees for a rotation).</summary>
    Vector,

    /// <summary>Three extents [x, y, z] of a block, m.</summary>
    Size,

    /// <summary>[r, g, b] or [r, g, b, a], each 0..1; a left out alpha is 1.</summary>
    Color,

    Object,

    /// <summary>An array of objects.</summary>
    ObjectList,
}

/// <summary>
/// One field as the loader asked for it: where it sits in the file, what it holds, whether it must be
/// there, what an absent one means, and the range the loader accepts. The formatter and the schema
/// test learn the file format from these, so the loader stays its only description.
/// </summary>
public sealed record LevelField(string Path, LevelFieldKind Kind, bool Required)
{
    /// <summary>
    /// The value of an absent optional field: a float, int, bool, string, Vector3 or Rgba as the loader
    /// uses it; null where absence means "none" (an optional section, a label) or for required fields.
    /// An absent optional list is empty.
    /// </summary>
    public object? Default { get; init; }

    /// <summary>The smallest accepted value (of each number, for a vector or colour); -infinity: no bound.</summary>
    public double Min { get; init; } = double.NegativeInfinity;

    /// <summary>The largest accepted value; +infinity: no bound.</summary>
    public double Max { get; init; } = double.PositiveInfinity;

    /// <summary>The value must lie strictly above <see cref="Min"/>.</summary>
    public bool ExclusiveMin { get; init; }

    /// <summary>The texts a <see cref="LevelFieldKind.Choice"/> accepts.</summary>
    public IReadOnlyList<string>? Choices { get; init; }

    /// <summary>The fewest entries an <see cref="LevelFieldKind.ObjectList"/> may hold.</summary>
    public int MinCount { get; init; }

    /// <summary>The most entries an <see cref="LevelFieldKind.ObjectList"/> may hold.</summary>
    public int MaxCount { get; init; } = int.MaxValue;

    /// <summary>An optional section whose absence reads the same as an empty one (all defaults).</summary>
    public bool AbsentIsEmpty { get; init; }

    /// <summary>The path with array positions left out: "$.ground[].color".</summary>
    public string Pattern => System.Text.RegularExpressions.Regex.Replace(Path, @"\[\d+\]", "[]");
}
