namespace PellixNS;

/// <summary>
/// What the SDK's entry object remembers in one world: the live <see cref="Pellix"/> object, the
/// configuration it was started with, its ad layer, the event log's running index, the mediation
/// name its ad records carry and the debug flag of its log lines.
/// </summary>
public sealed class SdkCore
{
    private int _logIndex;

    /// <summary>The current world's.</summary>
    public static SdkCore Current => SdkServices.Of(static () => new SdkCore());

    /// <summary><paramref name="world"/>'s, whichever world is current.</summary>
    public static SdkCore In(Fivefold.Engine.World world) => world.Services.GetOrAdd(static () => new SdkCore());

    internal Pellix? Instance;

    /// <summary>The configuration given to <see cref="Pellix.Init"/>.</summary>
    public PellixConfig? Config { get; internal set; }

    /// <summary>The ad layer started with the SDK; null = no ads.</summary>
    public IPellixAdLayer? AdLayer { get; set; }

    /// <summary>The mediation network's name in the ad records.</summary>
    public string MediationType { get; set; } = "max";

    /// <summary>Whether the SDK writes its debug lines.</summary>
    public bool Debug { get; set; } = true;

    /// <summary>The next event-log index (from 0, one per record made; safe from any thread).</summary>
    internal int NextLogIndex() => Interlocked.Increment(ref _logIndex) - 1;
}
