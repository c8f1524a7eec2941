using Fivefold.Engine;

namespace Zelvan;

/// <summary>The settings button of the game screen's top bar.</summary>
public sealed class UIDirectorSetting : Component
{
    public void onClickButtonSetting() => CanvasGlobal.instance?.showPopupSetting();
}
