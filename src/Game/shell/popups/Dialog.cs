using Fivefold.Engine;
using Fivefold.Engine.UI;

namespace Zelvan;

/// <summary>A message with one or two buttons; each button runs its action once and closes the dialog.</summary>
public class Dialog : Popup
{
    public Label? textTitle;
    public Label? textContent;
    public Label? textButtonLeft;
    public Label? textButtonRight;
    public DialogListener? listener;

    public void setText(string? title, string? content, string? button, DialogListener? dialogListener)
    {
        applyTitle(title);
        if (textContent != null) textContent.Text = content ?? "";
        if (textButtonLeft != null) textButtonLeft.Text = button ?? "";
        listener = dialogListener;
    }

    public void setText(string? title, string? content, string? buttonLeft, string? buttonRight, DialogListener? dialogListener)
    {
        setText(title, content, buttonLeft, dialogListener);
        if (textButtonRight != null) textButtonRight.Text = buttonRight ?? "";
    }

    public void setListener(DialogListener? dialogListener) => listener = dialogListener;

    public void onClickButtonLeft()
    {
        if (isAnimating) return;
        var action = listener?.button1Action;
        if (listener != null) listener.button1Action = null;
        action?.Invoke();
        Close();
    }

    public void onClickButtonRight()
    {
        if (isAnimating) return;
        var action = listener?.button2Action;
        if (listener != null) listener.button2Action = null;
        action?.Invoke();
        Close();
    }

    public override void onPopupAction(PopupAction action)
    {
        if (action != PopupAction.Closed) return;
        var closed = listener?.onClosedCallback;
        if (listener != null) listener.onClosedCallback = null;
        listener = null;
        closed?.Invoke();
        CanvasGlobal.instance?.onDialogClosed(this);
    }

    // A dialog is reused from the cache, so an empty title only hides the title line for this
    // showing; the next dialog with a title shows it again.
    private void applyTitle(string? title)
    {
        if (textTitle == null) return;
        var hasTitle = !string.IsNullOrEmpty(title);
        textTitle.Text = title ?? "";
        textTitle.GameObject.SetActive(hasTitle);
    }
}

/// <summary>Ready-made dialogs of the game.</summary>
public static class DialogHelper
{
    public static DialogListener? showDialogNewChapterComingSoon() =>
        CanvasGlobal.instance?.showDialogOneButton("Coming soon",
            "New chapters will be coming soon. Please stay tuned for more updates!", "Ok");
}
