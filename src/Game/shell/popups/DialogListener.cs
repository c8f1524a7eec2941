namespace Zelvan;

/// <summary>The callbacks of one dialog: its buttons and its closing. Each may be empty.</summary>
public sealed class DialogListener
{
    public Action? button1Action;
    public Action? button2Action;
    public Action? onClosedCallback;

    public DialogListener setActionOnButtonClick(Action? action) { button1Action = action; return this; }
    public DialogListener setActionOnLeftButtonClick(Action? action) { button1Action = action; return this; }
    public DialogListener setActionOnRightButtonClick(Action? action) { button2Action = action; return this; }
    public DialogListener setOnClosedListener(Action? action) { onClosedCallback = action; return this; }
}
