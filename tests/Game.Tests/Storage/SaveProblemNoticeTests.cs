using Fivefold.Engine;
using Fivefold.Engine.Rendering;
using Fivefold.Engine.Storage;
using Microsoft.Data.Sqlite;
using Zelvan;

namespace Fivefold.Game.Tests.Storage;

public sealed class SaveProblemNoticeTests : PrefsTestBase
{
    [Fact]
    public void A_failing_save_is_shown_once_and_tried_again_until_it_reaches_the_disk()
    {
        var dir = Path.Combine(Path.GetTempPath(), "fivefold-notice-" + Guid.NewGuid().ToString("N"));
        var world = new World(new HeadlessBackend(), 1);
        try
        {
            using var store = PrefStore.Open(dir);
            PlayerPrefs.Init(store);
            var shown = new List<string>();
            var notice = new GameObject("notice").AddComponent<SaveProblemNotice>();
            notice.show = (title, text, button) => shown.Add(text);
            ObscuredPrefs.SetLong("diamonds", 10);
            Assert.True(ObscuredPrefs.Save());

            // Every write fails for now (another program holds the table).
            sql(dir, "CREATE TRIGGER no_writes BEFORE UPDATE ON protected BEGIN SELECT RAISE(ABORT, 'blocked'); END");
            ObscuredPrefs.SetLong("diamonds", 25);
            Assert.False(ObscuredPrefs.Save());
            world.StepSeconds(12f, 1f / 60);
            Assert.Equal(new[] { SaveProblemNotice.TEXT_OTHER }, shown);

            sql(dir, "DROP TRIGGER no_writes");
            world.StepSeconds(SaveProblemNotice.RETRY_SECONDS + 0.5f, 1f / 60);
            Assert.False(store.SavesFailing);
            Assert.Single(shown);
            PlayerPrefs.Init(PrefStore.InMemory());
            store.Dispose();
            using var reopened = PrefStore.Open(dir);
            Assert.Equal(25, reopened.Protected.GetLong("diamonds"));
        }
        finally
        {
            foreach (var root in world.Roots.ToList()) root.DestroyImmediate();
            PlayerPrefs.Init(PrefStore.InMemory());
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void sql(string dir, string text)
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(dir, PrefStore.DefaultFileName)};Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        cmd.CommandText = text;
        cmd.ExecuteNonQuery();
    }
}
