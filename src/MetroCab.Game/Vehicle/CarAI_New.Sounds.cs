using System;
using MetroCab.Engine;
using Random = MetroCab.Engine.Random;

namespace MetroCab.Game;

// The vehicle's own sounds: the engine loop pitched within the gear band, the tyre skid that follows the slip,
// the thump of a wheel dropping or rising suddenly on its suspension, and the crunch of a hard impact. Each plays
// from a fully positional source on a child object of the vehicle. A sound starts only while the stored
// preference "isSound" is 1; volumes and pitches follow the car either way.
public sealed partial class CarAI_New
{
    /// <summary>Stored preference that switches the game's sound on (1) or off.</summary>
    internal const string SoundPreference = "isSound";

    internal const string EngineSourceName = "Sound of engine";
    internal const string WheelBeatsSourceName = "Sound of wheel beats";
    internal const string SkidSourceName = "Sound of skid";
    internal const string BeatsSourceName = "Sound of beats";

    /// <summary>Share of the wheel radius a wheel mesh may move in one frame before it thumps.</summary>
    internal const float ThumpRadiusShare = 2.65f * 0.075f;

    internal AudioSource? engineSoundAUD, skiddingSoundAUD, beatsOnWheelSoundAUD, beatsSoundAUD;
    internal float engineSoundFactor;
    internal float velxCurrentRPM, nextPitchAUD;
    internal float pitchAUD = 1f;
    internal float speedLerpSound = 1f;

    internal float lastRightForwardPositionY, lastLeftForwardPositionY, lastRightRearPositionY, lastLeftRearPositionY;
    internal float sensImpactFR, sensImpactFL, sensImpactRR, sensImpactRL;

    internal float sidewaysSlipMaxSkid, forwardSlipMaxSkid;
    internal float sensibility75kmh, sensibilityLowSpeed;
    internal float maxSlipTemp;
    internal bool forwardTempSKid, forwardHandBrakeSKid, skiddingIsTrue;

    /// <summary>Sound is on: the stored preference is read at every start, so a change made elsewhere counts
    /// from the next start.</summary>
    internal static bool SoundAllowed => PlayerPrefs.GetInt(SoundPreference) == 1;

    // Set-up -------------------------------------------------------------------------------------------------

    partial void SoundsSetUp()
    {
        var sounds = _sounds;
        speedLerpSound = 5f;
        if (sounds.engineSound != null)
            engineSoundAUD = GenerateAudioSource(EngineSourceName, 10f, 0f, sounds.engineSound, true, true, true);
        if (sounds.wheelImpactSound != null)
            beatsOnWheelSoundAUD = GenerateAudioSource(WheelBeatsSourceName, 10f, 0.25f, sounds.wheelImpactSound, false, false, false);
        var skidClip = sounds.skiddingSound?.standardSound;
        if (skidClip != null)
            skiddingSoundAUD = GenerateAudioSource(SkidSourceName, 10f, 1f, skidClip, false, false, false);
        var crashes = sounds.collisionSounds;
        if (crashes != null && crashes.Length > 0 && crashes[0] != null)
            beatsSoundAUD = GenerateAudioSource(BeatsSourceName, 10f, sounds.volumeCollisionSounds,
                crashes[Random.Range(0, crashes.Length)], false, false, false);

        lastRightForwardPositionY = MeshHeight(_wheels.rightFrontWheel);
        lastLeftForwardPositionY = MeshHeight(_wheels.leftFrontWheel);
        lastRightRearPositionY = MeshHeight(_wheels.rightRearWheel);
        lastLeftRearPositionY = MeshHeight(_wheels.leftRearWheel);
        sensImpactFR = ThumpThreshold(_wheels.rightFrontWheel);
        sensImpactFL = ThumpThreshold(_wheels.leftFrontWheel);
        sensImpactRR = ThumpThreshold(_wheels.rightRearWheel);
        sensImpactRL = ThumpThreshold(_wheels.leftRearWheel);
    }

    static float MeshHeight(WheelCarAI? w) => w?.wheelMesh != null ? w.wheelMesh.localPosition.Y : 0f;

    static float ThumpThreshold(WheelCarAI? w) => w?.wheelCollider != null ? w.wheelCollider.radius * ThumpRadiusShare : float.PositiveInfinity;

