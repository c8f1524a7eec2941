namespace Zelvan;

public sealed partial class CanvasGlobal
{
    /// <summary>Opens "DialogConfirmAdBooster" (a free booster for watching an ad); its texts come with the template.</summary>
    public DialogListener showDialogConfirmAdBooster()
    {
        BoosterView.registerTemplates();
        var listener = new DialogListener();
        openPopupInternal<Dialog>(BoosterView.DIALOG_CONFIRM_AD_BOOSTER)?.setListener(listener);
        return listener;
    }
}
