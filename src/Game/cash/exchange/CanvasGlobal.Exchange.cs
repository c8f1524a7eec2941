/*
 * Opens the coin exchange popup, registering the cash templates first.
 */
namespace Zelvan;

public sealed partial class CanvasGlobal
{
    public PopupExchangeCoin? showPopupExchangeCoin() { CashFeatureTemplates.ensureRegistered(); return openPopupInternal<PopupExchangeCoin>(); }
}