    /// <summary>A fully positional source on a new child object at the vehicle's position. It starts now only
    /// when asked and sound is on; play-on-awake (a later re-enable) is kept only while sound is on, so no
    /// start ever bypasses the preference.</summary>
    internal AudioSource GenerateAudioSource(string sourceName, float minDistance, float volume, AudioClip? clip,
        bool loop, bool playNow, bool playAwake)
    {
        var holder = new GameObject(sourceName);
        holder.layer = gameObject.layer;
        holder.transform.SetParent(transform, false);
        var source = holder.AddComponent<AudioSource>();
        bool allowed = SoundAllowed;
        source.minDistance = minDistance;
        source.volume = volume;
        source.clip = clip;
        source.loop = loop;
        source.playOnAwake = playAwake && allowed;
        source.spatialBlend = 1f;
        source.dopplerLevel = 0f;
        if (playNow && allowed) source.Play();
        return source;
    }

    // Every frame --------------------------------------------------------------------------------------------

    partial void SoundsUpdate()
    {
        if (skiddingSoundAUD != null) SkiddingSounds();
        EngineSound();
        WheelThumps();
    }

    /// <summary>Engine pitch from the speed's place in the current gear band; volume from the throttle.</summary>
    internal void EngineSound()
    {
        float dt = Time.deltaTime;
        var tq = _vehicleTorque;
        float top = _sounds.speedOfEngineSound;
        engineSoundFactor = changinGearsAuto ? Mathf.Lerp(engineSoundFactor, 0.75f, dt * 0.6f) : 1f;

        float s = tq.speedOfGear;
        int g = currentGear;
        float ratio;
        if (g >= 1 && g <= tq.maxVelocityGears.Length && g <= tq.minVelocityGears.Length)
        {
            float low = s * tq.minVelocityGears[g - 1], high = s * tq.maxVelocityGears[g - 1];
            velxCurrentRPM = Mathf.Clamp(KMh, low, high);
            nextPitchAUD = velxCurrentRPM / high * top * engineSoundFactor;
            if (KMh < low)
            {
                nextPitchAUD = 0.85f;
                speedLerpSound = 0.5f;
            }
            else if (speedLerpSound < 4.9f) speedLerpSound = Mathf.Lerp(speedLerpSound, 5f, dt);
            ratio = nextPitchAUD;
        }
        else
        {
            // Reverse and neutral use the first gear's band.
            float low = s * tq.minVelocityGears[0], high = s * tq.maxVelocityGears[0];
            velxCurrentRPM = Mathf.Clamp(KMh, low, high);
            ratio = velxCurrentRPM / high * top * engineSoundFactor;
        }
        pitchAUD = Mathf.Clamp(ratio, 0.85f, top);

        var engine = engineSoundAUD;
        if (engine == null) return;
        if (theEngineIsRunning)
        {
            engine.volume = Mathf.Lerp(engine.volume, Mathf.Clamp(MathF.Abs(engineInput), 0.45f, 0.95f), dt * 5f);
            // Hand brake on (parked, or held by the driver) or neutral: nothing is driven and the engine revs
            // freely with the pedal.
            bool handBrake = handBrakeTrue || DriverHandBrakeHeld;
            if (!handBrake && currentGear != 0)
                engine.pitch = Mathf.Lerp(engine.pitch, pitchAUD, dt * speedLerpSound);
            else
                engine.pitch = Mathf.Lerp(engine.pitch, MathF.Abs(verticalInput) * (top * 0.7f - 0.85f) + 0.85f, dt * 5f);
        }
        else
        {
            engine.volume = Mathf.Lerp(engine.volume, 0f, dt);
            engine.pitch = Mathf.Lerp(engine.pitch, 0f, dt);
        }
    }

    /// <summary>Skid loudness from the largest tyre slip of the grounded wheels; locked wheels at speed and
    /// wheel spin at low speed count as skidding whatever the slip.</summary>
    internal void SkiddingSounds()
    {
        if (skiddingSoundAUD == null) return;
        float sens = _skidMarks.sensibility;
        BeginSkidScan(sens);
        SkidWheel(_wheels.rightFrontWheel, wheelFDIsGrounded, sens);
        SkidWheel(_wheels.leftFrontWheel, wheelFEIsGrounded, sens);
        SkidWheel(_wheels.rightRearWheel, wheelTDIsGrounded, sens);
        SkidWheel(_wheels.leftRearWheel, wheelTEIsGrounded, sens);
        EndSkidScan(sens);
        SkidVolume();
    }

    internal void BeginSkidScan(float sens)
    {
        sidewaysSlipMaxSkid = forwardSlipMaxSkid = 0f;
        forwardTempSKid = forwardHandBrakeSKid = false;
        sensibility75kmh = 75f / sens;
        sensibilityLowSpeed = Mathf.Clamp(sens, 1f, 3f) * 20f;
    }

