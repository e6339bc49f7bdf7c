using System.Numerics;
using Quorrel.Engine;

namespace Quorrel.Game;

/// <summary>
/// Steers the ball with the primary pointer, once per physics step: while a finger is held in a running round
/// the ball gets a share of the camera rig's velocity plus the finger's movement, damped by its own velocity;
/// with no finger it only helps a ball that has fallen behind the view. Inside a hole or a border zone it
/// leaves the ball to physics.
/// </summary>
public sealed class TouchController : Behaviour
{
    /// <summary>Velocity change per screen pixel of finger movement in one physics step.</summary>
    public float sensitivity = 0.12f;
    /// <summary>Longest finger movement in pixels that counts in one physics step.</summary>
    public float clampDelta = 42f;
    /// <summary>The ball is in a hole or a border zone: steering is off.</summary>
    public bool inHole;
    public Rigidbody? rb;
    /// <summary>Pointer position at the previous physics step of the current touch.</summary>
    public Vector3 lastMousePos;

    /// <summary>
    /// Activation puts the ball back at its parent's origin, unturned, at rest and steerable, with no finger
    /// remembered: as in a new scene, so that a round plays alike whatever the rounds before it did. Deactivation
    /// does nothing.
    /// </summary>
    public void SetActive(bool isActive)
    {
        if (!isActive) return;
        var body = Need(rb, nameof(rb));
        inHole = false;
        lastMousePos = Vector3.Zero;
        body.transform.localPosition = Vector3.Zero;
        body.transform.localRotation = Quaternion.Identity;
        body.velocity = Vector3.Zero;
        body.angularVelocity = Vector3.Zero;
    }

    protected override void FixedUpdate()
    {
        if (inHole) return;
        var body = Need(rb, nameof(rb));

        // The press edge lasts the whole frame, so every step of the press frame only records; a press in a
        // frame without a step is never seen as one and the first held step measures from the old position.
        if (Input.GetPointerDown())
        {
            lastMousePos = Input.pointerPosition;
            return;
        }

        Vector3 v = body.velocity;
        if (Input.GetPointer())
        {
            Vector3 current = Input.pointerPosition;
            Vector3 d = lastMousePos - current;
            lastMousePos = current;
            if (!GameManager.isRunning) return;

            float length = d.Length();
            if (length > clampDelta) d *= clampDelta / length;
            Vector3 c = RigVelocity();
            body.AddForce(c / 4.2f + (-d * sensitivity - v / 5f), ForceMode.VelocityChange);
        }
        else
        {
            Vector3 c = RigVelocity();
            if (v.Y > c.Y) return;
            body.AddForce((v + (c - v) * 0.2f) / 4.2f - v / 5f, ForceMode.VelocityChange);
        }
    }

    private static Vector3 RigVelocity()
    {
        var rig = GameManager.Instance.cameraController
            ?? throw new InvalidOperationException("The round manager has no camera rig set in the scene.");
        return (rig.rigid ?? throw new InvalidOperationException("The camera rig has no rigid body set in the scene.")).velocity;
    }

    private static T Need<T>(T? value, string field) where T : class =>
        value ?? throw new InvalidOperationException($"The touch controller has no {field} set in the scene.");
}
