using System.Diagnostics;
using Legwork.Engine.Storage;
using Xunit.Abstractions;

namespace Legwork.Engine.Tests.Storage;

/// <summary>
/// kill -9 of a process saving its preferences, over and over. CI runs a few dozen rounds; the long run
/// sets LEGWORK_KILL_ROUNDS (docs/reliability.md): <c>LEGWORK_KILL_ROUNDS=1000 dotnet test
/// tests/Legwork.Engine.Tests -c Release --filter PrefsKillTests</c>.
/// </summary>
public class PrefsKillTests(ITestOutputHelper output)
{
    public const string RoundsVariable = "LEGWORK_KILL_ROUNDS";

    private static int Rounds => int.TryParse(Environment.GetEnvironmentVariable(RoundsVariable), out var n) && n > 0 ? n : 24;

    [Fact]
    public void Killing_the_writer_at_random_moments_never_loses_a_commit_or_leaves_an_unreadable_file()
    {
        var dir = Directory.CreateTempSubdirectory("legwork-kill-").FullName;
        var path = Path.Combine(dir, "prefs.json");
        var random = new Random(1234);
        var lastConfirmed = 0;
        var kills = 0;
        var rounds = Rounds;

        for (var round = 0; round < rounds; round++)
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
            // The backup is always a whole, older copy: the previous commit, or one before it.
            if (File.Exists(store.BackupPath))
            {
                var backup = PrefsFileFormat.Read(File.ReadAllBytes(store.BackupPath));
                Assert.InRange(backup["counter"].Int, 1, counter);
            }
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            lastConfirmed = counter;
        }

        Assert.True(kills >= rounds * 5 / 6, $"only {kills} of {rounds} rounds were killed");
        Assert.True(lastConfirmed > rounds, $"the writer committed only {lastConfirmed} times");
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        // Reached only when every round found every confirmed commit and readable files.
        output.WriteLine($"{rounds} rounds, {kills} kills -9, {lastConfirmed} commits: none lost, no unreadable file");
    }
}
