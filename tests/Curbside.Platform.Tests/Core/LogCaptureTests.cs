using Curbside.Platform;

namespace Curbside.Platform.Tests.Core;

public class LogCaptureTests
{
    [Fact]
    public async Task A_capture_hears_its_own_work_and_what_it_starts_not_work_running_beside_it()
    {
        using var rec = Log.Capture();
        Log.Error("mine");
        // Started from here: still this work.
        await Task.Run(() => Log.Error("my task"));
        // Another check running beside this one, in a flow of its own.
        using (ExecutionContext.SuppressFlow())
        {
            var other = new Thread(() => Log.Error("someone else's"));
            other.Start();
            other.Join();
        }
        Assert.Equal(new[] { "mine", "my task" }, rec.Errors);
    }
}
