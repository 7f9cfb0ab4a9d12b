/*
 * Drives a camera around a target from held keys. OnCreated stores the starting pose and field of
 * view, OnFrame turns key state into orbit and zoom steps scaled by frame time, and ResetCamera
 * goes back to the stored values. Orbiting needs a target and zooming needs a camera component;
 * without one, that input does nothing.
 */
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Input;
using Korvale.Engine.Rendering;

namespace Korvale.TestGround;

/// <summary>
/// The preview camera: left/right (or A/D) orbit the target about the world's up axis, up/down (or W/S)
/// zoom through the field of view, R resets.
/// </summary>
public sealed class RotatingCamera : Component
{
    public Transform? target;
    public float rotationSpeed = 1f;
    public float zoomSensitivity = 1f;
    public float minFOV = 30f;
    public float maxFOV = 80f;
    public Camera? camComponent;
    public Vector3 initialPos = Vector3.Zero;
    public Quaternion initialRot = Quaternion.Identity;
    public float initialFOV;

    protected override void OnCreated()
    {
        camComponent ??= SceneObject.GetComponent<Camera>();
        initialPos = Transform.Position;
        initialRot = Transform.Rotation;
        initialFOV = camComponent?.FieldOfView ?? 0f;
    }

    protected override void OnFrame()
    {
        InputSystem input = InputSystem.Current;
        float h = Axis(input, Key.Right, Key.D, Key.Left, Key.A);
        float v = Axis(input, Key.Up, Key.W, Key.Down, Key.S);
        float dt = Clock.DeltaTime;
        if (h != 0f && target != null)
            Orbit(dt * 20f * rotationSpeed * -MathF.Sign(h));
        // Holding up narrows the view: at sensitivity 1, a view of 60 is 59 after one second.
        // Math.Clamp throws if minFOV exceeds maxFOV.
        if (v != 0f && camComponent != null)
            camComponent.FieldOfView = Math.Clamp(camComponent.FieldOfView - v * dt * zoomSensitivity, minFOV, maxFOV);
        if (input.GetKeyDown(Key.R))
            ResetCamera();
    }

    public void ResetCamera()
    {
        Transform.Position = initialPos;
        Transform.Rotation = initialRot;
        if (camComponent != null)
            camComponent.FieldOfView = initialFOV;
    }

    public void SetTarget(Transform newTarget)
    {
        // Resetting first makes the new target's orbit start from the stored pose, not from
        // wherever the last orbit ended.
        ResetCamera();
        target = newTarget;
    }

    private void Orbit(float degrees)
    {
        if (target == null) return;
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        Vector3 pivot = target.Position;
        // Only the offset from the pivot turns, so height and distance hold: with the target at
        // the origin, 90 degrees takes (0, 2, -5) to (-5, 2, 0).
        Transform.Position = pivot + Vector3.Transform(Transform.Position - pivot, turn);
        // The turn goes on the left to act about the world axis; normalizing stops rounding error
        // building up over many frames.
        Transform.Rotation = Quaternion.Normalize(turn * Transform.Rotation);
    }

    private static float Axis(InputSystem input, Key plus, Key plusAlt, Key minus, Key minusAlt)
    {
        // Opposite keys cancel to 0, and holding both keys of one direction still counts as 1.
        float value = 0f;
        if (input.GetKey(plus) || input.GetKey(plusAlt)) value += 1f;
        if (input.GetKey(minus) || input.GetKey(minusAlt)) value -= 1f;
        return value;
    }
}
