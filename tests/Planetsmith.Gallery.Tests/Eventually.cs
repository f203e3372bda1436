namespace Planetsmith.Gallery.Tests;

/// <summary>Waits for a state a test cannot be told about, checking it every tenth of a second for up to a minute.</summary>
internal static class Eventually
{
    public static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (!await condition())
        {
            await Task.Delay(100, timeout.Token);
        }
    }
}
