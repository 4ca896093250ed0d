using BenchmarkDotNet.Running;

namespace Zorvak.Bench;

/// <summary>
/// Every benchmark class in this assembly (bench/Core, and each area's own folder) is picked up:
/// <c>dotnet run -c Release --project bench -- --filter '*'</c>, or <c>--list flat</c> to see them.
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
