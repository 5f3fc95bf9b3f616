using System.Buffers;
using System.Net.Sockets;

namespace Zeltor.Server.Core;

internal sealed partial class Session
{
    /// <summary>
    /// Sends a plain TCP session's frames straight to its socket from the thread that queues them (a room's actor,
    /// the session's reader): no hop to the thread pool per frame, so a room's broadcast leaves as one burst of
    /// sends. One thread sends at a time; frames queued meanwhile wait in order, and the sending thread sends them
    /// too, gathered into one send. A send the kernel cannot take at once finishes on the pool, which then goes on
    /// with what waits, so a client that does not read never holds up the thread that queued for it.
    /// <para>
    /// While the session's reader handles the frames of one read it holds its own frames back (<see cref="Hold"/>):
    /// the replies to a batch of requests, and what its rooms sent it meanwhile, leave in one send when the batch is
    /// done. A game answer's own update and the read-back that follows it are one send, not two.
    /// </para>
    /// </summary>
    private sealed class DirectSend(Session session, Socket socket)
    {
        /// <summary>The most bytes one send of waiting frames gathers (a larger frame goes alone).</summary>
        private const int BatchBytes = 64 * 1024;

        private readonly Lock _lock = new();
        private readonly Queue<byte[]> _waiting = new();
        private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private bool _sending;
        private bool _held;
        private bool _completing;

        /// <summary>Done once the session closed and what it queued has left, or a send failed.</summary>
        public Task Done => _done.Task;

        public void Send(byte[] frame)
        {
            lock (_lock)
            {
                if (_done.Task.IsCompleted)
                    return;
                if (_sending || _held)
                {
                    _waiting.Enqueue(frame);
                    return;
                }
                _sending = true;
            }
            Run(frame, frame.Length, pooled: false);
        }

        /// <summary>Frames wait until <see cref="Release"/>; only the session's reader holds, between awaits.</summary>
        public void Hold()
        {
            lock (_lock)
                _held = true;
        }

        /// <summary>What waited leaves now, gathered into as few sends as fit.</summary>
        public void Release()
        {
            lock (_lock)
            {
                _held = false;
                if (_sending || _waiting.Count == 0)
                    return;
                _sending = true;
            }
            if (TryTakeWaiting(out var buffer, out var length, out var pooled))
                Run(buffer, length, pooled);
        }

        /// <summary>Nothing more will be queued: done as soon as what waits has left.</summary>
        public void Complete()
        {
            bool flush;
            lock (_lock)
            {
                _completing = true;
                _held = false;
                // A sender under way finishes what waits, then ends; else what a closing reader held (its last
                // notice) goes now.
                if (_sending)
                    return;
                flush = _waiting.Count > 0;
                _sending = flush;
            }
            if (!flush)
                _done.TrySetResult();
            else if (TryTakeWaiting(out var buffer, out var length, out var pooled))
                Run(buffer, length, pooled);
        }

        public void Drop()
        {
            lock (_lock)
                _waiting.Clear();
        }

        // Holds the sending role until nothing waits or a send has to wait for the kernel.
        private void Run(byte[] buffer, int length, bool pooled)
        {
            while (true)
            {
                ValueTask<int> pending;
                try
                {
                    pending = socket.SendAsync(buffer.AsMemory(0, length), SocketFlags.None, session._stop.Token);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    Fail(buffer, pooled);
                    return;
                }
                // Still under way, or failed: the rest goes on (or ends) on the pool.
                if (!pending.IsCompletedSuccessfully)
                {
                    _ = FinishAsync(pending, buffer, length, pooled);
                    return;
                }
                Sent(buffer, length, pooled);
                if (!TryTakeWaiting(out buffer, out length, out pooled))
                    return;
            }
        }

        private async Task FinishAsync(ValueTask<int> pending, byte[] buffer, int length, bool pooled)
        {
            try
            {
                await pending.ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
            {
                Fail(buffer, pooled);
                return;
            }
            Sent(buffer, length, pooled);
            if (TryTakeWaiting(out buffer, out length, out pooled))
                Run(buffer, length, pooled);
        }

        private void Sent(byte[] buffer, int length, bool pooled)
        {
            session.Sent(length);
            if (pooled)
                ArrayPool<byte>.Shared.Return(buffer);
        }

        // The link is gone: the sending role is never given back, so nothing more is sent, and the session ends.
        private void Fail(byte[] buffer, bool pooled)
        {
            if (pooled)
                ArrayPool<byte>.Shared.Return(buffer);
            Drop();
            _done.TrySetResult();
        }

        // The next send: a lone waiting frame as it is, several copied into one pooled buffer. False gives the role up.
        private bool TryTakeWaiting(out byte[] buffer, out int length, out bool pooled)
        {
            pooled = false;
            bool finished;
            lock (_lock)
            {
                if (_waiting.TryDequeue(out var first))
                {
                    if (_waiting.Count == 0 || first.Length >= BatchBytes)
                    {
                        buffer = first;
                        length = first.Length;
                        return true;
                    }
                    buffer = ArrayPool<byte>.Shared.Rent(BatchBytes);
                    pooled = true;
                    first.CopyTo(buffer, 0);
                    length = first.Length;
                    while (_waiting.TryPeek(out var next) && length + next.Length <= BatchBytes)
                    {
                        _waiting.Dequeue();
                        next.CopyTo(buffer, length);
                        length += next.Length;
                    }
                    return true;
                }
                _sending = false;
                finished = _completing;
            }
            buffer = [];
            length = 0;
            if (finished)
                _done.TrySetResult();
            return false;
        }
    }
}
