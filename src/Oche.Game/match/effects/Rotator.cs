/*
 * Turns its object a little further each frame, scaled by frame time so the speed does not depend
 * on frame rate.
 */
using System.Numerics;
using Oche.Engine;

namespace Oche.Game.Match;

/// <summary>Spins a decorative object about its own axis.</summary>
public sealed class Rotator : Component
{
    public float rotationSpeed = 55f;
    public Vector3 upVec = Vector3.UnitY;

    protected override void Update()
    {
        float deg = Time.deltaTime * rotationSpeed;
        // Normalizing a near-zero vector would give NaN, so Y replaces it.
        var axis = upVec.LengthSquared() < 1e-12f ? Vector3.UnitY : Vector3.Normalize(upVec);
        transform.localRotation = transform.localRotation * Quaternion.CreateFromAxisAngle(axis, deg * MathUtil.Deg2Rad);
    }
}
