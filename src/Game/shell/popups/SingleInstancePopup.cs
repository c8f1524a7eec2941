namespace Zelvan;

/// <summary>
/// A window of which at most one is open: <see cref="instance"/> names it from the moment it opens
/// until it is destroyed, so other screens can redraw it. By default it is destroyed when it hides
/// (it is rebuilt fresh on the next open).
/// </summary>
public abstract class SingleInstancePopup<T> : Popup where T : SingleInstancePopup<T>
{
    // One per world: a test's world (or a relaunch) never meets another world's.
    private static readonly Fivefold.Engine.PerWorld<T?> _instance = new((T?)null);

    public static T? instance { get => _instance.Value; protected set => _instance.Value = value; }

    /// <summary>False for a window kept (hidden) between opens.</summary>
    protected virtual bool destroyWhenHidden => true;

    protected override void Awake()
    {
        base.Awake();
        if (destroyWhenHidden) destroyOnHide = true;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        base.OnDestroy();
    }

    public override void Open()
    {
        instance = (T)this;
        base.Open();
    }
}

/// <summary>
/// A single window that redraws when the server's rules arrive or cash mode changes
/// (<see cref="RdmStatusChangedEvent"/>), listening only while it is switched on.
/// </summary>
public abstract class CashStatusPopup<T> : SingleInstancePopup<T>, EventListener<RdmStatusChangedEvent>
    where T : CashStatusPopup<T>
{
    protected override void OnEnable()
    {
        base.OnEnable();
        EventManager.AddListener<RdmStatusChangedEvent>(this);
    }

    protected override void OnDisable()
    {
        EventManager.RemoveListener<RdmStatusChangedEvent>(this);
        base.OnDisable();
    }

    /// <summary>The rules arrived or cash mode changed.</summary>
    public abstract void OnEvent(RdmStatusChangedEvent e);
}
