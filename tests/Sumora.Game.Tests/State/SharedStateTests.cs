using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.Loader;

namespace Sumora.Game.Tests.State;

/// <summary>
/// The one reset covers every static field of the game: each is set to something else, the reset
/// runs, and each must hold what a fresh copy of the game assembly starts with. A static field
/// added to the game and not to the reset fails here instead of leaking from one test to the next.
/// </summary>
public class SharedStateTests
{
    [Fact]
    public void The_reset_puts_every_static_field_of_the_game_back_to_its_first_value()
    {
        var game = typeof(SharedState).Assembly;
        var fresh = new AssemblyLoadContext("fresh game", isCollectible: true);
        try
        {
            var firstValues = StaticFields(fresh.LoadFromAssemblyPath(game.Location))
                .ToDictionary(f => Key(f), f => f.GetValue(null));
            var fields = StaticFields(game).ToList();
            Assert.NotEmpty(fields);
            var unknown = new List<string>();
            foreach (var field in fields)
            {
                var dirty = OtherThan(field.FieldType, field.GetValue(null));
                if (dirty.Unknown) unknown.Add(Key(field));
                else field.SetValue(null, dirty.Value);
            }
            Assert.True(unknown.Count == 0, "No value to change these to; teach the test their type: " + string.Join(", ", unknown));

            SharedState.Reset();

            var leaks = fields.Where(f => !SameValue(firstValues[Key(f)], f.GetValue(null), 0)).Select(Key).ToList();
            Assert.True(leaks.Count == 0, "The reset leaves these as they were: " + string.Join(", ", leaks));
        }
        finally
        {
            SharedState.Reset();
            fresh.Unload();
        }
    }

    private static string Key(FieldInfo f) => f.DeclaringType!.FullName + "." + f.Name;

    /// <summary>Every static field that can be written after start-up, of the game's own types (not the compiler's).</summary>
    private static IEnumerable<FieldInfo> StaticFields(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsGenericTypeDefinition || IsCompilerMade(type)) continue;
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsLiteral && !f.IsInitOnly) yield return f;
        }
    }

    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false)) return true;
        return false;
    }

    /// <summary>A value of the field's type that differs from <paramref name="current"/>.</summary>
    private static (bool Unknown, object? Value) OtherThan(Type type, object? current)
    {
        if (type == typeof(bool)) return (false, !(bool)current!);
        if (type == typeof(int)) return (false, (int)current! + 17);
        if (type == typeof(long)) return (false, (long)current! + 17);
        if (type == typeof(float)) return (false, (float)current! + 1.5f);
        if (type == typeof(double)) return (false, (double)current! + 1.5);
        if (type == typeof(Vector2)) return (false, (Vector2)current! + Vector2.One);
        if (type == typeof(Vector3)) return (false, (Vector3)current! + Vector3.One);
        if (type == typeof(string)) return (false, current is "changed" ? "changed again" : "changed");
        if (type.IsEnum) return (false, Enum.ToObject(type, Convert.ToInt64(current) + 1));
        if (!type.IsValueType) return (false, current != null ? null : RuntimeHelpers.GetUninitializedObject(type));
        return (true, null);
    }

    /// <summary>The same value, compared by content: the first values come from another load of the assembly, whose types are other types.</summary>
    private static bool SameValue(object? expected, object? actual, int depth)
    {
        if (expected == null || actual == null) return expected == null && actual == null;
        if (depth > 4) return true;
        var type = expected.GetType();
        if (type.FullName != actual.GetType().FullName) return false;
        if (type.IsPrimitive || expected is string || expected is decimal || type.Assembly == typeof(Vector3).Assembly && type.IsValueType)
            return expected.Equals(actual);
        if (type.IsEnum) return Convert.ToInt64(expected) == Convert.ToInt64(actual);
        if (expected is IEnumerable e && actual is IEnumerable a)
        {
            var left = e.Cast<object?>().ToList();
            var right = a.Cast<object?>().ToList();
            return left.Count == right.Count && left.Zip(right).All(p => SameValue(p.First, p.Second, depth + 1));
        }
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            var other = actual.GetType().GetField(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            if (other == null || !SameValue(f.GetValue(expected), other.GetValue(actual), depth + 1)) return false;
        }
        return true;
    }
}
