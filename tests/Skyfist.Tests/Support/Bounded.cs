namespace Skyfist.Tests.Support;

/// <summary>Runs work that must not hang (a read of a pipe, a write to one) and fails the test if it does.</summary>
public static class Bounded
{
    public static async Task<T> Run<T>(Func<T> work, double seconds = 10)
    {
        var task = Task.Run(work, TestContext.Current.CancellationToken);
        var first = await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(seconds), TestContext.Current.CancellationToken));
        Assert.True(first == task, $"it did not finish within {seconds} s");
        return await task;
    }
}
