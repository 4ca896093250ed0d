using System.Diagnostics;
using Zorvak.Host;

namespace Zorvak.Tests.Core;

/// <summary>
/// What sits at the progress file's path need not be a file: a link to a device, a FIFO, a folder
/// or something far too large. None of them may hang or flood the start; each is moved aside as
/// it is, and the game saves a fresh file in its place.
/// </summary>
public class StoreFileKindsTests
{
    public static TheoryData<string> Kinds() => new() { "link to /dev/zero", "link to /dev/urandom", "fifo", "folder", "link to nothing", "link to a folder", "oversized" };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Something_that_is_not_a_readable_file_is_moved_aside_and_the_game_starts_on_defaults(string kind)
    {
        using var profile = new TempProfile();
        string path = profile.StoreFile;
        Make(kind, path, profile.Dir);
        var log = new Log();

        // Loading runs on another thread so that a hang fails the test instead of stalling the run.
        var open = Task.Run(() => PrefsStore.OpenFile(profile.Dir, log));
        Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(20))) == open, $"{kind}: opening the store did not finish");
        using (var store = await open)
        {
            var file = (FilePrefsPersistence)store.Persistence!;
            Assert.Equal(0, store.Count);
            Assert.NotNull(file.MovedAsidePath);
            Assert.False(file.KeepsProgressInMemory);
            var line = Assert.Single(log.History);
            Assert.Contains(Path.GetFileName(file.MovedAsidePath!), line);
            Assert.DoesNotContain(line, char.IsControl);

            // What was moved is what was there: a link is still the same link, a folder still a folder.
            string expected = kind switch { "folder" => "directory", "fifo" => "fifo", "oversized" => "regular file", _ => "symbolic link" };
            Assert.Equal(expected, FileType(file.MovedAsidePath!));
            store.SetInt("moneys_save", 40);
        }

        // The fresh file is a plain file again and the next start reads it.
        Assert.True(File.Exists(path) && new FileInfo(path).LinkTarget is null);
        using var again = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        Assert.Equal(40, again.GetInt("moneys_save"));
    }

    [Fact]
    public void A_link_to_a_good_file_is_read_through()
    {
        using var profile = new TempProfile();
        string real = Path.Combine(profile.Dir, "elsewhere.json");
        File.WriteAllBytes(real, ProgressFileFormat.Serialize(new Dictionary<string, PrefValue> { ["moneys_save"] = PrefValue.Of(77) }));
        File.CreateSymbolicLink(profile.StoreFile, real);

        using var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        Assert.Equal(77, store.GetInt("moneys_save"));
        Assert.Null(((FilePrefsPersistence)store.Persistence!).MovedAsidePath);
    }

    [Fact]
    public void A_large_valid_file_under_the_cap_still_loads()
    {
        using var profile = new TempProfile();
        var values = new Dictionary<string, PrefValue>();
        for (int i = 0; i < 2000; i++) values[$"text.{i}"] = PrefValue.Of(new string('x', 2000));
        File.WriteAllBytes(profile.StoreFile, ProgressFileFormat.Serialize(values));

        using var store = PrefsStore.OpenFile(profile.Dir, Log.Quiet());
        Assert.Equal(2000, store.Count);
    }

    /// <summary>What the system calls the thing at <paramref name="path"/>, without following a link.</summary>
    private static string FileType(string path)
    {
        var psi = new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true };
        using var p = Process.Start(psi)!;
        string type = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return type;
    }

    private static void Make(string kind, string path, string dir)
    {
        switch (kind)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "link to nothing": File.CreateSymbolicLink(path, Path.Combine(dir, "gone.json")); break;
            case "link to a folder":
                Directory.CreateDirectory(Path.Combine(dir, "sub"));
                File.CreateSymbolicLink(path, Path.Combine(dir, "sub"));
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside.txt"), "kept");
                break;
            case "fifo":
                using (var p = Process.Start("mkfifo", [path])) p.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made no FIFO");
                break;
            case "oversized":
                // A sparse file: its size is over the cap without filling the disk.
                using (var fs = File.Create(path)) fs.SetLength(FilePrefsPersistence.MaxFileBytes + 1);
                break;
            default: throw new ArgumentException(kind);
        }
    }
}
