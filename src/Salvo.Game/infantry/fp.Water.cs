/*
 * Moves the soldier between dry ground, water and ladders, and tilts the view. A water volume
 * calls PlayerInWater in every frame it holds the body, which sets the water heights and turns
 * swimming on. LateUpdate then corrects that for a head above water and ends the swim once the
 * body stands clear of it. Between the two, the movement step reads swimming, underWater and
 * moveDirection, so these are the state to keep consistent.
 */
using System.Collections;
using System.Numerics;
using Salvo.Engine;
using Salvo.Engine.Audio;
using Salvo.Engine.Rendering;

namespace Salvo.Game.infantry;

// The scene data names this component in lower case.
#pragma warning disable CS8981

// Swimming, diving, ladders and the camera tilt.
public sealed partial class fp
{
    public bool underWater;
    public bool swimming;
    public float swimAccel;
    /// <summary>
    /// Seconds with the head under, counted in Air and zeroed by LateUpdate when the head comes up.
    /// </summary>
    public float underWaterTimer;
    public BlurEffect? blur;
    public float waterLevel;
    public float underwaterLevel;
    public AudioSource? aSource;
    public AudioSource? waterSource;
    public AudioClip? enterPool;
    public AudioClip? enterPoolSplash;
    public AudioClip? inhale;
    public Transform? fallEffect;
    public Transform? fallEffectWep;
    public TemplateRef? waterSplash;
    public TemplateRef? waterFoam;
    public ParticleEmitter? emiter;

    /// <summary>Eye height: the camera holder, or the body without one.</summary>
    float Head => cameraGO?.Position.Y ?? Transform.Position.Y;

    public override void LateUpdate()
    {
        if (!swimming) return;
        // A spring towards waterLevel, which is underwaterLevel + 0.5: a body 2 m too low gets 2
        // m/s upwards, and one at the level gets none. Gravity is off while swimming, so this
        // alone floats the body unless a Run stroke overwrites it.
        moveDirection.Y = underwaterLevel - Transform.Position.Y + 0.5f;
        bool headUp = Head > underwaterLevel;
        if (emiter != null && !emiter.IsDestroyed)
        {
            // Foam belongs to a head at the surface and pauses during a dive.
            if (headUp && !emiter.Emitting) emiter.Play();
            else if (!headUp && emiter.Emitting) emiter.Stop();
        }
        if (headUp)
        {
            // The gasp needs more than 5 s under, so the timer is tested before it is cleared
            // below.
            if (underWaterTimer > 5f) GetComponent<AudioSource>()?.PlayOneShot(inhale);
            underWater = false;
            underWaterTimer = 0f;
            if (blur != null) blur.Enabled = false;
            aSource?.Stop();
        }
        // Both conditions are needed: bobbing above the level without footing is still swimming.
        // Until this passes, swimming stays on even when the volume has stopped calling.
        if (Transform.Position.Y > waterLevel && grounded)
        {
            swimming = false;
            if (emiter != null && !emiter.IsDestroyed)
            {
                emiter.Stop();
                // Detached from the body, so foam already emitted stays behind at the water for 2
                // s instead of following the soldier ashore.
                emiter.Transform.SetParent(null);
                Destroy(emiter.Object, 2f);
            }
            emiter = null;
            // Swimming forced the prone stance; stand up again on land.
            state = 0;
        }
    }

    /// <summary>A water volume holds the body; <paramref name="s"/> is the height of its surface.</summary>
    public void PlayerInWater(float s)
    {
        // For a surface at 2 m this gives 2.9 for the floating body and 2.4 for the eyes. The
        // first matches the height limit in Water_Volume.Holds.
        waterLevel = s + 0.9f;
        underwaterLevel = s + 0.4f;
        if (blur != null) blur.Enabled = true;
        var own = GetComponent<AudioSource>();
        if (own != null && own.IsPlaying) own.Stop();
        if (aSource != null && !aSource.IsPlaying) aSource.Play();
        // Only the first call of a swim splashes; later frames find swimming already set.
        if (!swimming)
        {
            var p = Transform.Position;
            // Footing at entry means wading in, with one splash at the feet; otherwise the soldier
            // fell in and gets three and the louder sound's clip.
            if (grounded)
            {
                Spawn(waterSplash, p - Vector3.UnitY * 0.5f);
                waterSource?.PlayOneShot(enterPool);
            }
            else
            {
                Spawn(waterSplash, Transform.TransformPoint(new Vector3(0f, 0.5f, 0.2f)));
                Spawn(waterSplash, p);
                Spawn(waterSplash, Transform.TransformPoint(new Vector3(0f, -0.5f, 0.5f)));
                waterSource?.PlayOneShot(enterPoolSplash);
            }
            var foam = Spawn(waterFoam, p - Vector3.UnitY * 0.7f);
            if (foam != null)
            {
                foam.Transform.SetParent(Transform);
                emiter = foam.GetComponentInChildren<ParticleEmitter>();
            }
        }
        // Set even when the eyes are above water; LateUpdate takes it back in the same frame.
        underWater = true;
        swimming = true;
    }

    static SceneObject? Spawn(TemplateRef? t, Vector3 at) => t == null ? null : Instantiate(t.Name, at, Quaternion.Identity);

    /// <summary>
    /// Drops the walking or falling velocity, so none of it is left when the ladder is let go.
    /// While onLadder is set, Update returns before its own move and the ladder alone moves the
    /// controller.
    /// </summary>
    public void OnLadder()
    {
        onLadder = true;
        moveDirection = Vector3.Zero;
        grounded = false;
    }

    /// <summary>Off the ladder; climbing on (forward held) leaps forward onto what it leads to.</summary>
    public void OffLadder(object? ladderMovement)
    {
        onLadder = false;
        // The leap lasts because grounded is false: Air keeps this velocity, unless airControl or
        // swimming replaces it, while gravity bends it down.
        if (Input.GetAxis("Vertical") > 0f) moveDirection = Transform.Forward * 5f;
    }

    void StartFall(Vector3 d, float ta) => StartRoutine("FallCamera", FallCamera(d, Vector3.Zero, ta));

    /// <summary>Tilts the camera and weapon holders by <paramref name="d"/> degrees over <paramref name="ta"/> s, then eases them back.</summary>
    public IEnumerator FallCamera(Vector3 d, Vector3 dw, float ta)
    {
        if (fallEffect == null || fallEffectWep == null) yield break;
        var s = fallEffect.LocalRotation;
        var sw = fallEffectWep.LocalRotation;
        // Both holders turn to this one rotation, taken from the camera holder, and each returns
        // to its own start.
        var e = s * MathX.Euler(d);
        // Keeps the division below finite when the time is zero or negative.
        float span = MathF.Max(1e-3f, ta);
        for (float t = 0f; t < 1f;)
        {
            t += Time.deltaTime / span;
            fallEffect.LocalRotation = MathX.Slerp(s, e, t);
            fallEffectWep.LocalRotation = MathX.Slerp(sw, e, t);
            yield return null;
        }
        // Back to where it was, so strokes and gasps do not add up and turn the view over.
        for (float t = 0f; t < 1f;)
        {
            // The return takes twice as long: a 0.1 s jolt eases back over 0.2 s.
            t += Time.deltaTime / (span * 2f);
            fallEffect.LocalRotation = MathX.Slerp(e, s, t);
            fallEffectWep.LocalRotation = MathX.Slerp(e, sw, t);
            yield return null;
        }
    }
}
