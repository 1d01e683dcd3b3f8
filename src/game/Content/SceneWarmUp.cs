namespace Tracklayer.Game;

/// <summary>
/// Makes, on worker threads while the loader shows, what the first game scene would otherwise make on the main thread
/// while it is built: the meshes, textures and riders' controller that every scene shares, and a first pass through
/// the message streams of every game event, whose compiling was the largest part of that first build. Only shared,
/// never-changed things are made, each once per process and the same wherever it is made; no engine, scene or the
/// game's own message broker is touched, so a scene gets exactly what it would have made itself, only sooner.
/// </summary>
public static class SceneWarmUp
{
    private static int started;

    /// <summary>Starts the work once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            return;
        }

        // Threads of their own rather than the pool's: the pool is busy decoding the pictures queued just before, and
        // this is worth something only if it starts now. A headless run reaches the build a few milliseconds later,
        // so the parts run side by side, and the part the build needs first has a thread to itself.
        Run("Rider warm-up", RiderFigure.WarmUpController);
        Run("Figure warm-up", static () =>
        {
            RiderFigure.WarmUpShapes();
            CoasterRig.WarmUp();
        });
        Run("Events warm-up", GameEvents.WarmUp);
        Run("Parts warm-up", static () =>
        {
            SupportTemplate.WarmUp();
            JoystickBuilder.WarmUp();
            RailSegmentTemplate.WarmUp();
        });
    }

    private static void Run(string name, Action work) => new Thread(() =>
    {
        try
        {
            work();
        }
        catch (Exception)
        {
            // Whatever failed here fails again, and is reported, where the scene's build asks for it.
        }
    })
    { IsBackground = true, Name = name }.Start();
}
