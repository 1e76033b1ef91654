using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace HostKit.Tests;

/// <summary>Set-up of the test process itself, before any test runs.</summary>
internal static class TestProcess
{
    /// <summary>
    /// Many tests wait on pool threads while the loopback servers of others answer on pool threads too. The pool adds
    /// threads only slowly when all are busy, so on a loaded machine a server could fall silent for seconds and a test
    /// of stall detection would see a stall nobody made. Enough threads from the start keep the servers answering.
    /// </summary>
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the test process's thread pool must be set before the first test starts")]
    internal static void WidenThreadPool()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        var wanted = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(io, wanted));
    }
}
