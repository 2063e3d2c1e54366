using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine;

/// <summary>
/// What the engine's object model needs from the physics module (rigid bodies, colliders, the active
/// ragdoll, buoyancy). The module is given an <see cref="IContactSink"/> and the engine when it is made.
/// </summary>
public interface IPhysicsModule : IDisposable
{
    IRigidBody CreateBody(IGameObject owner, float mass);
    ICollider CreateCollider(IGameObject owner, ColliderDesc desc);
    IRagdoll CreateRagdoll(IGameObject root, RagdollSettings settings);
    IBuoyancy CreateBuoyancy(IGameObject owner, BuoyancySettings settings);

    /// <summary>Simulates one fixed step of <paramref name="dt"/> game seconds; contacts go to the sink during it.</summary>
    void Step(float dt);

    /// <summary>The object (and so its body and colliders) is destroyed.</summary>
    void ObjectDestroyed(IGameObject obj);

    /// <summary>The object's active-in-hierarchy state changed; inactive objects neither collide nor move.</summary>
    void ObjectActiveChanged(IGameObject obj);

    /// <summary>World pose of a body-carrying object before and after the last step, for drawing between steps.</summary>
    bool TryGetStepPoses(IGameObject obj, out Vector3 previousPosition, out Quaternion previousRotation,
        out Vector3 position, out Quaternion rotation);
}

public enum ColliderShapeKind
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>A collider's shape in the owner's local coordinates (m). Capsule height includes the caps.</summary>
public readonly record struct ColliderDesc(ColliderShapeKind Kind, Vector3 Size, float Radius, float Height, Vector3 Center, bool IsTrigger);

/// <summary>Receives the physics module's notifications; the engine forwards them to components.</summary>
public interface IContactSink
{
    void Touch(IGameObject obj, in Contact contact);
    void TriggerEntered(IGameObject obj, ICollider trigger);
}

/// <summary>
/// An object whose world pose is owned by something else (a rigid body): its transform reads and writes
/// the world pose through this, so the body and the transform stay in step both ways.
/// </summary>
public interface IPoseDriver
{
    Vector3 Position { get; set; }
    Quaternion Rotation { get; set; }
}

/// <summary>Plays sounds for audio sources; the headless host's records, the desktop's plays.</summary>
public interface IAudioBackend
{
    void Play(SoundClip clip, float pitch, float volume);
    void Stop(SoundClip clip);
}

/// <summary>
/// The advertising SDK as the engine holds it. The engine alone pumps it: it binds it once, when the engine
/// is made, and calls <see cref="BeginFrame"/> at the start of every frame, after the frame's clocks have
/// advanced and before the physics steps, to deliver what happened since on the main thread. No host
/// delivers advert events itself, so they reach the game at the same point of the frame in every host.
/// </summary>
public interface IEngineAds : IAdSdk
{
    /// <summary>Called once, when the engine is made.</summary>
    void Bind(GameEngine engine);

    /// <summary>Called at the start of every frame, after the frame's clocks have advanced.</summary>
    void BeginFrame();
}
