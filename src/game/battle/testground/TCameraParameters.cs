using System.Numerics;

namespace Korvale.TestGround;

/// <summary>A saved preview camera pose and its movement speeds.</summary>
public sealed class TCameraParameters
{
    public Vector3 savedLocation = Vector3.Zero;
    /// <summary>Euler angles in degrees.</summary>
    public Vector3 savedRotation = Vector3.Zero;
    public float movementSpeed = 5f;
    public float freeLookSensitivity = 3f;
    public float zoomSensitivity = 5f;
    public float fastMovementSpeed = 10f;
    public float fastZoomSensitivity = 10f;
}
