using System.Collections.Concurrent;
using System.Reflection;

namespace Fivefold.Engine;

/// <summary>Which per-frame hooks a component class fills in (the rest would be empty calls).</summary>
internal static class FrameHooks
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool lateUpdate)> Known = new();

    public static (bool update, bool lateUpdate) Of(Type type) => Known.GetOrAdd(type, static t => (Overrides(t, "Update"), Overrides(t, "LateUpdate")));

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
