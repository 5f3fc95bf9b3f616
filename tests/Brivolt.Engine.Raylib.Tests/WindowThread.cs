using System.Collections.Concurrent;

namespace Brivolt.Engine.Raylib.Tests;

/// <summary>
/// The one window of the test process on a thread of its own: OpenGL calls must come from the thread that made the
/// window, and xunit runs tests on whatever thread it likes. Tests hand work to it with <see cref="Run{T}"/>.
/// </summary>
public sealed class WindowThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = [];
    private readonly Thread? _thread;
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private RaylibHost? _host;

    public WindowThread()
    {
        PicturePath = Path.Combine(Path.GetTempPath(), $"brivolt-window-tests-{Environment.ProcessId}", "logo.png");
        SettingsPath = Path.Combine(Path.GetDirectoryName(PicturePath)!, "settings.json");
        if (!RaylibHost.HasDisplay())
        {
            SkipReason = "no display (DISPLAY is unset): window tests run under xvfb-run -a";
            return;
        }

        _thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        _thread.Start();
        _opened.Task.Wait(TimeSpan.FromSeconds(60));
    }

    /// <summary>Why window tests cannot run here, or null.</summary>
    public string? SkipReason { get; private set; }

    /// <summary>A PNG made for the showcase's picture.</summary>
    public string PicturePath { get; }

    public string SettingsPath { get; }

    public IReadOnlyList<LogLine> LogLines => _host?.Log.Lines ?? [];

    /// <summary>Runs <paramref name="work"/> on the window thread with the host.</summary>
    public Task<T> Run<T>(Func<RaylibHost, T> work)
    {
        Assert.SkipWhen(SkipReason is not null, SkipReason ?? string.Empty);
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _work.Add(() =>
        {
            try
            {
                done.SetResult(work(_host!));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        return done.Task;
    }

    public void Dispose()
    {
        _work.CompleteAdding();
        if (_thread is not null && _thread.IsAlive)
        {
            _thread.Join(TimeSpan.FromSeconds(30));
        }

        _work.Dispose();
        try
        {
            Directory.Delete(Path.GetDirectoryName(PicturePath)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Loop()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PicturePath)!);
            Pictures.WriteCheckerPng(PicturePath, 64);
            _host = new RaylibHost(
                new HostOptions
                {
                    Scenes = Showcase.Register(new SceneRegistry(), PicturePath),
                    SettingsPath = SettingsPath,
                    LogToConsole = false,
                },
                new WindowOptions());
        }
        catch (Exception ex) when (ex is InvalidOperationException or FileNotFoundException or DllNotFoundException)
        {
            SkipReason = "the window could not be opened: " + ex.Message;
        }
        finally
        {
            _opened.TrySetResult();
        }

        foreach (var work in _work.GetConsumingEnumerable())
        {
            work();
        }

        _host?.Dispose();
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowGroup : ICollectionFixture<WindowThread>
{
    public const string Name = "window";
}
