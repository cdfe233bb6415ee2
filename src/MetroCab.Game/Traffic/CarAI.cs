using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The computer car: a rigid body on four wheel colliders that drives round a closed list of
/// waypoints, powered on the rear wheels and steered on the front ones. Five forward rays and two side rays
/// make it brake and steer round obstacles; when it is stuck it backs up for a while; when it has stood still
/// long enough it is lifted and put back at the waypoint it passed last. It acts only while a round is being
/// played. When the taxi "Car" runs into it the player gains 50 points.</summary>
public sealed class CarAI : Behaviour
{
    /// <summary>The body's centre of mass, in its own frame.</summary>
    public Vector3 centerOfMass;
    /// <summary>Waypoints, in driving order.</summary>
    public Transform[] path = Array.Empty<Transform>();
    /// <summary>Steering scale: the steer toward a waypoint fully to one side.</summary>
    public float maxSteer = 15f;
    public WheelCollider? wheelFL, wheelFR, wheelRL, wheelRR;
    /// <summary>Index of the waypoint being driven to.</summary>
    public int currentPathObj;
    /// <summary>Distance at which a waypoint counts as reached, metres.</summary>
    public float distFromPath = 20f;
    /// <summary>Motor torque on each rear wheel.</summary>
    public float maxTorque = 50f;
    /// <summary>Speed in kilometres per hour, rounded.</summary>
    public float currentSpeed;
    /// <summary>Above this speed (km/h) the car coasts.</summary>
    public float topSpeed = 150f;
    /// <summary>Brake torque for slowing down and for obstacles.</summary>
    public float decellarationSpeed = 10f;
    /// <summary>While set, the drive leaves the wheels' torques alone.</summary>
    public bool inSector;
    public float sensorLength = 5f;
    /// <summary>How far ahead of the car the forward rays start.</summary>
    public float frontSensorStartPoint = 5f;
    /// <summary>Sideways offset of the left and right forward rays.</summary>
    public float frontSensorSideDist = 5f;
    /// <summary>Angle of the slanted forward rays, degrees.</summary>
    public float frontSensorsAngle = 30f;
    public float sidewaySensorLength = 5f;
    /// <summary>Steer angle per unit of avoidance.</summary>
    public float avoidSpeed = 10f;
    public bool reversing;
    /// <summary>Time spent slow, then time spent backing up.</summary>
    public float reverCounter;
    /// <summary>Seconds slow before backing up.</summary>
    public float waitToReverse = 2f;
    /// <summary>Seconds of backing up.</summary>
    public float reverFor = 1.5f;
    /// <summary>Seconds standing still before the car is put back on its path.</summary>
    public float respawnWait = 5f;
    public float respawnCounter;
    /// <summary>The current waypoint.</summary>
    public Transform? target;
    /// <summary>The wheels never steer further than this either way, degrees: a wheel turned past a right angle
    /// would roll the car the wrong way.</summary>
    public float steerLimit = 40f;

    /// <summary>Also hold behind the player's taxi "Car", which the rays cannot see (it rides on the layer casts
    /// skip): kept this far ahead of the nose while in the car's lane, plus the distance the car needs to stop.</summary>
    public bool stopForTaxi;
    public float taxiGap = 12f;
    /// <summary>Half the car's length: where its nose is, ahead of its origin.</summary>
    public float halfLength = 2.2f;
    /// <summary>Half the lane the car watches for the taxi, either side of its line.</summary>
    public float laneHalfWidth = 2f;
    /// <summary>Brake torque on every wheel while held by the taxi.</summary>
    public float taxiBrakeTorque = 1500f;
    /// <summary>Whether the taxi held the car in its last drive.</summary>
    public bool isHeldByTaxi => _heldByTaxi;

    /// <summary>Objects with this tag (the ground) are never obstacles.</summary>
    public const string TerrainTag = "Terrain";
    /// <summary>Below this speed (m/s) the car counts as slow and may back up.</summary>
    public const float SlowSpeed = 2f;
    /// <summary>Below this speed (m/s) the car counts as standing still.</summary>
    public const float StillSpeed = 0.2f;
    /// <summary>Points for the taxi running into this car.</summary>
    public const int BumpScore = 50;
    /// <summary>Metres from m/s to km/h.</summary>
    public const float KmhPerMetrePerSecond = 3.6f;
    const string TaxiName = "Car";
    /// <summary>A hit face whose normal leans less than this (sine of the angle) to either side is square on.</summary>
    const float SquareFace = 0.05f;

    /// <summary>Probes that hit something other than terrain this frame.</summary>
    public int obstacleCount => _flag;

