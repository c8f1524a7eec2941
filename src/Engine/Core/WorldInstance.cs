namespace Fivefold.Engine;

/// <summary>
/// The one live screen object of a kind in each world (the board's controller, the game screen, a feature's
/// driver): the object names itself when it wakes and gives the slot up when it goes, always in the world it
/// belongs to, and <see cref="Value"/> finds the current world's only, so a screen object of one world is
/// never found from another.
/// </summary>
public sealed class WorldInstance<T> where T : Component
{
    private readonly PerWorld<T?> _slot = new((T?)null);

    /// <summary>The current world's live object, or null. Setting it sets the current world's.</summary>
    public T? Value
    {
        get => _slot.Value;
        set => _slot.Value = value;
    }

    /// <summary><paramref name="world"/>'s live object, whichever world is current.</summary>
    public T? In(World world) => _slot.BoxIn(world).Value;

    /// <summary>Makes <paramref name="self"/> the live object of its own world.</summary>
    public void Claim(T self) => _slot.BoxIn(self.World).Value = self;

    /// <summary>Gives the slot of <paramref name="self"/>'s world up, when <paramref name="self"/> still holds it.</summary>
    public void Release(T self)
    {
        var box = _slot.BoxIn(self.World);
        if (ReferenceEquals(box.Value, self)) box.Value = null;
    }
}
