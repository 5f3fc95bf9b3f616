using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Brivolt.Tests;

/// <summary>
/// Scene and program tests block their test thread while they step a client and wait for the servers they host in
/// this same process, and those servers run on the thread pool. With many such tests at once the pool would grow
/// only a thread or two a second, so a loaded machine starved the servers for many seconds. A higher floor lets the
/// pool hand out threads at once.
/// </summary>
internal static class ThreadPoolFloor
{
    private const int Workers = 128;

    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "The test program has no Main of its own to set this in; it must hold before the first test starts.")]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var completionPorts);
        ThreadPool.SetMinThreads(Math.Max(workers, Workers), Math.Max(completionPorts, Workers));
    }
}
