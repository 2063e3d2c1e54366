/*
 * In-memory doubles for the rig's animator, puppet and buoyancy, which store what they are given
 * and simulate nothing, so tests can read back what was set.
 */
using System.Numerics;
using Somersault.Platform;

namespace Somersault.Tests.Stunt;

/// <summary>The animated copy's state machine, reduced to its parameters.</summary>
internal sealed class RecordingAnimator : IAnimator
{
    private readonly Dictionary<string, bool> _bools = new();

    /// <summary>
    /// Kept in call order with repeats, so a trigger fired twice appears twice.
    /// </summary>
    public List<string> Triggers { get; } = [];

    public void SetTrigger(string name) => Triggers.Add(name);

    public void SetBool(string name, bool value) => _bools[name] = value;

    /// <summary>
    /// A parameter that was never set reads as false, the same as one set to false.
    /// </summary>
    public bool GetBool(string name) => _bools.TryGetValue(name, out bool v) && v;

    public string CurrentState => "";
}

internal sealed class PlainPuppet : IPuppet
{
    public float PinWeight { get; set; } = 1f;
    public float PinPower { get; set; } = 1f;
    public float MuscleWeight { get; set; } = 1f;
    public float MuscleSpring { get; set; } = 100f;
    public float MuscleDamper { get; set; }
    public PuppetState State { get; set; } = PuppetState.Alive;
    public bool InternalCollisions { get; set; }
    public float OpenRighting { get; set; }
}

internal sealed class PlainBuoyancy : IBuoyancy
{
    public bool Enabled { get; set; }
}
