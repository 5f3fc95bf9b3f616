namespace Zeltor.Server.Login;

/// <summary>
/// Remembers the web service's answers for a short time, so repeated logins of one name cost one
/// look-up; look-ups of a name already under way are shared. "Cannot tell" is never remembered.
/// </summary>
internal sealed class CachingAccountDirectory : IAccountDirectory
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromSeconds(30);
    private const int MaxEntries = 10000;

    private readonly IAccountDirectory _inner;
    private readonly TimeProvider _time;
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.OrdinalIgnoreCase);

    public CachingAccountDirectory(IAccountDirectory inner, TimeProvider time)
    {
        _inner = inner;
        _time = time;
    }

    private sealed record Entry(Task<bool?> Answer, DateTimeOffset Expires);

    public async Task<bool?> IsAccountAsync(string name, CancellationToken cancellationToken)
    {
        Task<bool?> answer;
        lock (_lock)
        {
            var now = _time.GetUtcNow();
            if (_entries.TryGetValue(name, out var entry) && entry.Expires > now)
            {
                answer = entry.Answer;
            }
            else
            {
                if (_entries.Count >= MaxEntries)
                    Prune(now);
                // The look-up is shared by every login of the name, so one login's cancellation must not end it.
                answer = _inner.IsAccountAsync(name, CancellationToken.None);
                _entries[name] = new Entry(answer, now + Lifetime);
            }
        }
        bool? result = null;
        try
        {
            result = await answer.WaitAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            // This login waited long enough; the shared look-up goes on for the next one.
            return null;
        }
        finally
        {
            if (result is null && answer.IsCompleted)
                Forget(name, answer);
        }
        return result;
    }

    private void Forget(string name, Task<bool?> answer)
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(name, out var entry) && entry.Answer == answer)
                _entries.Remove(name);
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, entry) in _entries.Where(e => e.Value.Expires <= now).ToList())
            _entries.Remove(key);
        if (_entries.Count >= MaxEntries)
            _entries.Clear();
    }
}
