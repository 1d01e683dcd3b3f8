using Tracklayer.Engine.Animation;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Events;
using Tracklayer.Engine.Rendering;

namespace Tracklayer.Game.Riders;

/// <summary>
/// A passenger of the train. Picks a body and a material when the level starts, then turns the ride's mood, speed and
/// steering into its animation controller's parameters, through the sickness cycle: calm, sick, a vomit every
/// <see cref="sicklyTime"/> seconds of sickness, and a faint at the <see cref="pukeLimit"/>-th vomit of the level.
/// </summary>
/// <remarks>
/// A rider that has fainted stays fainted: <see cref="fainted"/> is set together with the "Faint" trigger, so the
/// rider stops reacting to the ride (no more vomits from an unconscious figure) and <see cref="PassedOut"/> keeps
/// answering true for the rest of the level.
/// </remarks>
public sealed class Rider : Component
{
    /// <summary>Mood fraction above which the rider is sick.</summary>
    public float pukeThreshold = 0.75f;

    /// <summary>Seconds spent sick before each vomit.</summary>
    public float sicklyTime = 1f;

    /// <summary>Vomit count at which the rider faints.</summary>
    public int pukeLimit = 2;

    /// <summary>Actions that the animation clips run by index (see <see cref="ExecuteAnimEvent"/>).</summary>
    public ConfigurableEvent?[] animationEvents = [];

    /// <summary>Alternative bodies; exactly one is switched on at start.</summary>
    public List<SceneObject> meshes = [];

    /// <summary>Renderers that all receive the chosen material.</summary>
    public List<Renderer> meshMaterials = [];

    /// <summary>Candidate materials.</summary>
    public List<Material> materials = [];

    /// <summary>The animation controller on the rider's own object, taken at start.</summary>
    public Animator? anim;

    /// <summary>Time accumulated while sick since turning sick or since the last vomit.</summary>
    public float timer;

    /// <summary>Vomits so far in this level; never reset.</summary>
    public int pukeCount;

    public bool isSickly;

    /// <summary>Set with the faint; from then on <see cref="UpdateAnim"/> leaves every parameter alone.</summary>
    public bool fainted;

    public SceneObject? selectedMesh;

    public Material? selectedMaterial;

    /// <summary>Feeds the rider one frame of the ride: mood fraction, speed fraction and the steering direction.</summary>
    public void UpdateAnim(float score, float speed, float xDir, float yDir)
    {
        if (fainted || anim is null)
        {
            return;
        }

        anim.SetFloat(RiderAnimation.StressId, score);
        if (score > pukeThreshold)
        {
            timer += Time.DeltaTime;
            if (!isSickly)
            {
                anim.SetTrigger("FeelingSick");
                anim.SetBool("Sickly", true);
                isSickly = true;
            }

            if (timer >= sicklyTime)
            {
                timer = 0f;
                var direction = Random.Range(0, 3);
                anim.SetTrigger("Puke");
                anim.SetInteger("PukeDirection", direction);
                pukeCount++;
                if (pukeCount == pukeLimit)
                {
                    anim.SetTrigger("Faint");
                    anim.SetBool("FaintLeft", Random.Range(0, 2) == 0);
                    fainted = true;
                }
            }
        }
        else
        {
            anim.SetBool(RiderAnimation.SicklyId, false);
            timer = 0f;
            isSickly = false;
        }

        anim.SetFloat(RiderAnimation.SpeedId, speed);
        anim.SetFloat(RiderAnimation.XvalueId, xDir);
        anim.SetFloat(RiderAnimation.YvalueId, yDir);
    }

    public void LoopStarted() => anim?.SetBool("InLoop", true);

    public void LoopEnded() => anim?.SetBool("InLoop", false);

    public void CorkScrewStarted() => anim?.SetBool("InCorkScrew", true);

    public void CorkScrewEnded() => anim?.SetBool("InCorkScrew", false);

    /// <summary>The end-of-ride rest.</summary>
    public void SetIdle() => anim?.SetTrigger("Idle");

    public bool PassedOut() => pukeCount == pukeLimit;

    /// <summary>Runs the action that an animation clip asks for by index; an index outside the list does nothing.</summary>
    public void ExecuteAnimEvent(int ind)
    {
        if (ind >= 0 && ind < animationEvents.Length)
        {
            animationEvents[ind]?.Invoke();
        }
    }

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        if (meshes.Count > 0)
        {
            selectedMesh = meshes[Random.Range(0, meshes.Count)];
            selectedMesh.SetActive(true);
        }

        if (materials.Count > 0)
        {
            selectedMaterial = materials[Random.Range(0, materials.Count)];
            foreach (var renderer in meshMaterials)
            {
                renderer.Material = selectedMaterial;
            }
        }
    }
}
