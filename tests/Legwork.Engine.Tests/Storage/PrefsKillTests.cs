using System.Diagnostics;
using Legwork.Engine.Storage;

namespace Legwork.Engine.Tests.Storage;

public class PrefsKillTests
{
    [Fact]
    public void Killing_the_writer_at_random_moments_never_loses_a_commit_or_leaves_an_unreadable_file()
    {
        var dir = Directory.CreateTempSubdirectory("legwork-kill-").FullName;
        var path = Path.Combine(dir, "prefs.json");
        var random = new Random(1234);
        var lastConfirmed = 0;
        var kills = 0;

        for (var round = 0; round < 24; round++)
        {
            using var writer = HelperProcess.Start(HelperProcess.PrefsWriterMode, path);
            var confirmed = lastConfirmed;
            var firstLine = new ManualResetEventSlim();
            writer.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                Volatile.Write(ref confirmed, int.Parse(e.Data));
                firstLine.Set();
            };
            writer.BeginOutputReadLine();

            // Most rounds let it commit for a while first; some kill it while it is still opening the store.
            if (round % 6 != 5 && !firstLine.Wait(TimeSpan.FromSeconds(30)))
            {
                writer.Kill();
                Assert.Fail("the writer never committed: " + writer.StandardError.ReadToEnd());
            }
            Thread.Sleep(random.Next(0, 120));
            if (!writer.HasExited)
            {
                writer.Kill(); // SIGKILL: no finaliser, no flush, no clean-up
                kills++;
            }
            writer.WaitForExit();

            using var log = Log.Capture();
            var store = PrefsStore.Open(path);
            Assert.Empty(log.Errors);
            Assert.Null(store.SetAsidePath);

            var committed = Volatile.Read(ref confirmed);
            var counter = store.GetInt("counter");
            // Every confirmed commit is there; at most one more landed between its rename and the print.
            Assert.InRange(counter, committed, committed + 1);
            var (_, half, text) = HelperProcess.ValuesOf(counter);
            Assert.Equal(half, store.GetFloat("half"));
            Assert.Equal(text, store.GetString("text"));
            lastConfirmed = counter;
        }

        Assert.True(kills >= 20, $"only {kills} rounds were killed");
        Assert.True(lastConfirmed > 24, $"the writer committed only {lastConfirmed} times");
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
    }
}
