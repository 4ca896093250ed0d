/*
 * Gives each test a folder of its own, named by a new GUID, so that tests running side by side do
 * not share one progress.json.
 */
namespace Zorvak.Tests.Core;

/// <summary>A fresh profile folder under the system's temp folder, removed afterwards.</summary>
public sealed class TempProfile : IDisposable
{
    public TempProfile()
    {
        Dir = Path.Combine(Path.GetTempPath(), "zorvak-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }
    public string StoreFile => Path.Combine(Dir, "progress.json");

    public string[] BrokenFiles() => Directory.GetFiles(Dir, "progress.json.broken-*");

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
