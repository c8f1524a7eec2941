using Fivefold.Engine.Storage;
using Fivefold.Game.Tests.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Cash;

/// <summary>The notice of a new device identity waits in the preference store until the player was shown it.</summary>
public sealed class RenewalPendingTests : PrefsTestBase
{
    [Fact]
    public void A_notice_not_yet_shown_survives_a_restart_and_is_gone_once_shown()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-renewal-" + Guid.NewGuid().ToString("N"));
        try
        {
            PellixNS.PellixSettings.DataFolder = dir;
            PlayerPrefs.Open(dir);
            Assert.Null(CashOutSync.pendingRenewalNotice());

            // The install gives up its id and the game quits before it noted anything: the notice is still due.
            var old = PellixNS.DeviceIdentity.Get(dir);
            PellixNS.DeviceIdentity.Replace(old);
            PlayerPrefs.Close();
            PlayerPrefs.Open(dir);
            Assert.Equal(old, CashOutSync.pendingRenewalNotice());

            // Noted pending by the game, and still so after another restart.
            PlayerPrefs.SetString(CashOutSync.KEY_RENEWAL_NOTICE_PENDING, old);
            PlayerPrefs.Save();
            PlayerPrefs.Close();
            PlayerPrefs.Open(dir);
            Assert.Equal(old, CashOutSync.pendingRenewalNotice());

            // Shown once: never again, across restarts.
            CashOutSync.renewalNoticeShown(old);
            Assert.Null(CashOutSync.pendingRenewalNotice());
            PlayerPrefs.Close();
            PlayerPrefs.Open(dir);
            Assert.Null(CashOutSync.pendingRenewalNotice());
            PlayerPrefs.Close();
        }
        finally
        {
            PellixNS.PellixSettings.DataFolder = null;
            PlayerPrefs.Init(PrefStore.InMemory());
            Directory.Delete(dir, true);
        }
    }
}
