using System.Collections;
using System.Reflection;
using System.Runtime.Loader;
using Cardfall.Game;

namespace Cardfall.Tests;

public class GameStateTests
{
    private static readonly Assembly GameAssembly = typeof(GameState).Assembly;

    /// <summary>Every public class-wide field that a run may change: what the scenes hand each other.</summary>
    private static IEnumerable<FieldInfo> SharedFields(Assembly assembly) =>
        assembly.GetTypes()
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .OrderBy(f => f.DeclaringType!.FullName + "." + f.Name, StringComparer.Ordinal);

    private static string NameOf(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>A value unlike the one the field holds, or the field's array with one element changed.</summary>
    private static void Disturb(FieldInfo f)
    {
        object? v = f.GetValue(null);
        switch (v)
        {
            case int i: f.SetValue(null, i + 7); break;
            case float x: f.SetValue(null, x + 7f); break;
            case bool b: f.SetValue(null, !b); break;
            case string s: f.SetValue(null, s + "~"); break;
            case int[] a when a.Length > 0: a[0] += 7; break;
            case float[] a when a.Length > 0: a[0] += 7f; break;
            case bool[] a when a.Length > 0: a[0] = !a[0]; break;
            case null when f.FieldType == typeof(string): f.SetValue(null, "~"); break;
            default:
                if (!f.FieldType.IsValueType)
                    f.SetValue(null, null);
                break;
        }
    }

    private static bool SameValue(object? a, object? b) => (a, b) switch
    {
        (IStructuralEquatable x, _) when a is Array && b is Array => StructuralComparisons.StructuralEqualityComparer.Equals(x, b),
        (string x, string y) => x == y,
        (null, null) => true,
        (null, _) or (_, null) => false,
        _ when a.GetType().IsValueType => a.Equals(b),
        // An object (a writer, say) is not rebuilt: the very same one comes back.
        _ => ReferenceEquals(a, b),
    };

    [Fact]
    public void ResetAll_puts_every_shared_field_back_to_what_a_new_process_finds()
    {
        // A second copy of the game in its own load context: its class-wide fields hold their construction defaults.
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(GameAssembly.Location);
            var defaults = SharedFields(fresh).ToDictionary(NameOf, f => f.GetValue(null));

            var fields = SharedFields(GameAssembly).ToList();
            Assert.NotEmpty(fields);
            foreach (var f in fields)
                Disturb(f);
            GameState.ResetAll();

            var left = fields.Where(f => !SameValue(f.GetValue(null), defaults[NameOf(f)])).Select(NameOf).ToList();
            Assert.True(left.Count == 0, "not put back by GameState.ResetAll: " + string.Join(", ", left));
        }
        finally
        {
            context.Unload();
            GameState.ResetAll();
        }
    }
}
