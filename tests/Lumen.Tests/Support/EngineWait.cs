namespace Lumen.Tests.Support;

/// <summary>Steps an engine while real background work (sockets, threads) finishes; the bound is real time, generous.</summary>
public static class EngineWait
{
    public static void StepUntil(this Engine engine, Func<bool> done, double boundSeconds = 20, float dt = 1f / 60f)
    {
        var until = DateTime.UtcNow.AddSeconds(boundSeconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not come true in time");
            engine.StepSettled(dt, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(1));
        }
    }
}
