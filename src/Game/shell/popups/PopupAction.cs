namespace Zelvan;

/// <summary>Lifecycle steps a popup reports to its opener.</summary>
public enum PopupAction
{
    None = 0,
    PreOpen = 1,
    PreClose = 2,
    Closed = 3,
}
