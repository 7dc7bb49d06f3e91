using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Cardfall.Engine;

namespace Cardfall.Platform;

/// <summary>
/// A plain build (dotnet run, the tests) compiles each method on its first call, so the first frame would wait for
/// the compiler method by method; compiling it all on a worker while the window opens brings the first frame some
/// 20 ms sooner (measured, for a few MB more at the peak). A published build has its code compiled ahead of time
/// (ReadyToRun, or native code with no compiler at all; the build sets the switch below off): there the same walk
/// only slows the window's opening, by about 40 ms, so it is skipped, and a native build leaves it out.
/// </summary>
internal static class Warmup
{
    /// <summary>
    /// True unless the publish switched it off. A trimmed (native) build always switches it off, so the reflection
    /// below is only ever reached where every method is still there to find.
    /// </summary>
    [FeatureSwitchDefinition("Cardfall.CompilesOnFirstCall")]
    [FeatureGuard(typeof(RequiresUnreferencedCodeAttribute))]
    private static bool CompilesOnFirstCall { get; } = !AppContext.TryGetSwitch("Cardfall.CompilesOnFirstCall", out bool on) || on;

    public static void StartUnlessCompiledAheadOfTime()
    {
        if (CompilesOnFirstCall)
            Task.Run(CompileDrawing);
    }

    /// <summary>Compiles the engine's and the window's own code on a worker while the driver opens the window.</summary>
    [RequiresUnreferencedCode("finds the methods to compile by reflection, which a trimmed build cannot promise")]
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