    int _flag;
    Rigidbody? _body;
    bool _heldByTaxi, _wasHeld;
    BoxCollider? _taxiBox;
    float _nextTaxiLookup;
    /// <summary>Deceleration the car is assumed to manage on its brakes when working out its stopping distance.</summary>
    const float AssumedBraking = 5f;
    // Colliders of the taxi touching this car: a bump pays once however many of them meet it, and a contact
    // that breaks for a moment as the cars scrape or rebound is still the same bump.
    int _taxiContacts;
    float _taxiLeftAt = float.NegativeInfinity;
    /// <summary>A new touch this soon (seconds) after the taxi came away continues the last bump.</summary>
    public const float BumpSettle = 0.3f;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        if (_body != null) _body.centerOfMass = centerOfMass;
    }

    protected override void Update()
    {
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY || _body == null) return;
        _heldByTaxi = stopForTaxi && TaxiAhead();
        if (_heldByTaxi)
        {
            // Stand behind the taxi on all four brakes; neither back up nor give up and respawn meanwhile.
            SetRear(0f, taxiBrakeTorque);
            if (wheelFL != null) { wheelFL.motorTorque = 0f; wheelFL.brakeTorque = taxiBrakeTorque; }
            if (wheelFR != null) { wheelFR.motorTorque = 0f; wheelFR.brakeTorque = taxiBrakeTorque; }
            reversing = false;
            reverCounter = 0f;
            respawnCounter = 0f;
            _wasHeld = true;
            return;
        }
        if (_wasHeld)
        {
            _wasHeld = false;
            if (wheelFL != null) wheelFL.brakeTorque = 0f;
            if (wheelFR != null) wheelFR.brakeTorque = 0f;
        }
        if (_flag == 0) SteerToPath();
        Drive();
        Sensors();
        Respawn();
    }

    /// <summary>Steers both front wheels toward the current waypoint, taken at the car's own height, and moves
    /// on to the next waypoint once within reach.</summary>
    void SteerToPath()
    {
        var p = path;
        if (p == null || p.Length == 0) return;
        if ((uint)currentPathObj >= (uint)p.Length) currentPathObj = 0;
        target = p[currentPathObj];
        if (target == null) return;
        var t = transform;
        Vector3 w = target.position;
        Vector3 v = t.InverseTransformPoint(new Vector3(w.X, t.position.Y, w.Z));
        float mag = v.Length();
        if (mag > 1e-4f) SetSteer(maxSteer * (v.X / mag));
        if (mag <= distFromPath)
        {
            currentPathObj++;
            if (currentPathObj >= p.Length) currentPathObj = 0;
        }
    }

    void Drive()
    {
        currentSpeed = Mathf.Round(_body!.velocity.Length() * KmhPerMetrePerSecond);
        if (inSector) return;
        if (currentSpeed <= topSpeed)
        {
            float torque = reversing ? -maxTorque : maxTorque;
            SetRear(torque, 0f);
        }
        else SetRear(0f, decellarationSpeed);
    }

    void Sensors()
    {
        var t = transform;
        Vector3 pos = t.position, fwd = t.forward, right = t.right, up = t.up;
        Vector3 start = pos + fwd * frontSensorStartPoint;
        Vector3 rightAngled = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, frontSensorsAngle * Mathf.Deg2Rad));
        Vector3 leftAngled = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, -frontSensorsAngle * Mathf.Deg2Rad));
        _flag = 0;
        float avoid = 0f;

        // Centre.
        if (Cast(start, fwd, sensorLength, out RaycastHit hit))
        {
            if (IsObstacle(hit))
            {
                _flag++;
                SetBrakes(decellarationSpeed);
            }
        }
        else SetBrakes(0f);

        // Front right: straight, else slanted.
        Vector3 from = start + right * frontSensorSideDist;
        if (Cast(from, fwd, sensorLength, out hit))
        {
            avoid = 0f;
            if (IsObstacle(hit)) { _flag++; avoid = -1f; }
        }
        else if (Cast(from, rightAngled, sensorLength, out hit) && IsObstacle(hit)) { _flag++; avoid = -0.5f; }

        // Front left: straight, else slanted.
        from = start - right * frontSensorSideDist;
        if (!Cast(from, fwd, sensorLength, out hit))
        {
            if (Cast(from, leftAngled, sensorLength, out hit) && IsObstacle(hit)) { _flag++; avoid += 0.5f; }
        }
        else if (IsObstacle(hit)) { _flag++; avoid += 1f; }

        // Sides.
        if (Cast(pos, right, sidewaySensorLength, out hit) && IsObstacle(hit)) { _flag++; avoid -= 0.5f; }
        if (Cast(pos, -right, sidewaySensorLength, out hit) && IsObstacle(hit)) { _flag++; avoid += 0.5f; }

        // Only the centre ray sees it: turn the way the surface faces (in the car's own frame): a face turned to
        // the left steers left, any other to the right. A face square across the way (its normal's x zero, give
        // or take rounding) counts as not turned left.
        if (avoid == 0f && Cast(start, fwd, sensorLength, out hit) && IsObstacle(hit))
            avoid = t.InverseTransformDirection(hit.normal).X < -SquareFace ? -1f : 1f;

        // Backing up when stuck.
        float speed = _body!.velocity.Length();
        float dt = Time.deltaTime;
        if (speed < SlowSpeed || reversing)
        {
            bool backing = reversing;
            if (!backing)
            {
                reverCounter += dt;
                if (reverCounter >= waitToReverse)
                {
                    reverCounter = 0f;
                    reversing = true;
                    backing = true;
                }
            }
            if (backing)
            {
                reverCounter += dt;
                avoid = -avoid;
                if (reverCounter >= reverFor)
                {
                    reverCounter = 0f;
                    reversing = false;
                }
            }
        }
        else reverCounter = 0f;

        if (_flag != 0) SetSteer(avoidSpeed * avoid);
    }

    /// <summary>After standing still for respawnWait seconds in all, the car is lifted and put back at the
    /// waypoint before the current one, level and facing the current one, at rest. The time counts up only
    /// while it stands still and is not cleared by moving.</summary>
    void Respawn()
    {
        if (_body!.velocity.Length() >= StillSpeed) return;
        respawnCounter += Time.deltaTime;
        if (respawnCounter < respawnWait) return;
        respawnCounter = 0f;
        var p = path;
        if (p == null || p.Length == 0) return;
        int cur = (uint)currentPathObj < (uint)p.Length ? currentPathObj : 0;
        int prev = cur == 0 ? p.Length - 1 : cur - 1;
        if (p[prev] == null || p[cur] == null) return;
        var t = transform;
        Vector3 back = p[prev].position, next = p[cur].position;
        var place = new Vector3(back.X, t.position.Y + 4f, back.Z);
        Vector3 heading = new(next.X - back.X, 0f, next.Z - back.Z);
        Quaternion facing = heading.LengthSquared() > 1e-6f ? Quat.LookRotation(heading) : Quaternion.Identity;
        _body.velocity = Vector3.Zero;
        _body.angularVelocity = Vector3.Zero;
        _body.position = place;
        _body.rotation = facing;
        reversing = false;
        reverCounter = 0f;
        SetSteer(0f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!IsTaxi(collision)) return;
        _taxiContacts++;
        if (_taxiContacts > 1 || Time.time - _taxiLeftAt < BumpSettle) return;
        Controller_StaticValues.AddTo(ref Controller_StaticValues.currentScore, BumpScore);
        if (!Controller_StaticValues.showScorePrompt)
        {
            Controller_StaticValues.scorePromptValue = BumpScore;
            Controller_StaticValues.showScorePrompt = true;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (!IsTaxi(collision) || _taxiContacts == 0) return;
        _taxiContacts--;
        if (_taxiContacts == 0) _taxiLeftAt = Time.time;
    }

    /// <summary>The other object is the taxi: its collider's object or the body it belongs to is named "Car".</summary>
    static bool IsTaxi(Collision c)
    {
        if (c.gameObject.name == TaxiName) return true;
        var rb = c.rigidbody;
        return rb != null && rb.gameObject.name == TaxiName;
    }

    /// <summary>The taxi's body in the car's lane ahead, within the gap and the car's stopping distance of the
    /// nose (longer where a switched-on customer point lies just ahead, so the car waits short of it).</summary>
    bool TaxiAhead()
    {
        var box = _taxiBox;
        if (box == null || !box.IsAlive || !box.isActiveAndEnabled)
        {
            _taxiBox = box = null;
            if (Time.time >= _nextTaxiLookup)
            {
                _nextTaxiLookup = Time.time + 1f;
                _taxiBox = box = TaxiGap.FindTaxiBox();
            }
            if (box == null) return false;
        }
        var t = transform;
        Vector3 fwd = t.forward;
        fwd = new Vector3(fwd.X, 0f, fwd.Z);
        float fl = fwd.Length();
        if (fl < 1e-4f) return false;
        fwd /= fl;
        Vector3 right = TaxiGap.RightOf(fwd);
        Vector3 nose = t.position + fwd * halfLength;
        float v = MathF.Max(0f, Vector3.Dot(_body!.velocity, fwd));
        float gap = taxiGap + v * v / (2f * AssumedBraking);
        float reach = TaxiGap.Reach(nose, fwd, right, gap, laneHalfWidth, 2f * halfLength);
        return TaxiGap.InLane(box, nose, fwd, right, 0f, reach, laneHalfWidth, halfLength);
    }

    // Helpers ------------------------------------------------------------------------------------------------

    bool Cast(Vector3 origin, Vector3 direction, float length, out RaycastHit hit)
        => Physics.Raycast(origin, direction, out hit, length, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, _body);

    static bool IsObstacle(in RaycastHit hit)
    {
        var t = hit.transform;
        if (t != null && t.CompareTag(TerrainTag)) return false;
        return !hit.collider.CompareTag(TerrainTag);
    }

    void SetSteer(float angle)
    {
        float a = Mathf.Clamp(angle, -steerLimit, steerLimit);
        if (wheelFL != null) wheelFL.steerAngle = a;
        if (wheelFR != null) wheelFR.steerAngle = a;
    }

    void SetRear(float motor, float brake)
    {
        if (wheelRL != null) { wheelRL.motorTorque = motor; wheelRL.brakeTorque = brake; }
        if (wheelRR != null) { wheelRR.motorTorque = motor; wheelRR.brakeTorque = brake; }
    }

    void SetBrakes(float brake)
    {
        if (wheelRL != null) wheelRL.brakeTorque = brake;
        if (wheelRR != null) wheelRR.brakeTorque = brake;
    }
}
