using System.Diagnostics;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

/// <summary>
/// A child process writes the real store as fast as it can and is killed while a progress file is
/// half written; each time, a fresh store must read the file as it is and find one whole snapshot
/// in it. A writer that rewrote the progress file in place would leave it cut short every round.
/// </summary>
public class StoreKillTests
{
    // Large enough (about 20 MB a file) that a write lasts long enough to be caught in the middle.
    private const int Keys = 1500;
    private const int TextLength = 6000;
    private static readonly object BuildGate = new();

    [Fact]
    public void A_process_killed_while_writing_never_leaves_a_file_that_fails_to_load()
    {
        string probe = ProbeDll();
        using var profile = new TempProfile();
        int lastGeneration = 0;

        for (int round = 0; round < 8; round++)
        {
            string marker = Path.Combine(profile.Dir, "probe.ready");
            File.Delete(marker);
            using (var child = StartProbe(probe, profile.Dir))
            {
                WaitForReady(child, marker);
                WaitForAHalfWrittenFile(child, profile);
                // The probe alone (it has no children): looking for a process tree first takes
                // long enough for the write to finish before the kill lands.
                child.Kill();
                child.WaitForExit();
            }

            var log = new Log();
            using var store = PrefsStore.OpenFile(profile.Dir, log);
            Assert.Null(((FilePrefsPersistence)store.Persistence!).MovedAsidePath);
            Assert.Empty(profile.BrokenFiles());
            Assert.Empty(log.History);

            int g = store.GetInt("generation");
            Assert.True(g > lastGeneration, $"round {round}: generation {g} after {lastGeneration}");
            lastGeneration = g;
            Assert.Equal(Keys, store.GetInt("keys"));
            Assert.Equal(2 + 3 * Keys, store.Count);
            for (int i = 0; i < Keys; i++)
            {
                Assert.Equal(g * 31 + i, store.GetInt($"int.{i}"));
                Assert.Equal((g + i) / 7f, store.GetFloat($"float.{i}"));
                Assert.StartsWith($"{g}:{i} \"деньги\"", store.GetString($"text.{i}"));
            }
        }
    }

    private static Process StartProbe(string dll, string dir)
    {
        // Its one stdout line goes to a pipe nobody reads, so it does not clutter the test log.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(Keys.ToString());
        psi.ArgumentList.Add("30");
        psi.ArgumentList.Add(TextLength.ToString());
        return Process.Start(psi) ?? throw new InvalidOperationException("the probe did not start");
    }

    private static void WaitForReady(Process child, string marker)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists(marker))
        {
            Assert.False(child.HasExited, $"the probe exited with {(child.HasExited ? child.ExitCode : 0)} before its first write");
            if (DateTime.UtcNow > until) { child.Kill(true); throw new TimeoutException("the probe never reported its first write"); }
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Returns as soon as any progress file in the folder (the file itself or a writer's temporary)
    /// is seen shorter than a whole snapshot: the writer is at work on it. The ready marker means a
    /// whole snapshot is on disk, which gives the size of one.
    /// </summary>
    private static void WaitForAHalfWrittenFile(Process child, TempProfile profile)
    {
        long whole = new FileInfo(profile.StoreFile).Length;
        Assert.True(whole > 1_000_000, $"a snapshot of {whole} bytes is too small to catch in the middle");
        var dir = new DirectoryInfo(profile.Dir);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            Assert.False(child.HasExited, "the probe exited before it was caught writing");
            foreach (var f in dir.EnumerateFiles("progress.json*"))
            {
                long length;
                try { f.Refresh(); if (!f.Exists) continue; length = f.Length; }
                catch (IOException) { continue; }   // renamed away between listing and looking
                if (length > 0 && length < whole * 95 / 100) return;
            }
        }
        child.Kill(true);
        throw new TimeoutException("the writer was never seen with a file half written");
    }

    /// <summary>The probe built beside these tests (the solution builds it); built here once if it is missing.</summary>
    private static string ProbeDll()
    {
        var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = testDir.Name;                    // net10.0
        string configuration = testDir.Parent!.Name;        // Release or Debug
        var root = testDir;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Zorvak.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        string project = Path.Combine(root.FullName, "tools", "StoreProbe", "StoreProbe.csproj");
        string dll = Path.Combine(root.FullName, "tools", "StoreProbe", "bin", configuration, framework, "StoreProbe.dll");
        lock (BuildGate)
        {
            if (!File.Exists(dll))
            {
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
                foreach (var a in new[] { "build", project, "-c", configuration, "-nologo", "-v", "q" }) psi.ArgumentList.Add(a);
                using var build = Process.Start(psi)!;
                string output = build.StandardOutput.ReadToEnd();
                build.WaitForExit();
                Assert.True(build.ExitCode == 0, output);
            }
        }
        return dll;
    }
}
