using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>Each step before the world's: pins pull the parts toward the animated copy, muscles turn the joints, the open body's spin is damped.</summary>
internal sealed partial class ActiveRagdoll
{
    /// <summary>Pin stiffness (rad/s) at pin power 1; stable up to about 25 at the game's step.</summary>
    private const float PinFrequency = 8f;
    private const float MaxPinFrequency = 25f;

    private const float SpringToBias = 0.004f;

    public void BeforeStep(float dt)
    {
        if (!Root.IsAlive || !AnimatedRoot.IsAlive) return;
        _animator.Advance(dt);
        Vector3[] centers = _poseCenters;
        Quaternion[] rotations = _poseRotations;
        if (_animator.Version != _solvedVersion)
        {
            PoseAnimator.Solve(_animator.Current, _scale, centers, rotations);
            _solvedVersion = _animator.Version;
        }
        ITransform target = AnimatedRoot.Transform;
        Vector3 rootPos = target.Position;
        Quaternion rootRot = Quaternion.Normalize(target.Rotation);
        for (int i = 0; i < 13; i++)
        {
            _targetCenters[i] = rootPos + Vector3.Transform(centers[i] - new Vector3(0f, DummyHeight * _scale, 0f), rootRot);
            _targetRotations[i] = Quaternion.Normalize(rootRot * rotations[i]);
        }

        bool alive = State == PuppetState.Alive;
        if (alive && _animator.CurrentState == PoseAnimator.Open) DampSpin(_settings.OpenSpinDrag, OpenRighting, dt);
        ApplyMuscleStrength(force: false);
        RigPart[] rig = RagdollRig.Parts;
        for (int i = 0; i < 13; i++)
        {
            AngularServo? muscle = _muscles[i];
            if (muscle is null || !_partAlive[i] || !_partAlive[rig[i].Parent]) continue;
            Quaternion rel = Quaternion.Normalize(Quaternion.Conjugate(rotations[rig[i].Parent]) * rotations[i]);
            if (Quaternion.Dot(rel, _muscleTargets[i]) < 0f) rel = -rel;
            if (alive && MathF.Abs(Quaternion.Dot(rel, _muscleTargets[i])) < 0.9999999f)
            {
                _muscleTargets[i] = rel;
                muscle.Data.TargetRelativeOrientation = rel.ToJ();
            }
        }

        if (!alive) return;
        float weight = Math.Clamp(PinWeight, 0f, 1f);
        if (weight <= 0f) return;
        float w = MathF.Min(PinFrequency * MathF.Max(PinPower, 0f), MaxPinFrequency);
        if (w <= 0f) return;
        // Implicit-ish velocity PD per step toward the animated copy: kp = ω², kd = 2ω (critically damped).
        float kp = w * w * dt * weight;
        float kd = MathF.Min(2f * w * dt * weight, 1f);
        for (int i = 0; i < 13; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!_partAlive[i] || body.Suspended || body.IsKinematic) continue;
            Vector3 v = body.Velocity;
            Vector3 error = _targetCenters[i] - body.Position;
            body.SetVelocityBeforeStep(v + error * kp - v * kd);
        }
    }

    /// <summary>
    /// Slows the whole body's turn about its centre of mass by <paramref name="perSecond"/> (exponential)
    /// without touching where the centre goes: the air's drag on a stretched-out body, and what lets a
    /// player stop the spin by letting go instead of having to time it to the frame. With
    /// <paramref name="righting"/> (per second squared) the open body also turns toward upright, as a diver
    /// spots the landing: each step its turn changes by righting × lean × dt, about the lean's axis, so a
    /// let-go a little early or late still comes down on the feet.
    /// </summary>
    private void DampSpin(float perSecond, float righting, float dt)
    {
        float mass = 0f;
        Vector3 centre = Vector3.Zero;
        for (int i = 0; i < 13; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!_partAlive[i] || body.Suspended || body.IsKinematic) continue;
            mass += body.Mass;
            centre += body.Position * body.Mass;
        }
        if (mass <= 0f) return;
        centre /= mass;
        Vector3 momentum = Vector3.Zero;
        float xx = 0f, yy = 0f, zz = 0f, xy = 0f, xz = 0f, yz = 0f;
        for (int i = 0; i < 13; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!_partAlive[i] || body.Suspended || body.IsKinematic) continue;
            float m = body.Mass;
            Vector3 r = body.Position - centre;
            momentum += Vector3.Cross(r, body.Velocity) * m;
            xx += m * (r.Y * r.Y + r.Z * r.Z);
            yy += m * (r.X * r.X + r.Z * r.Z);
            zz += m * (r.X * r.X + r.Y * r.Y);
            xy -= m * r.X * r.Y;
            xz -= m * r.X * r.Z;
            yz -= m * r.Y * r.Z;
        }
        // ω = I⁻¹ L by the symmetric inertia's cofactors, in plain multiplies and adds: the matrix helpers
        // fuse multiply-adds where the processor has them, and the turn would differ between machines.
        float c00 = yy * zz - yz * yz, c01 = xz * yz - xy * zz, c02 = xy * yz - xz * yy;
        float c11 = xx * zz - xz * xz, c12 = xy * xz - xx * yz, c22 = xx * yy - xy * xy;
        float det = xx * c00 + xy * c01 + xz * c02;
        if (!(MathF.Abs(det) >= float.Epsilon)) return;
        Vector3 omega = new Vector3(
            c00 * momentum.X + c01 * momentum.Y + c02 * momentum.Z,
            c01 * momentum.X + c11 * momentum.Y + c12 * momentum.Z,
            c02 * momentum.X + c12 * momentum.Y + c22 * momentum.Z) / det;
        if (!float.IsFinite(omega.X + omega.Y + omega.Z)) return;
        float f = PhysicsBody.PerStep(perSecond, dt);
        Vector3 change = -omega * f + Righting(righting, dt);
        if (change == Vector3.Zero) return;
        for (int i = 0; i < 13; i++)
        {
            PhysicsBody body = _bodies[i];
            if (!_partAlive[i] || body.Suspended || body.IsKinematic) continue;
            body.SetMotionBeforeStep(body.Velocity + Vector3.Cross(change, body.Position - centre), body.AngularVelocity + change);
        }
    }

    /// <summary>The change of turn (rad/s) this step that brings the body's up (the pelvis's −forward) toward world up.</summary>
    private Vector3 Righting(float gain, float dt)
    {
        if (!(gain > 0f)) return Vector3.Zero;
        PhysicsBody pelvis = _bodies[(int)RagdollPart.Pelvis];
        if (!_partAlive[(int)RagdollPart.Pelvis]) return Vector3.Zero;
        Vector3 bodyUp = -Vector3.Transform(Vector3.UnitZ, pelvis.Rotation);
        Vector3 axis = Vector3.Cross(bodyUp, Vector3.UnitY);
        float sin = axis.Length();
        float lean = StableMath.Atan2(sin, Vector3.Dot(bodyUp, Vector3.UnitY));
        // Upright, or exactly upside down (no way is shorter than the other): nothing to turn toward.
        if (sin < 1e-6f) return Vector3.Zero;
        return axis / sin * (gain * lean * dt);
    }

    private void ApplyMuscleStrength(bool force)
    {
        // Muscle weight scales the strength (maximum torque); the spring is the servo's stiffness: how
        // much of the angle error it sets out to close per step (0.4 at the usual spring of 100).
        float torqueFactor = State == PuppetState.Alive ? Math.Clamp(MuscleWeight, 0f, 1f) : 0f;
        float bias = Math.Clamp(MathF.Max(MuscleSpring, 0f) * SpringToBias, 0f, 1f);
        // The damper tightens the servo's hold on the relative speed: less softness.
        float softnessFactor = 100f / (100f + MathF.Max(MuscleDamper, 0f));
        if (!force && torqueFactor == _appliedTorqueFactor && softnessFactor == _appliedSoftnessFactor && bias == _appliedBias) return;
        _appliedTorqueFactor = torqueFactor;
        _appliedSoftnessFactor = softnessFactor;
        _appliedBias = bias;
        for (int i = 0; i < 13; i++)
        {
            AngularServo? muscle = _muscles[i];
            if (muscle is null || !_partAlive[i]) continue;
            muscle.MaximumTorque = _baseTorque[i] * torqueFactor;
            muscle.Softness = Constraint.DefaultAngularSoftness * softnessFactor;
            muscle.Bias = bias;
        }
    }
}
