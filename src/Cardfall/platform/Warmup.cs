using System.Reflection;
using System.Runtime.CompilerServices;
using Cardfall.Engine;

namespace Cardfall.Platform;

/// <summary>
/// A plain build (dotnet run, the tests) compiles each method on its first call, so the first frame would wait for
/// the compiler method by method; compiling it all on a worker while the window opens brings the first frame some
/// 20 ms sooner (measured, for a few MB more at the peak). A published build has its code compiled ahead of time
/// (ReadyToRun; the build sets the switch below): there the same walk only slows the window's opening, by about
/// 40 ms, so it is skipped.
/// </summary>
internal static class Warmup
{
    public static void StartUnlessCompiledAheadOfTime()
    {
        if (!(AppContext.TryGetSwitch("Cardfall.CompiledAheadOfTime", out bool compiled) && compiled))
            Task.Run(CompileDrawing);
    }

    /// <summary>Compiles the engine's and the window's own code on a worker while the driver opens the window.</summary>
    private static void CompileDrawing()
    {
        const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (var assembly in new[] { typeof(Warmup).Assembly, typeof(EngineLoop).Assembly })
            foreach (var type in assembly.GetTypes())
            {
                if (type.ContainsGenericParameters)
                    continue;
                foreach (var m in type.GetMethods(All))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null)
                        continue;
                    try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException) { }   // compiled on first call instead
                }
            }
    }
}
