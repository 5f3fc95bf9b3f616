namespace Zeltor.Server.Transport;

/// <summary>
/// Keeps a few thread-pool workers ready however few cores the server is given. On one core the pool
/// starts with a single worker and adds one only after about half a second of starvation, so a work item
/// that waits (a timer, a store) stalls every room and connection for that long.
/// </summary>
internal static class ThreadPoolFloor
{
    public const int Workers = 4;

    public static void Ensure()
    {
        ThreadPool.GetMinThreads(out var workers, out var completion);
        if (workers < Workers)
            ThreadPool.SetMinThreads(Workers, completion);
    }
}
