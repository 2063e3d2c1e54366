using System.Numerics;
using Somersault.Platform;

namespace Somersault.Engine.Physics;

/// <summary>One line segment of the physics debug view.</summary>
public readonly record struct DebugLine(Vector3 From, Vector3 To, Rgba Color);
