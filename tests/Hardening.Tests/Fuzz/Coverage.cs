using System.Reflection;
using System.Runtime.InteropServices;
using System.Runtime.Loader;

namespace Stickmob.Hardening.Tests.Fuzz;

/// <summary>
/// Branch-edge coverage of the loader, when the engine was instrumented for fuzzing (fuzz-full.sh
/// does it with SharpFuzz); nothing is measured for a plain build. The instrumented code counts
/// each edge, as AFL does, in a 64 KB map this class hands it and reads after every input.
/// </summary>
internal sealed unsafe class Coverage
{
    private const string Tracer = "SharpFuzz.Common";
    private const int MapSize = 1 << 16;

    private readonly byte* map;
    private readonly bool[] seen = new bool[MapSize];

    private Coverage(byte* map) => this.map = map;

    /// <summary>The coverage of this process, once <see cref="AllowTracer"/> found an instrumented build.</summary>
    public static Coverage? Current { get; private set; }

    /// <summary>Edges passed so far.</summary>
    public int Edges { get; private set; }

    private static string TracerPath => Path.Combine(AppContext.BaseDirectory, Tracer + ".dll");

    /// <summary>
    /// Gives an instrumented engine its tracer (which the build does not list) and its map; call
    /// before any engine code runs. Does nothing for a plain build.
    /// </summary>
    public static void AllowTracer()
    {
        if (Current is not null || !File.Exists(TracerPath))
        {
            return;
        }

        AssemblyLoadContext.Default.Resolving += (context, name) => name.Name == Tracer ? context.LoadFromAssemblyPath(TracerPath) : null;
        var trace = Assembly.Load(Tracer).GetType(Tracer + ".Trace")!;
        var map = (byte*)NativeMemory.AllocZeroed(MapSize);
        trace.GetField("SharedMem", BindingFlags.Public | BindingFlags.Static)!.SetValue(null, Pointer.Box(map, typeof(byte*)));
        Current = new Coverage(map);
    }

    /// <summary>Starts one input's count.</summary>
    public void Begin() => NativeMemory.Clear(map, MapSize);

    /// <summary>How many edges the input passed that no input before it had.</summary>
    public int End()
    {
        var fresh = 0;
        for (var i = 0; i < MapSize; i++)
        {
            if (map[i] != 0 && !seen[i])
            {
                seen[i] = true;
                fresh++;
            }
        }

        Edges += fresh;
        return fresh;
    }
}
