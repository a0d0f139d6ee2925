/*
 * Checks that ForgetSavedClimb removes a climb from the settings database and keeps it out for the
 * rest of that run, while the next run can save afresh. Each test drives a SaveFixture frame by
 * frame over a settings.db in its own temporary folder, then opens the file again to see what was
 * really stored.
 */
using Vantor.Engine;
using Vantor.Progress;

namespace Vantor.Game.Tests.Progress;

public sealed class ForgetSavedClimbTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each one its own folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "vantor-forget-" + Guid.NewGuid().ToString("N"));
    string DbPath => Path.Combine(dir, "settings.db");

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    static void AssertNoClimb(SettingsStore s)
    {
        Assert.False(s.HasKey(Saviour.SaveKey0));
        Assert.False(s.HasKey(Saviour.SaveKey1));
        Assert.False(s.HasKey(Saviour.CountKey));
    }

    [Fact]
    public void A_forgotten_climb_is_gone_from_disk_at_once_and_neither_the_save_in_flight_nor_any_later_one_brings_it_back()
    {
        using (var f = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent())))
        {
            f.Frames(5);
            f.Saviour.SaveGameNow(true);
            f.Frames(1);
            Assert.True(f.Settings.HasKey(Saviour.SaveKey1));

            // No frame runs between this save and the forgetting, so the save is still pending
            // when the climb is erased.
            f.Saviour.SaveGameNow(true);
            Assert.True(f.Saviour.SaveInFlight);
            f.Saviour.ForgetSavedClimb();

            // A kill right now: what is on disk has no climb in it.
            using (var killed = SettingsStore.Open(DbPath, Log.Silent())) AssertNoClimb(killed);

            // This frame lets the pending save finish. Its result must be dropped, or the erased
            // keys would come back.
            f.Frames(1);
            Assert.False(f.Saviour.SaveInFlight);
            AssertNoClimb(f.Settings);
            // The climb keeps running under the fade: periodic saves, a lost focus, a pause.
            f.Frames(300);
            f.Engine.SetApplicationFocus(false);
            f.Frames(200);
            f.Engine.SetApplicationPaused(true);
            f.Frames(2);
            AssertNoClimb(f.Settings);
            f.Engine.Quit();
        }
        using var after = SettingsStore.Open(DbPath, Log.Silent());
        AssertNoClimb(after);
    }

    [Fact]
    public void The_next_climb_after_a_forgotten_one_starts_at_the_beginning_and_saves_again()
    {
        var store = SettingsStore.Open(DbPath, Log.Silent());
        using (var f = new SaveFixture(store))
        {
            f.Frames(5);
            f.Saviour.SaveGameNow(true);
            f.Frames(1);
            f.Saviour.ForgetSavedClimb();
            f.Engine.Quit();
        }
        // Closed before the same file is opened again, so the second run starts from what was
        // stored and not from this store's memory.
        store.Dispose();
        using var g = new SaveFixture(SettingsStore.Open(DbPath, Log.Silent()));
        Assert.True(g.Saviour.willPlayAnimation || g.Saviour.saveNum == 0);
        g.Frames(5);
        g.Saviour.SaveGameNow(true);
        g.Frames(1);
        // Counting starts again at 1. A number carried over from the forgotten climb would be
        // higher, and an empty slot gives null, which fails too.
        Assert.Equal(1, g.Slot(Saviour.SaveKey1)?.saveNum);
    }
}
