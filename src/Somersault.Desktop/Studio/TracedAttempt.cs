using System.Numerics;
using Somersault.Desktop.Sim;
using Somersault.Levels;
using Somersault.Platform;

namespace Somersault.Desktop.Studio;

/// <summary>
/// One attempt of the map played again with the body watched: every part's place after each frame (60 a second),
/// so the studio can play it in its views with the pelvis's path drawn, and the outcome with the crash's point.
/// </summary>
public sealed record TracedAttempt(SimOutcome Outcome, IReadOnlyList<Vector3[]> Frames, int Row, int Column)
{
    /// <summary>The bones drawn between parts: each part and the one it hangs from.</summary>
    public static readonly (RagdollPart From, RagdollPart To)[] Bones =
    [
        (RagdollPart.Pelvis, RagdollPart.Chest), (RagdollPart.Chest, RagdollPart.Head),
        (RagdollPart.Chest, RagdollPart.UpperArmLeft), (RagdollPart.UpperArmLeft, RagdollPart.LowerArmLeft),
        (RagdollPart.Chest, RagdollPart.UpperArmRight), (RagdollPart.UpperArmRight, RagdollPart.LowerArmRight),
        (RagdollPart.Pelvis, RagdollPart.UpperLegLeft), (RagdollPart.UpperLegLeft, RagdollPart.LowerLegLeft), (RagdollPart.LowerLegLeft, RagdollPart.FootLeft),
        (RagdollPart.Pelvis, RagdollPart.UpperLegRight), (RagdollPart.UpperLegRight, RagdollPart.LowerLegRight), (RagdollPart.LowerLegRight, RagdollPart.FootRight),
    ];

    private static readonly RagdollPart[] Parts = Enum.GetValues<RagdollPart>();

    /// <summary>Plays the attempt of cell (row, column) of <paramref name="grid"/> on an engine of its own, on the calling thread.</summary>
    public static TracedAttempt Play(LevelFile level, int slot, MapGrid grid, int row, int column)
    {
        var frames = new List<Vector3[]>();
        SimOptions attempt = grid.Attempt(new SimOptions { Level = slot, File = level }, row, column) with
        {
            EachFrame = scene =>
            {
                var pose = new Vector3[Parts.Length];
                for (int i = 0; i < Parts.Length; i++) pose[i] = scene.Ragdoll.Part(Parts[i]).Transform.Position;
                frames.Add(pose);
            },
        };
        SimOutcome outcome = LevelSim.Run(attempt);
        return new TracedAttempt(outcome, frames, row, column);
    }

    /// <summary>The pelvis's place in frame <paramref name="frame"/>.</summary>
    public Vector3 Pelvis(int frame) => Frames[frame][(int)RagdollPart.Pelvis];
}
