using Fivefold.Engine;

namespace Zelvan;

/// <summary>Shows its listed objects only while the debug mode is on.</summary>
public sealed class DebugModeListener : Component, EventListener<DebugModeChangedEvent>
{
    public readonly List<GameObject> listDebugObject = new();

    /// <summary>Whether this build offers the debug switch at all.</summary>
    public static bool isDebugSettingEnabled => GameSetting.isDebugSettingEnabled?.Invoke() == true;

    protected override void OnEnable()
    {
        this.StartEventListener<DebugModeChangedEvent>();
        apply();
    }

    protected override void OnDisable() => this.StopEventListener<DebugModeChangedEvent>();

    public void OnEvent(DebugModeChangedEvent newEvent) => apply();

    private void apply()
    {
        var on = GameSetting.isDebugMode;
        foreach (var go in listDebugObject)
            if (!go.IsDestroyed) go.SetActive(on);
    }
}
