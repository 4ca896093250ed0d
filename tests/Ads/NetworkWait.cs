using System.Diagnostics;
using Zorvak.Host;

namespace Zorvak.Tests.Ads;

/// <summary>Waiting on a real loopback server from a headless game.</summary>
internal static class NetworkWait
{
    /// <summary>
    /// Runs frames until the condition holds. By default they are frames of no time at all, so a
    /// slow machine's wait for the server moves neither the game's clock (cool-downs, timers) nor
    /// an ad card's; pass <paramref name="gameTime"/> when the wait itself needs time to pass.
    /// </summary>
    public static void Until(GameHost host, Func<bool> done, bool gameTime = false, double wallSeconds = 30)
    {
        var clock = Stopwatch.StartNew();
        while (!done() && clock.Elapsed.TotalSeconds < wallSeconds)
        {
            host.Tick(gameTime ? 0.02 : 0);
            Thread.Sleep(1);
        }
        Assert.True(done(), "timed out; log: " + string.Join(" | ", host.Log.History.TakeLast(12)));
    }
}