    void SkidWheel(WheelCarAI? w, bool grounded, float sens)
    {
        var wc = w?.wheelCollider;
        if (w == null || wc == null || !grounded || !wc.GetGroundHit(out WheelHit hit)) return;
        SkidWheel(w, hit, sens);
    }

    /// <summary>One grounded wheel's part of the skid test: its slips and the forward-skid rules, with the
    /// wheel's rpm of this frame.</summary>
    internal void SkidWheel(WheelCarAI w, in WheelHit hit, float sens)
    {
        w.sidewaysSkid = MathF.Abs(hit.sidewaysSlip);
        w.forwardSkid = MathF.Abs(hit.forwardSlip);
        if (w.sidewaysSkid > sidewaysSlipMaxSkid) sidewaysSlipMaxSkid = w.sidewaysSkid;
        if (w.forwardSkid > forwardSlipMaxSkid) forwardSlipMaxSkid = w.forwardSkid;

        // A wheel turning slower than a crawl while the car moves fast is locked, whichever way it rolls.
        double rpm = MathF.Abs(w.wheelColliderRPM);
        if (KMh > sensibility75kmh && rpm < sens * 0.3333333) forwardTempSKid = true;
        if (KMh < sensibilityLowSpeed && w.forwardSkid > sens * 0.8333333)
        {
            forwardTempSKid = true;
            forwardHandBrakeSKid = true;
        }
        if (rpm < 5.0 && KMh > 5f)
        {
            forwardTempSKid = true;
            forwardHandBrakeSKid = true;
        }
    }

    internal void EndSkidScan(float sens)
    {
        maxSlipTemp = MathF.Max(sidewaysSlipMaxSkid, forwardSlipMaxSkid);
        skiddingIsTrue = forwardTempSKid || maxSlipTemp > 1f / sens;
        if (forwardHandBrakeSKid) maxSlipTemp = 0.8f;
    }

    /// <summary>The skid source fades in toward the slip's loudness while skidding (at least 0.3 of full for
    /// a locked or spinning wheel) and fades out otherwise, stopping once quiet.</summary>
    internal void SkidVolume()
    {
        var skid = skiddingSoundAUD;
        if (skid == null) return;
        float dt = Time.deltaTime;
        float full = _sounds.skiddingSound.standardVolume;
        if (!skiddingIsTrue)
        {
            skid.volume = Mathf.Lerp(skid.volume, 0f, dt * 7f);
            if (skid.volume < 0.3f) skid.Stop();
            return;
        }
        skid.volume = Mathf.Lerp(skid.volume, maxSlipTemp * full, dt * 7f);
        if (forwardTempSKid && skid.volume < full * 0.3f) skid.volume = Mathf.Lerp(skid.volume, full * 0.3f, dt * 7f);
        if (!skid.isPlaying && SoundAllowed) skid.Play();
    }

    /// <summary>A thump for each wheel whose mesh moved more than its threshold since the last frame.</summary>
    internal void WheelThumps()
    {
        var thump = beatsOnWheelSoundAUD;
        var clip = _sounds.wheelImpactSound;
        if (thump == null || clip == null) return;
        float fr = MeshHeight(_wheels.rightFrontWheel), fl = MeshHeight(_wheels.leftFrontWheel);
        float rr = MeshHeight(_wheels.rightRearWheel), rl = MeshHeight(_wheels.leftRearWheel);
        if (MathF.Abs(lastRightForwardPositionY - fr) > sensImpactFR) Thump(thump, clip);
        if (MathF.Abs(lastLeftForwardPositionY - fl) > sensImpactFL) Thump(thump, clip);
        if (MathF.Abs(lastRightRearPositionY - rr) > sensImpactRR) Thump(thump, clip);
        if (MathF.Abs(lastLeftRearPositionY - rl) > sensImpactRL) Thump(thump, clip);
        lastRightForwardPositionY = fr;
        lastLeftForwardPositionY = fl;
        lastRightRearPositionY = rr;
        lastLeftRearPositionY = rl;
    }

    static void Thump(AudioSource source, AudioClip clip)
    {
        if (SoundAllowed) source.PlayOneShot(clip);
    }

    // Impacts ------------------------------------------------------------------------------------------------

    partial void CollisionSound() => PlayCollisionSound();

    internal void PlayCollisionSound()
    {
        var crashes = _sounds.collisionSounds;
        var source = beatsSoundAUD;
        if (crashes == null || crashes.Length == 0 || source == null) return;
        source.clip = crashes[Random.Range(0, crashes.Length)];
        if (SoundAllowed) source.Play();
    }
}
