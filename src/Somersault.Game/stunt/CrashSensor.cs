using System.Collections.Generic;
using Somersault.Platform;

namespace Somersault.Stunt;

/// <summary>
/// Sits on a body part. A hit on anything but a bumper becomes a crash at the end of the physics step,
/// if the attempt is still being played and the character has left the platform; entering the
/// pool reports a pool entry at once.
/// </summary>
public sealed class CrashSensor : Behaviour
{
    /// <summary>Tag of harmless obstacles.</summary>
    public const string BumperTag = "bumper";

    /// <summary>Tag of the pool's trigger volume.</summary>
    public const string PoolTag = "pool";

    private LevelOutcome _outcome = null!;

    /// <summary>The controller the sensor reports hits and pool entries to.</summary>
    public StuntController Stunt { get; private set; } = null!;

    /// <summary>Hands the sensor what it reports to; the level's builder calls it for each body part.</summary>
    public void Configure(StuntController stunt, LevelOutcome outcome)
    {
        Stunt = stunt;
        _outcome = outcome;
    }

    private IGameObject? _hit;

    public override void OnContact(in Contact contact)
    {
        if (contact.Other.GameObject.Tag == BumperTag) return;
        _hit = contact.Other.GameObject;
        StartSequence(WaitNextFrame());
    }

    public override void OnTriggerEntered(ICollider trigger)
    {
        if (trigger.GameObject.Tag == PoolTag) Stunt.EnterPool();
    }

    /// <summary>
    /// The crash check of a hit, run once the physics step that reported it is over, so that a landing or
    /// a pool entry reported in the same step settles the outcome first. At the end of the step rather
    /// than of the frame: how many steps a frame holds must not change the outcome.
    /// </summary>
    public IEnumerator<Wait> WaitNextFrame()
    {
        yield return Wait.EndOfPhysicsStep;
        if (_outcome.Status == LevelStatus.Playing && Stunt.GetState() != PlayerState.Standing)
        {
            if (_hit is not null) Stunt.NoteHit(GameObject, _hit);
            Stunt.Crash();
        }
    }
}
