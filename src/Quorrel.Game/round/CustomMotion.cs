using System.Collections;
using System.Numerics;
using Quorrel.Engine;
using Quorrel.Game.Scenes;

namespace Quorrel.Game;

/// <summary>
/// A scripted obstacle motion: a straight flight or a repeating path (back and forth, loop, figure of eight),
/// with an optional spin. The level builder sets it up through the four setters, in their declared order.
/// The motion starts once the obstacle has come within the top edge of the view and a delay has passed; a hit
/// on anything but the floor ends the script for good and leaves an ordinary pushed object.
/// </summary>
public sealed class CustomMotion : Behaviour
{
    /// <summary>Seconds of game time between coming into view and starting to move.</summary>
    public float delay;
    /// <summary>Angular frequency of a repeating path (radians per second); 0 for a straight flight.</summary>
    public float bmrg;
    public float startingTime;
    /// <summary>Launch velocity of a flight, or the amplitude vector of a path.</summary>
    public Vector3 spdVec;
    /// <summary>The speed vector turned a quarter turn in the floor plane.</summary>
    public Vector3 cntrVec;
    public Vector3 startPos;
    /// <summary>Angular velocity given at the start, radians per second.</summary>
    public Vector3 rot;
    /// <summary>1 loop, 2 figure of eight, anything else back and forth.</summary>
    public int pattern;
    public Rigidbody? rigid;

    /// <summary>Units per second of one step of the speed field.</summary>
    public const float SpeedUnit = 0.083f;

    /// <summary>Drag of an obstacle whose script was dropped.</summary>
    public const float UnscriptedDrag = 0.8f;

    protected override void Awake()
    {
        rigid ??= GetComponent<Rigidbody>();
        // Paths are driven per frame only once the motion has started.
        enabled = false;
        StartRoutine(nameof(ApplyMotion));
    }

    /// <summary>Waits for the view and the delay, then launches the flight or starts driving the path.</summary>
    public IEnumerator ApplyMotion()
    {
        var body = Body();
        var rig = GameManager.Instance.cameraController
            ?? throw new InvalidOperationException("The scene's GameManager has no cameraController.");
        yield return new WaitUntil(() => transform.position.Y < rig.transform.position.Y + rig.mostTop);
        yield return new WaitForSeconds(delay);
        body.isKinematic = false;
        startPos = body.position;
        HoleTrigger.SetLayer(gameObject, nameof(GameLayers.Obstacle));
        body.angularVelocity = rot;
        if (Mathf.Approximately(bmrg, 0f))
        {
            body.velocity = spdVec;
            yield break;
        }
        startingTime = Time.time;
        enabled = true;
    }

    protected override void Update()
    {
        float a = (Time.time - startingTime) * bmrg;
        var target = pattern switch
        {
            1 => startPos + spdVec * MathF.Sin(a) + cntrVec * (1f - MathF.Cos(a)),
            2 => startPos + spdVec * MathF.Sin(a) + cntrVec * (bmrg * 0.4f * MathF.Sin(2f * a)),
            _ => startPos + spdVec * MathF.Sin(a),
        };
        Body().MovePosition(target);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.collider?.gameObject;
        if (other == null || other.isDestroyed || other.tag == GameTags.Floor || Body().isKinematic) return;
        StopRoutine(nameof(ApplyMotion));
        SetSurface(1);
        var body = Body();
        body.drag = UnscriptedDrag;
        body.angularDrag = UnscriptedDrag;
        // The removal lands at the end of the frame; the path must not be driven once more before it.
        enabled = false;
        Objects.Destroy(this);
    }

    /// <param name="entryTime">Tenths of a second.</param>
    public void setDelay(float entryTime) => delay = entryTime / 10f;

    /// <param name="speed">Steps of <see cref="SpeedUnit"/>.</param>
    /// <param name="directionXY">Degrees in the floor plane, 0 = right, 90 = forward.</param>
    /// <param name="directionZ">Degrees of elevation out of the floor.</param>
    public void setSpeedVector(int speed, int directionXY, int directionZ)
    {
        float theta = directionXY * 0.017453292f, phi = directionZ * 0.017453292f;
        spdVec = SpeedUnit * speed * new Vector3(MathF.Cos(theta) * MathF.Cos(phi), MathF.Sin(theta) * MathF.Cos(phi), -MathF.Sin(phi));
    }

    /// <param name="angularVelocity">Sixths of a radian per second about X, Y and Z.</param>
    public void setAngularVelocity(Vector3 angularVelocity) => rot = angularVelocity / 6f;

    /// <summary>A repeating path when <paramref name="boomerang"/> is not 0 (the second value then picks the path), else a flight with that drag in tenths.</summary>
    public void setBoomerangOrFriction(int boomerang, int frictionOrPattern)
    {
        var body = Body();
        if (boomerang != 0)
        {
            pattern = frictionOrPattern;
            cntrVec = new Vector3(spdVec.Y, -spdVec.X, 0);
            body.drag = 0;
            body.angularDrag = 0;
            SetSurface(0);
        }
        else
        {
            body.drag = frictionOrPattern / 10f;
            body.angularDrag = frictionOrPattern / 10f;
            if (frictionOrPattern == 0) SetSurface(0);
        }
        bmrg = boomerang / 20f;
    }

    // The builder may call a setter before the component has woken up (inside a batch).
    private Rigidbody Body() =>
        rigid ??= GetComponent<Rigidbody>() ?? throw new InvalidOperationException($"The moving obstacle '{name}' has no rigid body.");

    private void SetSurface(int slot)
    {
        var mats = GameManager.Instance.levelGenerator?.physMats;
        if (mats == null || mats.Length <= slot)
            throw new InvalidOperationException($"The level builder needs a surface material in physMats[{slot}] for moving obstacles.");
        if (GetComponent<Collider>() is { } collider) collider.sharedMaterial = mats[slot];
    }
}
