using Tracklayer.Engine.Audio;
using Tracklayer.Engine.Core;
using Tracklayer.Engine.Particles;
using Tracklayer.Engine.UI;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride;
using Tracklayer.Game.Riders;

namespace Tracklayer.Game.Sound;

/// <summary>
/// The ride heard: reads the coaster, its riders, its particle systems, the level's station and the screens' buttons
/// every frame and turns what it sees into the mixer's voices. It changes nothing in the game, and draws nothing from
/// the game's generator: the sound's own draws come from the mixer's.
/// </summary>
public sealed class RideSound : Component
{
    /// <summary>The ride: its speed, its rail samples (one sleeper each), its manoeuvres, riders and sparks.</summary>
    public Coaster? coaster;

    /// <summary>The level's index (its music) and its cloned root (its station's confetti).</summary>
    public GameManager? manager;

    /// <summary>Where the screens' buttons are: each one clicks.</summary>
    public SceneObject? buttonsRoot;

    /// <summary>Where the pause menu's buttons are: they click too, heard while the ride is paused.</summary>
    public SceneObject? menuRoot;

    public Button? nextButton;

    /// <summary>Speed of the cart's fall, in metres per second, above which the riders gasp.</summary>
    public float dropSpeed = 3.5f;

    private readonly List<Button> buttons = [];
    private readonly List<ParticleSystem> cannons = [];
    private readonly List<RiderWatch> riderWatches = [];
    private SoundBank? bank;
    private AudioService? service;
    private LoopVoice? wind;
    private LoopVoice? hiss;
    private LevelMusic? music;
    private ClatterTrack? clatter;
    private Action? onClick;
    private Action? onNext;
    private int lastCheer = -1;
    private int lastGasp = -1;
    private int lastGroan = -1;
    private int lastSplat = -1;
    private int lastSigh = -1;
    private int lastPop = -1;
    private int lastClick = -1;
    private int sleepersSeen;
    private bool wasInLoop;
    private bool wasInCorkscrew;
    private bool confettiPlaying;
    private bool fanfarePlayed;
    private float lastCartY;
    private bool hasCartY;
    private float cheerTimer = 2f;
    private float gaspCooldown;
    private float groanTimer = 1f;

    private Mixer Mixer => service!.Mixer;

    /// <summary>The wind's level and filter centre at a forward speed (world units per second) of a train whose top speed is <paramref name="maxSpeed"/>.</summary>
    public static (float Gain, float Centre) WindFor(float speed, float maxSpeed)
    {
        var s = Math.Clamp(speed / MathF.Max(maxSpeed, 0.01f), 0f, 1.2f);
        return (0.03f + (0.3f * s * MathF.Sqrt(s)), 300f + (1100f * s));
    }

