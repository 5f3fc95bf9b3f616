using System.Collections;

namespace Brivolt.Engine.Tests;

public sealed class FrameTaskTests
{
    [Fact]
    public void The_first_step_runs_when_started_and_null_resumes_next_frame()
    {
        using var t = new TestHost();
        var journal = new List<string>();
        var probe = t.Create("p").AddComponent<Probe>(p => p.Journal = journal);
        t.Host.Step();
        FrameTask? task = null;
        probe.OnUpdate = p =>
        {
            if (p.Updates == 2)
            {
                task = p.StartTask(p.Routine([null, null]));
            }
        };

        t.Host.Step(4);

        Assert.Equal(["p.task0@2", "p.task1@3", "p.taskEnd@4"], journal.Where(j => j.Contains("task", StringComparison.Ordinal)));
        Assert.False(task!.IsRunning);
    }

    [Fact]
    public void Waits_for_seconds_on_the_engine_clock_and_nested_routines_run_in_place()
    {
        using var t = new TestHost();
        var probe = t.Create("p").AddComponent<Probe>();
        var marks = new List<double>();
        probe.StartTask(Outer());

        t.Host.AdvanceSeconds(3);

        Assert.Equal(3, marks.Count);
        Assert.Equal(0.0, marks[0], 3);
        Assert.Equal(1.5, marks[1], 3);
        Assert.Equal(2.0, marks[2], 3);

        IEnumerator Outer()
        {
            marks.Add(t.Host.Time.NowPrecise);
            yield return new WaitForSeconds(1.5f);
            marks.Add(t.Host.Time.NowPrecise);
            yield return Inner();
        }

        IEnumerator Inner()
        {
            yield return new WaitForSeconds(0.5f);
            marks.Add(t.Host.Time.NowPrecise);
        }
    }

    [Fact]
    public void Delayed_calls_run_once_when_due_and_can_be_cancelled()
    {
        using var t = new TestHost();
        var probe = t.Create("p").AddComponent<Probe>();
        var ran = new List<double>();
        probe.Invoke(() => ran.Add(t.Host.Time.NowPrecise), 1f);
        void Cancelled() => ran.Add(-1);
        probe.Invoke(Cancelled, 0.5f);
        probe.CancelInvoke(Cancelled);

        t.Host.AdvanceSeconds(0.9);
        Assert.Empty(ran);
        t.Host.AdvanceSeconds(1);
        Assert.Single(ran);
        Assert.Equal(1.0, ran[0], 2);
        Assert.False(probe.IsInvoking());
    }

    [Fact]
    public void A_task_ends_with_its_component_and_a_failing_task_is_logged()
    {
        using var t = new TestHost();
        var probe = t.Create("p").AddComponent<Probe>();
        var steps = 0;
        var task = probe.StartTask(Forever());
        var failing = probe.StartTask(Failing());
        t.Host.Step(3);

        probe.Destroy();
        t.Host.Step(3);

        Assert.Equal(4, steps);
        Assert.False(task.IsRunning);
        Assert.False(failing.IsRunning);
        Assert.True(t.Host.Log.Contains("task failed", LogLevel.Error));
        Assert.NotNull(t.Host.Scenes.Find("p"));

        IEnumerator Forever()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("task failed");
        }
    }

    [Fact]
    public async Task A_web_request_resumes_its_task_on_the_main_thread_after_completion()
    {
        await using var server = await EchoServer.StartAsync();
        using var t = new TestHost();
        var driver = new Testing.SceneDriver(t.Host);
        var probe = t.Create("p").AddComponent<Probe>();
        var mainThread = Environment.CurrentManagedThreadId;
        WebRequest? request = null;
        var resumedOn = 0;
        probe.StartTask(Fetch());

        Assert.True(driver.TryWaitRealTime(() => resumedOn != 0, TimeSpan.FromSeconds(10)));

        Assert.Equal(mainThread, resumedOn);
        Assert.True(request!.Delivered);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello 💰", request.Text);
        Assert.Empty(request.Error);

        IEnumerator Fetch()
        {
            request = probe.Host.Http.Get(server.BaseUrl + "/hello");
            yield return request;
            resumedOn = Environment.CurrentManagedThreadId;
        }
    }
}
