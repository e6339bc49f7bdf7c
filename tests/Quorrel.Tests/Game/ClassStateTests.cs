using System.Collections;
using System.Globalization;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Quorrel.Game;

namespace Quorrel.Tests.Game;

/// <summary>
/// The reset at a new run against every mutable static of the game assembly, found by reflection, so that a
/// static added later cannot be left out of the hand-kept reset unnoticed.
/// </summary>
public sealed class ClassStateTests
{
    private static readonly Assembly GameAssembly = typeof(ClassState).Assembly;

    /// <summary>Statics meant to outlive a run, with the reason: the reset leaves them alone.</summary>
    private static readonly Dictionary<string, string> LivesAcrossRuns = new()
    {
        // Only grows, and holds the strings "0", "1", ... that every build names its rows with: a build after a
        // reset finds the same names there.
        ["Quorrel.Game.LevelGenerator._rowNames"] = "a cache of immutable row names",
    };

    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The static fields that hold state: not readonly, not const, auto-property backing fields included. Left out
    /// are fields of compiler-made types (the lambda and method-group delegate caches of "&lt;&gt;c" and
    /// "&lt;&gt;O", the data of "&lt;PrivateImplementationDetails&gt;"): each caches a delegate or constant data that
    /// is the same whenever it is made, so it holds nothing of a run. Generic type definitions have no values to read.
    /// </summary>
    private static List<FieldInfo> MutableStatics() =>
        GameAssembly.GetTypes()
            .Where(t => !t.IsGenericTypeDefinition && !MadeByCompiler(t))
            .SelectMany(t => t.GetFields(Statics))
            .Where(f => !f.IsInitOnly && !f.IsLiteral)
            .OrderBy(Name, StringComparer.Ordinal)
            .ToList();

    private static bool MadeByCompiler(Type t)
    {
        for (Type? c = t; c != null; c = c.DeclaringType)
            if (c.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    private static string Name(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    [Fact]
    public void The_reset_for_a_new_run_brings_every_mutable_static_of_the_game_back_to_its_initial_value()
    {
        var fields = MutableStatics();
        var names = fields.Select(Name).ToList();
        // The scan sees plain fields, private ones and auto-property backing fields alike.
        Assert.Contains("Quorrel.Game.GameManager.isRunning", names);
        Assert.Contains("Quorrel.Game.AdManager._interstitialAvailable", names);
        Assert.Contains("Quorrel.Game.AdsManagerInfo.<Instance>k__BackingField", names);
        Assert.All(LivesAcrossRuns.Keys, n => Assert.Contains(n, names));
        fields.RemoveAll(f => LivesAcrossRuns.ContainsKey(Name(f)));

        var initial = InitialValues(fields);
        var before = fields.ToDictionary(f => f, f => f.GetValue(null));
        var forgotten = new List<string>();
        try
        {
            foreach (var f in fields)
            {
                // Away from the initial value, not only from the current one: an earlier test may have left the
                // field changed, and changing it again could land on the initial value (an instance left set, then null).
                var value = Changed(f.FieldType, f.GetValue(null));
                if (Describe(value) == initial[Name(f)]) value = Changed(f.FieldType, value);
                f.SetValue(null, value);
                Assert.True(Describe(f.GetValue(null)) != initial[Name(f)], $"{Name(f)} could not be moved away from {initial[Name(f)]}");
            }

            ClassState.ResetForNewRun();

            foreach (var f in fields)
            {
                string now = Describe(f.GetValue(null));
                if (now != initial[Name(f)]) forgotten.Add($"{Name(f)}: {now} after the reset, {initial[Name(f)]} at a fresh start");
            }
        }
        finally
        {
            foreach (var (f, value) in before) f.SetValue(null, value);
        }
        Assert.True(forgotten.Count == 0, "the reset forgets:\n" + string.Join("\n", forgotten));
    }

    /// <summary>
    /// What each field holds at a fresh start: the game assembly loaded anew beside this one, its type initializers
    /// run, and the values read there. The engine it uses is this process's one.
    /// </summary>
    private static Dictionary<string, string> InitialValues(List<FieldInfo> fields)
    {
        var context = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var fresh = context.LoadFromAssemblyPath(GameAssembly.Location);
            var values = new Dictionary<string, string>();
            foreach (var f in fields)
            {
                var type = fresh.GetType(f.DeclaringType!.FullName!, throwOnError: true)!;
                RuntimeHelpers.RunClassConstructor(type.TypeHandle);
                values[Name(f)] = Describe(type.GetField(f.Name, Statics)!.GetValue(null));
            }
            return values;
        }
        finally
        {
            context.Unload();
        }
    }

    /// <summary>A value other than <paramref name="current"/> for a field of that type.</summary>
    private static object? Changed(Type type, object? current)
    {
        if (type == typeof(bool)) return !(bool)current!;
        if (type == typeof(int)) return (int)current! + 7;
        if (type == typeof(float)) return (float)current! + 1.5f;
        if (type == typeof(double)) return (double)current! + 1.5;
        if (type == typeof(string)) return current + " changed";
        if (type == typeof(TimeSpan)) return (TimeSpan)current! + TimeSpan.FromSeconds(1);
        if (type.IsEnum) return Enum.ToObject(type, Convert.ToInt64(current, CultureInfo.InvariantCulture) + 1);
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, ((Array?)current)?.Length + 1 ?? 1);
        if (type.IsValueType) throw new NotSupportedException($"no changed value for a static of type {type}: add one here");
        if (current != null) return null;
        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
        }
        var concrete = type.IsAbstract || type.IsInterface
            // The program implements some of the game's interfaces (the round's watcher).
            ? GameAssembly.GetTypes().Concat(typeof(Quorrel.BestRunRecorder).Assembly.GetTypes())
                .FirstOrDefault(t => !t.IsAbstract && !t.IsInterface && type.IsAssignableFrom(t))
            : type;
        return concrete == null
            ? throw new NotSupportedException($"no changed value for a static of type {type}: add one here")
            : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    /// <summary>
    /// A value written out by its contents, so that values of the two loads of the game compare: numbers, texts
    /// and enums as such, a delegate by its method, a sequence by its items, anything else by its type and fields.
    /// </summary>
    private static string Describe(object? value, int depth = 0)
    {
        if (value == null) return "null";
        var type = value.GetType();
        if (value is string s) return "\"" + s + "\"";
        if (value is float f) return f.ToString("R", CultureInfo.InvariantCulture);
        if (value is double d) return d.ToString("R", CultureInfo.InvariantCulture);
        if (type.IsPrimitive || type.IsEnum || value is decimal or TimeSpan) return type.Name + " " + Convert.ToString(value, CultureInfo.InvariantCulture);
        if (value is Delegate del) return "delegate " + del.Method.DeclaringType?.FullName + "." + del.Method.Name;
        string name = type.IsGenericType ? type.Name : type.FullName!;
        if (depth > 3) return name;
        if (value is IEnumerable items) return name + " [" + string.Join(", ", items.Cast<object?>().Select(i => Describe(i, depth + 1))) + "]";
        var members = new List<string>();
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                members.Add(field.Name + " = " + Describe(field.GetValue(value), depth + 1));
        return name + " {" + string.Join(", ", members) + "}";
    }
}
