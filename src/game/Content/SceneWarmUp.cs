using System.Reflection;
using System.Runtime.CompilerServices;
using Tracklayer.Engine.Core;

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

        // Before anything else starts, so that no thread, play's included, ever grows the table again.
        FillTypeCheckCache();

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

        // The rest of that first build's time is compiling the game's and the engine's code as the build first calls
        // it; compiled here beforehand, it runs at once there. Compiling runs none of the code.
        Run("Code warm-up", static () =>
        {
            Compile(typeof(SceneWarmUp).Assembly);
            Compile(typeof(GameEngine).Assembly);
        });
    }

    /// <summary>
    /// Brings the runtime's table of type-check results to its full size. The runtime remembers whether one type is
    /// another in a process-wide table that doubles when it fills, and whichever thread adds the entry that fills it
    /// allocates the new one: the first mid-ride checks of a type, the JIT's own on the compiling threads, racing. Full,
    /// it drops old entries instead of growing, so a ride never allocates it. Each new pair of types asked about adds
    /// an entry; the table is full once a long run of new pairs has allocated nothing. This takes about a millisecond,
    /// once per process, and allocates the table (about 100 KB) here, while the loader shows.
    /// </summary>
    public static void FillTypeCheckCache()
    {
        // More new pairs in a row than the full table holds: a table that could still grow would have grown.
        const int QuietPairs = 8192;
        Type[] targets =
        [
            typeof(IDisposable), typeof(ICloneable), typeof(IComparable), typeof(System.Collections.IEnumerable),
            typeof(IFormattable), typeof(IConvertible), typeof(IEquatable<int>), typeof(IAsyncDisposable),
            typeof(Attribute), typeof(Exception), typeof(Delegate), typeof(MarshalByRefObject),
        ];
        var types = typeof(object).Assembly.GetTypes();
        var quiet = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var target in targets)
        {
            foreach (var type in types)
            {
                _ = target.IsAssignableFrom(type);
                var now = GC.GetAllocatedBytesForCurrentThread();
                quiet = now == allocated ? quiet + 1 : 0;
                allocated = now;
                if (quiet == QuietPairs)
                {
                    return;
                }
            }
        }
    }

    /// <summary>Compiles every method of the assembly's non-generic types that has a body.</summary>
    private static void Compile(Assembly assembly)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var method in type.GetMethods(Declared))
            {
                if (!method.IsAbstract && !method.ContainsGenericParameters)
                {
                    Compile(method);
                }
            }

            foreach (var constructor in type.GetConstructors(Declared))
            {
                if (!constructor.IsStatic)
                {
                    Compile(constructor);
                }
            }
        }
    }

    private static void Compile(MethodBase method)
    {
        try
        {
            if (method.GetMethodBody() is not null)
            {
                RuntimeHelpers.PrepareMethod(method.MethodHandle);
            }
        }
        catch (Exception)
        {
            // A method that cannot be compiled ahead is compiled when first called, as it would have been.
        }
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
