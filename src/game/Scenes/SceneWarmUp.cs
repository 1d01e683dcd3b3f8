using System.Reflection;
using System.Runtime.CompilerServices;
using Tracklayer.Engine.Core;
using Tracklayer.Game.Flow;
using Tracklayer.Game.Ride.Art;
using Tracklayer.Game.Riders;

namespace Tracklayer.Game.Scenes;

/// <summary>
/// Makes, on worker threads while the loader shows, what the first game scene would otherwise make on the main thread
/// while it is built: the meshes, textures and riders' controller that every scene shares, and a first pass through
/// the message streams of every game event, whose compiling was the largest part of that first build. Only shared,
/// never-changed things are made, each once per process and the same wherever it is made; no engine's objects, scene
/// or the game's own message broker is touched, so a scene gets exactly what it would have made itself, only sooner.
/// </summary>
public static class SceneWarmUp
{
    /// <summary>
    /// Starts the work once per engine; later calls for the same engine do nothing. What it makes is made once per
    /// process whoever asks, so a second engine starting it only finds the work done or under way.
    /// </summary>
    public static void Start(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var started = engine.GetService(static _ => new Started());
        if (started.Done)
        {
            return;
        }

        started.Done = true;

        // Threads of their own rather than the pool's: the pool is busy decoding the pictures queued just before, and
        // this is worth something only if it starts now. A headless run reaches the build a few milliseconds later,
        // so the parts run side by side, and the part the build needs first has a thread to itself.
        Run("Type-check warm-up", FillTypeCheckCache);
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
        Run("Code warm-up", static () => _ = CodeCompiled.Value);
    }

    // Compiled code belongs to the process, so a second engine's warm-up finds it done rather than walking both
    // assemblies again.
    private static readonly Lazy<bool> CodeCompiled = new(static () =>
    {
        Compile(typeof(SceneWarmUp).Assembly);
        Compile(typeof(GameEngine).Assembly);
        return true;
    });

    // Once per process, as the table it fills is: the first to ask fills it, whoever asks meanwhile waits. A fill that
    // failed leaves the table to grow as it would have; the build never fails for it.
    private static readonly Lazy<bool> TypeChecks = new(static () =>
    {
        try
        {
            return FillTypeChecks();
        }
        catch (Exception)
        {
            return false;
        }
    });

    /// <summary>
    /// Returns once the runtime's table of type-check results is at its full size, filling it first if no warm-up has.
    /// The runtime remembers whether one type is another in a process-wide table that doubles when it fills, and
    /// whichever thread adds the entry that fills it allocates the new one: a ride's first checks of a type, or the
    /// JIT's own on the compiling threads, racing. Full, it drops old entries instead of growing, so a ride never
    /// allocates it. The game scene's build calls this, so that no ride starts before the table is full.
    /// </summary>
    public static void FillTypeCheckCache() => _ = TypeChecks.Value;

    /// <summary>
    /// Each new pair of types asked about adds an entry; the table is full once a long run of new pairs has allocated
    /// nothing. About 100 KB, allocated here.
    /// </summary>
    private static bool FillTypeChecks()
    {
        // Twice as many new pairs in a row as the largest table that can still grow holds: such a table would have grown.
        const int QuietPairs = 4096;
        Type[] targets =
        [
            typeof(IDisposable), typeof(ICloneable), typeof(IComparable), typeof(System.Collections.IEnumerable),
            typeof(IFormattable), typeof(IConvertible), typeof(IEquatable<int>), typeof(IAsyncDisposable),
            typeof(Attribute), typeof(Exception), typeof(Delegate), typeof(MarshalByRefObject),
            typeof(Component), typeof(IEngineSystem), typeof(ValueType), typeof(Enum),
        ];
        var quiet = 0;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var assembly in (Assembly[])[typeof(SceneWarmUp).Assembly, typeof(GameEngine).Assembly, typeof(object).Assembly])
        {
            foreach (var type in TypesOf(assembly))
            {
                if (type is null)
                {
                    continue;
                }

                foreach (var target in targets)
                {
                    _ = target.IsAssignableFrom(type);
                    var now = GC.GetAllocatedBytesForCurrentThread();
                    quiet = now == allocated ? quiet + 1 : 0;
                    allocated = now;
                    if (quiet == QuietPairs)
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    private static Type?[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types;
        }
    }

    /// <summary>Compiles every method of the assembly's non-generic types that has a body.</summary>
    private static void Compile(Assembly assembly)
    {
        const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var type in TypesOf(assembly))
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

    private sealed class Started
    {
        public bool Done;
    }
}
