using Fivefold.Engine;

namespace PellixNS;

/// <summary>
/// Where the SDK keeps what it remembers: each world has its own SDK services (its settings, its
/// transport, its event log, its ad layer, its server-rules client), made on first use or set by
/// whoever builds the world, and the SDK's static names forward to those of the world they are
/// called in. Two worlds side by side (two tests at once) never see each other's. Outside any
/// world there is one set for the process.
/// </summary>
public static class SdkServices
{
    /// <summary>The current world's <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public static T Of<T>(Func<T> make) where T : class =>
        World.Current is { } world ? world.Services.GetOrAdd(make) : Outside<T>.Get(make);

    /// <summary>The <typeparamref name="T"/> used outside any world, or null when none was made.</summary>
    public static T? OutsideAnyWorld<T>() where T : class => Outside<T>.Value;

    private static class Outside<T> where T : class
    {
        public static T? Value;

        public static T Get(Func<T> make)
        {
            if (Volatile.Read(ref Value) is { } made) return made;
            Interlocked.CompareExchange(ref Value, make(), null);
            return Value!;
        }
    }
}
