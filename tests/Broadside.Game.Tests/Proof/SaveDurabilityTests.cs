using Broadside.Engine;
using Broadside.SaveTorture;
using Xunit.Abstractions;

namespace Broadside.Tests.Game;

public class SaveDurabilityTests
{
    private readonly ITestOutputHelper m_Output;

    public SaveDurabilityTests(ITestOutputHelper output) => m_Output = output;

    [Fact]
    public void A_save_killed_at_any_moment_leaves_the_previous_or_the_new_complete_state()
    {
        using var dir = new TempDir();
        // The long run (1,000 kills) is the torture tool's own command; CI kills 30 times.
        var report = KillHarness.Run(kills: 30, seed: 20_261, dir.Path);
        m_Output.WriteLine(report.ToString());

        Assert.True(report.Problems.Count == 0, string.Join("\n", report.Problems));
        Assert.Equal(30, report.Kills);
        Assert.Equal(0, report.Torn);
        Assert.Equal(0, report.Lost);
        // The children really saved between kills, so the kills fell on a running save loop.
        Assert.True(report.LastSeq >= 30, $"only {report.LastSeq} saves in 30 runs");
    }

    public static TheoryData<string> Constraints => new() { "full disk", "read-only directory" };

    [Theory]
    [MemberData(nameof(Constraints))]
    public void A_save_that_cannot_be_written_is_logged_keeps_the_old_store_and_is_retried(string constraint)
    {
        using var dir = constraint == "full disk" ? ConstrainedDirectory.ForFullDisk() : ConstrainedDirectory.ForReadOnly();
        using (var host = new HeadlessHost())
        {
            Prefs.UseDirectory(dir.Path);
            TortureState.Write(1);
            Assert.True(Prefs.Save());

            if (constraint == "full disk") dir.Fill();
            else dir.MakeReadOnly();
            m_Output.WriteLine($"{constraint}: {dir.How}");

            using var capture = new LogCapture();
            TortureState.Write(2);
            new SecurePlayerPrefsModule(new JsonDotNetModule()).Save(); // the game's own save call: must not throw
            host.StepFrames(30); // and the game goes on

            var failure = Assert.Single(capture.Errors);
            Assert.Contains("saving", failure.Message);
            Assert.Contains("will retry at the next save", failure.Message);
            Assert.True(Prefs.Store.IsDirty);

            // On disk: still the whole first state.
            Assert.Equal(1, PreferenceStore.Open(dir.Path).GetInt(TortureState.SeqKey, -1));

            // A second failing save fails the same way; then the disk comes back and the next save writes.
            Assert.False(Prefs.Save());
            dir.Release();
            Assert.True(Prefs.Save());
            Assert.False(File.Exists(dir.File(PreferenceStore.FileName + PreferenceStore.TempSuffix)));
        }

        Assert.Equal(2, KillHarness.Check(dir.Path, out var problem));
        Assert.Null(problem);
    }
}
