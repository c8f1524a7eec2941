/*
 * Checks that a store file found damaged at opening is moved aside with a log line, and that the
 * notice component then tells the player about it just once.
 */
using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Zelvan;

namespace Fivefold.Game.Tests.Storage;

public sealed class DamagedDataNoticeTests : PrefsTestBase
{
    [Fact]
    public void A_store_moved_aside_at_start_is_told_to_the_player_once()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var world = new World(new HeadlessBackend(), 1);
        try
        {
            // One byte does not make a readable store, so Open takes the damaged path.
            File.WriteAllBytes(Path.Combine(dir, PrefStore.DefaultFileName), [0x53]);
            using var store = PrefStore.Open(dir);
            PlayerPrefs.Init(store);
            var shown = new List<string>();
            var notice = new GameObject("notice").AddComponent<DamagedDataNotice>();
            notice.show = shown.Add;
            // Twenty seconds leaves time for a second telling, which would show up as another
            // entry in the list.
            world.StepSeconds(20f, 1f / 60);
            Assert.Equal([DamagedDataNotice.TEXT_PROGRESS], shown);
            Assert.Contains(Logged, l => l.Contains("moved it aside"));
        }
        finally
        {
            foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
            PlayerPrefs.Init(PrefStore.InMemory());
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
