using Fivefold.Engine;

namespace Zelvan;

/// <summary>Marks its object to survive scene loads as soon as it is created.</summary>
public sealed class PersistentObject : Component
{
    protected override void Awake() => GameObject.DontDestroyOnLoad();
}