    protected override void Start()
    {
        // No device and no file: nothing would hear the voices, so none are made (nor the mixer, if no host made it).
        if (Engine.FindService<AudioService>() is not { Running: true } running)
        {
            return;
        }

        service = running;

        bank = new SoundBank();
        clatter = new ClatterTrack(bank, Mixer);
        wind = Mixer.AddLoop(LoopKind.Wind, AudioBus.Ambience);
        wind.Gusts = 0.6f;
        wind.Q = 0.9f;
        hiss = Mixer.AddLoop(LoopKind.Hiss, AudioBus.Ambience);
        hiss.Centre = 4500f;
        hiss.Smoothing = 0.08f;
        hiss.Crackle = 25f;

        var levelIndex = manager?.levelIndex ?? 0;
        music = new LevelMusic(levelIndex, Mixer.Random.Range(0, int.MaxValue));
        Mixer.AddGenerator(music, AudioBus.Music);

        if (manager?.Level is { } level)
        {
            foreach (var station in level.GetComponentsInChildren<StationConfetti>(includeInactive: true))
            {
                foreach (var cannon in station.confettiCannon)
                {
                    if (cannon is not null)
                    {
                        cannons.Add(cannon);
                    }
                }
            }
        }

        if (coaster is not null)
        {
            sleepersSeen = coaster.positions.Count;
            foreach (var rider in coaster.riders)
            {
                riderWatches.Add(new RiderWatch(rider));
            }
        }

        onClick = OnButtonClick;
        onNext = OnNextClick;
        if (buttonsRoot is not null || menuRoot is not null)
        {
            buttons.AddRange(buttonsRoot?.GetComponentsInChildren<Button>(includeInactive: true) ?? []);
            buttons.AddRange(menuRoot?.GetComponentsInChildren<Button>(includeInactive: true) ?? []);
            foreach (var button in buttons)
            {
                button.OnClick.AddListener(ReferenceEquals(button, nextButton) ? onNext : onClick);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (service is null || wind is null)
        {
            return;
        }

        // Faded out, not cut: the next scene's voices start while these die away.
        Mixer.ReleaseLoop(wind);
        Mixer.ReleaseLoop(hiss!);
        music!.FadeOut();
        foreach (var button in buttons)
        {
            button.OnClick.RemoveListener(ReferenceEquals(button, nextButton) ? onNext! : onClick!);
        }
    }

    protected override void Update()
    {
        if (wind is null || coaster is not { } c)
        {
            return;
        }

        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        var riding = c.stageStarted && !c.stageComplete;
        var speed = riding ? ForwardSpeed(c) : 0f;
        var (gain, centre) = WindFor(speed, c.maxForwardSpeed);
        wind.Gain = gain;
        wind.Centre = centre;
        wind.Pan = 0.3f * c.riderXDir;

        Clatter(c, speed);
        Sparks(c);
        Manoeuvres(c);
        Riders(c, dt, riding);
        Station();
    }

    /// <summary>
    /// How fast the train goes along the path: the follower's speed while it follows (the end glide slows it though
    /// the steering's speed runs on), the steering's speed in a loop, where the follower waits and the cart swings.
    /// </summary>
    private static float ForwardSpeed(Coaster c)
    {
        var speed = c.follower is { follow: true } f ? f.followSpeed : c.mainForwardSpeed;
        return Math.Clamp(speed, 0f, c.maxForwardSpeed);
    }

    private void Clatter(Coaster c, float speed)
    {
        // The coaster lays a sleeper for every rail sample it takes as the cart moves on.
        var sleepers = c.positions.Count;
        clatter!.Passed(sleepers - sleepersSeen, speed / MathF.Max(c.maxForwardSpeed, 0.01f));
        sleepersSeen = sleepers;
    }

    private void Sparks(Coaster c)
    {
        var left = c.sparksVFXL;
        var right = c.sparksVFXR;
        var emitting = (left?.IsEmitting ?? false) || (right?.IsEmitting ?? false);
        var intensity = left?.main.simulationSpeed ?? 1f;
        hiss!.Gain = emitting ? 0.02f * intensity : 0f;
        hiss.Centre = 3500f + (1000f * intensity);
    }

    private void Manoeuvres(Coaster c)
    {
        if (c.inLoop && !wasInLoop)
        {
            Mixer.Play(SoundBank.Whoosh(2.5f, Mixer.Random.Range(0, 2) == 0 ? -1f : 1f));
            Cheer(3, 0.6f);
            Mixer.Duck(0.4f, 2.5f);
        }

        if (c.inCorkscrew && !wasInCorkscrew)
        {
            Mixer.Play(SoundBank.Spiral(c.corkscrewDuration, c.corkscrewSpins));
            Cheer(2, 0.3f);
            Mixer.Duck(0.4f, c.corkscrewDuration);
        }

        wasInLoop = c.inLoop;
        wasInCorkscrew = c.inCorkscrew;
    }

    private void Riders(Coaster c, float dt, bool riding)
    {
        var cartY = c.coasterCart?.Position.Y ?? 0f;
        var fall = hasCartY ? (lastCartY - cartY) / dt : 0f;
        lastCartY = cartY;
        hasCartY = true;
        gaspCooldown -= dt;
        cheerTimer -= dt;
        groanTimer -= dt;

        var sick = 0;
        var enjoying = 0;
        for (var i = 0; i < riderWatches.Count; i++)
        {
            var watch = riderWatches[i];
            var rider = watch.Rider;
            if (rider.pukeCount > watch.Pukes)
            {
                Play(bank!.Splats, ref lastSplat, RiderPan(i));
            }

            if (rider.fainted && !watch.Fainted)
            {
                Play(bank!.Sighs, ref lastSigh, RiderPan(i));
            }

            watch.Pukes = rider.pukeCount;
            watch.Fainted = rider.fainted;
            if (rider.fainted)
            {
                continue;
            }

            if (rider.isSickly)
            {
                sick++;
            }
            else if (rider.anim is { } anim && anim.GetFloat("Stress") > 0.3f && anim.GetFloat("Speed") > 0.45f)
            {
                enjoying++;
            }
        }

        if (!riding || c.coasterComplete)
        {
            return;
        }

        if (fall > dropSpeed && gaspCooldown <= 0f && !c.inLoop)
        {
            Play(bank!.Gasps, ref lastGasp, Mixer.Random.Range(-0.4f, 0.4f));
            gaspCooldown = 3f;
        }

        if (sick > 0 && groanTimer <= 0f)
        {
            Play(bank!.Groans, ref lastGroan, Mixer.Random.Range(-0.5f, 0.5f));
            groanTimer = Mixer.Random.Range(1.8f, 3.2f) / MathF.Min(sick, 2);
        }

        if (enjoying > 0 && sick == 0 && cheerTimer <= 0f)
        {
            Cheer(Math.Min(enjoying, 2), 0f);
            cheerTimer = Mixer.Random.Range(2.5f, 5f);
        }
    }

    private void Cheer(int voices, float spread)
    {
        for (var v = 0; v < voices; v++)
        {
            var patch = bank!.Cheers[SoundBank.Pick(bank.Cheers.Length, ref lastCheer, Mixer.Random)];
            var pitch = Mixer.Random.Range(0.92f, 1.1f);
            Mixer.Play(patch with
            {
                PitchStart = patch.PitchStart * pitch,
                PitchEnd = patch.PitchEnd * pitch,
                Delay = v * Mixer.Random.Range(0.05f, 0.15f + spread),
                PanStart = Mixer.Random.Range(-0.6f, 0.6f),
                PanEnd = Mixer.Random.Range(-0.6f, 0.6f),
                Gain = patch.Gain * (v == 0 ? 1f : 0.7f),
            });
        }
    }

    private void Station()
    {
        var playing = false;
        for (var i = 0; i < cannons.Count; i++)
        {
            playing |= cannons[i].IsEmitting;
        }

        if (playing && !confettiPlaying)
        {
            for (var i = 0; i < 4; i++)
            {
                var patch = bank!.Pops[SoundBank.Pick(bank.Pops.Length, ref lastPop, Mixer.Random)];
                Mixer.Play(patch with { Delay = i * Mixer.Random.Range(0.04f, 0.09f), PanStart = Mixer.Random.Range(-0.7f, 0.7f) });
            }

            if (!fanfarePlayed)
            {
                fanfarePlayed = true;
                var root = music?.RootHz ?? 261.63f;
                for (var n = 0; n < 4; n++)
                {
                    Mixer.Play(SoundBank.Fanfare(n, root * 2f) with { Delay = 0.15f + (n * 0.13f) });
                }

                Mixer.Duck(0.7f, 1.4f);
            }
        }

        confettiPlaying = playing;
    }

    private void Play(SoundPatch[] variants, ref int last, float pan)
    {
        var patch = variants[SoundBank.Pick(variants.Length, ref last, Mixer.Random)];
        var pitch = Mixer.Random.Range(0.94f, 1.07f);
        Mixer.Play(patch with
        {
            PitchStart = patch.PitchStart * pitch,
            PitchEnd = patch.PitchEnd * pitch,
            PanStart = pan,
            PanEnd = pan,
        });
    }

    private float RiderPan(int index) => riderWatches.Count <= 1 ? 0f : -0.6f + (1.2f * index / (riderWatches.Count - 1));

    private void OnButtonClick()
    {
        var patch = bank!.Clicks[SoundBank.Pick(bank.Clicks.Length, ref lastClick, Mixer.Random)];
        Mixer.Play(patch);
    }

    private void OnNextClick()
    {
        OnButtonClick();
        Mixer.Play(bank!.NextChime(0));
        Mixer.Play(bank.NextChime(1));
    }

    /// <summary>What was last seen of one rider, to hear its changes.</summary>
    private sealed class RiderWatch(Rider rider)
    {
        public Rider Rider { get; } = rider;

        public int Pukes { get; set; } = rider.pukeCount;

        public bool Fainted { get; set; } = rider.fainted;
    }
}
