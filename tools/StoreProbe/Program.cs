using System.Text;
using Zorvak.Host;

namespace Zorvak.Tools.StoreProbe;

/// <summary>
/// Hammers the real progress file so a test can kill it mid-write: every "frame" rewrites all
/// keys with one generation number and hands the snapshot to the writer thread. After a kill,
/// a fresh store must load the file as it is and find one generation in every key.
/// Usage: StoreProbe DIR [KEYS] [SECONDS] [TEXT_LENGTH]; it creates DIR/probe.ready once the first write is on disk.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 1) { Console.Error.WriteLine("usage: StoreProbe DIR [KEYS] [SECONDS] [TEXT_LENGTH]"); return 2; }
        string dir = args[0];
        int keys = args.Length > 1 && int.TryParse(args[1], out int k) && k > 0 ? k : 300;
        int textLength = args.Length > 3 && int.TryParse(args[3], out int t) && t > 0 ? t : 2000;
        double seconds = args.Length > 2 && double.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out double s) ? s : 60;

        var log = new Log().AddSink(new ConsoleLogSink(LogLevel.Info));
        using var store = PrefsStore.OpenFile(dir, log);
        var file = (FilePrefsPersistence)store.Persistence!;
        if (file.MovedAsidePath is not null) { Console.WriteLine("moved-aside"); return 3; }

        int generation = store.GetInt(GenerationKey);
        bool announced = false;
        long started = Environment.TickCount64;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            generation++;
            WriteGeneration(store, generation, keys, textLength);
            store.EndFrame();
            if (!announced && file.WriteCount > 0)
            {
                // A marker file rather than a line on stdout: a parent reading a pipe may see the line late.
                File.WriteAllText(Path.Combine(dir, ReadyMarker), generation.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Console.WriteLine($"ready {generation} after {Environment.TickCount64 - started} ms");
                announced = true;
            }
            Thread.Sleep(2);
        }
        return 0;
    }

    public const string GenerationKey = "generation";
    public const string ReadyMarker = "probe.ready";

    public static void WriteGeneration(PrefsStore store, int generation, int keys, int textLength)
    {
        store.SetInt(GenerationKey, generation);
        store.SetInt("keys", keys);
        for (int i = 0; i < keys; i++)
        {
            store.SetInt($"int.{i}", generation * 31 + i);
            store.SetFloat($"float.{i}", FloatFor(generation, i));
            store.SetString($"text.{i}", TextFor(generation, i, textLength));
        }
    }

    public static float FloatFor(int generation, int i) => (generation + i) / 7f;

    public static string TextFor(int generation, int i, int length)
    {
        // Big values with quotes and Cyrillic, so a write takes long enough to be cut in the middle.
        var sb = new StringBuilder(length + 32);
        sb.Append(generation).Append(':').Append(i).Append(' ');
        while (sb.Length < length) sb.Append("\"деньги\" и \\ гараж ");
        return sb.ToString();
    }
}
