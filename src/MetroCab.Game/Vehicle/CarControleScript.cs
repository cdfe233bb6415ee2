using System;
using System.Numerics;
using MetroCab.Engine;

namespace MetroCab.Game;

/// <summary>The taxi's link to the game's progress: paints the body and tyres with the garage's choices, counts
/// the distance driven and the crashes (throwing sparks where the body hits), and pays a score bonus for jumps.</summary>
public sealed class CarControleScript : Behaviour
{
    const string BodyPath = "Body";
    const string TyrePath = "WheelFL/DiscBrakeFL/WheelFL.2";
    const string MainTexture = "_MainTex";
    const float RayLift = 0.5f;
    const float MinPaidAirTime = 0.5f;
    const float BonusPerSecond = 20f;

    /// <summary>Spark effect made at every contact point of a collision.</summary>
    public Prefab? spark;
    /// <summary>Seconds a spark copy lives before it is cleared away.</summary>
    public float sparkLifetime = 2f;
    /// <summary>Height of the taxi's origin above the ground when it stands on its wheels.</summary>
    public float distToGround;
    /// <summary>The taxi is in the air.</summary>
    public bool isJump;
    public float jumpStartTime;
    public float jumpEndTime;

    Rigidbody? _body;
    double _metresCarried;

    protected override void Start()
    {
        _body = GetComponent<Rigidbody>();
        ApplyLooks();
    }

    /// <summary>Paints the body's two materials (this taxi's own) and the shared tyre material with the textures
    /// of the looks chosen in the garage. Looks are numbered from 0, their assets from 1.</summary>
    void ApplyLooks()
    {
        var paint = Resources.Load("Texture/car_" + (Controller_StaticValues.carTexture + 1)) as Texture;
        var body = transform.Find(BodyPath)?.GetComponent<MeshRenderer>();
        if (paint != null && body != null)
        {
            var mats = body.materials;
            int count = mats.Length < 2 ? mats.Length : 2;
            for (int i = 0; i < count; i++) mats[i]?.SetTexture(MainTexture, paint);
            body.materials = mats;
        }

        var tyre = Resources.Load("Texture/tyre_" + (Controller_StaticValues.tyreTexture + 1)) as Texture;
        var wheel = transform.Find(TyrePath)?.GetComponent<MeshRenderer>();
        if (tyre != null && wheel != null) wheel.sharedMaterial?.SetTexture(MainTexture, tyre);
    }

    protected override void Update()
    {
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY || _body == null) return;
        // The counter holds whole metres. The part of a metre left over is carried to the next frame rather than
        // dropped: at 60 frames a second a frame covers less than a metre below 134 mph, so dropping it would
        // leave the counter standing still however far the taxi drives.
        _metresCarried += _body.velocity.Length() * Time.deltaTime;
        if (_metresCarried < 1.0) return;
        int whole = (int)Math.Floor(_metresCarried);
        Controller_StaticValues.AddTo(ref Controller_StaticValues.totalDistance, whole);
        _metresCarried -= whole;
    }

    protected override void FixedUpdate()
    {
        if (Controller_StaticValues.currentGameState != Controller_StaticValues.GAME_PLAY) return;
        bool grounded = GroundBelow();
        if (!isJump)
        {
            if (!grounded)
            {
                isJump = true;
                jumpStartTime = Controller_StaticValues.currentTime;
            }
            return;
        }
        if (!grounded) return;

        isJump = false;
        jumpEndTime = Controller_StaticValues.currentTime;
        float airTime = jumpEndTime - jumpStartTime;
        if (airTime <= MinPaidAirTime) return;
        int bonus = (int)(airTime * BonusPerSecond);
        Controller_StaticValues.AddTo(ref Controller_StaticValues.currentScore, bonus);
        if (!Controller_StaticValues.showScorePrompt)
        {
            Controller_StaticValues.scorePromptValue = bonus;
            Controller_StaticValues.showScorePrompt = true;
        }
    }

    /// <summary>Straight down from half a metre above the origin to the ground height the taxi stands at. The
    /// taxi's own colliders (the ray starts inside the body) and trigger volumes (pick-up points) are not
    /// ground.</summary>
    bool GroundBelow()
    {
        Vector3 origin = transform.position + Vec.up * RayLift;
        return Physics.Raycast(origin, Vec.down, out RaycastHit _, distToGround + RayLift, Physics.DefaultRaycastLayers,
            QueryTriggerInteraction.Ignore, _body);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject == gameObject) return;
        int n = collision.contactCount;
        for (int i = 0; i < n; i++)
        {
            ContactPoint contact = collision.GetContact(i);
            if (spark != null)
            {
                var copy = Instantiate(spark, contact.point, Quaternion.Identity);
                if (sparkLifetime > 0f) Destroy(copy, sparkLifetime);
            }
            Controller_StaticValues.AddTo(ref Controller_StaticValues.totalCrash, 1);
        }
    }
}
