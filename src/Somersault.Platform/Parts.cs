using System.Numerics;

namespace Somersault.Platform;

/// <summary>Creates the engine parts of one object. Scene builders use it; game logic only reads parts.</summary>
public interface IPartFactory
{
    /// <summary>A dynamic rigid body (mass kg). The body and the object's transform stay in step both ways.</summary>
    IRigidBody AddRigidBody(float mass);

    /// <summary>A box collider with full extents <paramref name="size"/> (m) in local coordinates.</summary>
    ICollider AddBoxCollider(Vector3 size, Vector3 center = default, bool isTrigger = false);

    ICollider AddSphereCollider(float radius, Vector3 center = default, bool isTrigger = false);

    /// <summary>Capsule along local Y; <paramref name="height"/> is the full length including the caps.</summary>
    ICollider AddCapsuleCollider(float radius, float height, Vector3 center = default, bool isTrigger = false);

    /// <summary>The active ragdoll with its parts created as children of this object (see <see cref="RagdollSettings"/>).</summary>
    IRagdoll AddRagdoll(RagdollSettings settings);

    /// <summary>Buoyancy on this object's body; off until switched on.</summary>
    IBuoyancy AddBuoyancy(BuoyancySettings settings);

    IAnimationPlayer AddAnimationPlayer(AnimationClip? defaultClip, params AnimationClip[] clips);

    IAudioSource AddAudioSource();

    IParticleEffect AddParticleEffect(ParticleSettings settings);

    /// <summary>A drawn shape in local coordinates, scaled with the transform.</summary>
    IShape AddShape(ShapeKind kind, Vector3 size, Rgba color);

    /// <summary>The scene's camera; the active one with the highest <paramref name="depth"/> draws.</summary>
    ICamera AddCamera(float fieldOfViewDegrees, int depth = 0);

    /// <summary>Places the object in the UI layer (see <see cref="UiRect"/>).</summary>
    IUiRect AddUiRect(UiRect rect);

    IText AddText(string text, float fontSize, Rgba color, TextAlign align = TextAlign.Center);

    IImage AddImage(Rgba color, ImageShape shape = ImageShape.Rectangle);

    /// <summary>A fade over this object's UI subtree (see <see cref="IUiGroup"/>), fully opaque to begin with.</summary>
    IUiGroup AddUiGroup();

    /// <summary>A pressable UI button calling <paramref name="onPress"/>; a press on it is not seen as the game's pointer.</summary>
    IButton AddButton(Action onPress);
}
