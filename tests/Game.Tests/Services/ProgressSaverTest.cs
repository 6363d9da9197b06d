/*
 * Checks when a ProgressSaver puts changed progress on disk, by advancing game time in a headless
 * host. The constructor clears the static SecurePrefs, opens a store in a temporary folder, hands
 * it to the VexaController and adds the saver to that entity, so a test has only to change
 * progress and let frames pass. The results are read from WriteCount, the count of announcements
 * and the content of save.dat.
 */
using Engine.Core;
using Game.Tests.Shell;
using Tintrill.Progress;
using Tintrill.Services;
using Vexa;
using static Game.Tests.Progress.StoreFiles;

namespace Game.Tests.Services;

[Collection("SecurePrefs")]
public sealed class ProgressSaverTest : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly TempFolder folder = new();
    private readonly ProgressSaver saver;
    private readonly SaveFile store;
    private int announced;

    public ProgressSaverTest()
    {
        SecurePrefs.ResetForTests();
        var services = VexaController.Instance!;
        store = SaveFile.Open(folder.Path, new SecurePrefsSettings { SecurePrefsKey = EntryKey, SecurePrefsSerializeKey = FileKey });
        services.Store = store;
        services.OnBeforeSaveProgress += () => announced++;
        saver = services.Entity.AddComponent<ProgressSaver>();
        host.RunFrames(5);
    }

    private string SavePath => Path.Combine(folder.Path, "save.dat");

    public void Dispose()
    {
        SecurePrefs.ResetForTests();
        folder.Dispose();
    }

    [Fact]
    public void A_burst_of_changes_is_written_once_within_a_second_and_nothing_is_written_while_nothing_changes()
    {
        Assert.Equal(0, saver.WriteCount);
        // Changes come at 0 and 0.2 s; the file is absent at 0.45 s and present at 0.55 s, so one
        // write carries the whole burst.
        Level.Complete(1, 3f, 0f);
        host.RunSeconds(0.2f);
        Level.Select(2);
        SecurePrefs.SetBool("mute", true);
        host.RunSeconds(0.25f);
        Assert.False(File.Exists(SavePath), "written before the burst was over");

        host.RunSeconds(0.1f);
        Assert.Equal((1, 1), (saver.WriteCount, announced));
        Assert.Equal("2", SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(SavePath))["level_main"]);

        // Level 2 is already selected, so this leaves nothing new to save.
        Level.Select(2);
        host.RunSeconds(3f);
        Assert.Equal(1, saver.WriteCount);
    }

    [Fact]
    public void A_failing_write_is_tried_again_after_a_pause_not_every_frame()
    {
        // The data folder gone and a file in its place: nothing can be written in it.
        Directory.Delete(folder.Path, recursive: true);
        File.WriteAllText(folder.Path, "");
        using var log = Log.Capture();
        SecurePrefs.SetLong("level_main_completed", 1);
        host.RunSeconds(0.6f);
        // WriteCount includes an attempt that failed.
        Assert.Equal(1, saver.WriteCount);
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("Error while saving data: "));

        // This ends 0.4 s short of RetrySeconds after the change; the 1.5 s below carry the saver
        // past its pause.
        host.RunSeconds(ProgressSaver.RetrySeconds - 1f);
        Assert.Equal(1, saver.WriteCount);

        File.Delete(folder.Path);
        Directory.CreateDirectory(folder.Path);
        host.RunSeconds(1.5f);
        Assert.Equal(2, saver.WriteCount);
        Assert.False(store.HasUnsavedChanges);
        Assert.Equal("1", SecurePrefs.DeserializeToDictionary(File.ReadAllBytes(SavePath))["level_main_completed"]);
    }
}
