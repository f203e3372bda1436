using System.Runtime.InteropServices;

namespace Planetsmith.Gallery;

/// <summary>
/// Whether the instance is on its way out. While it is, readiness fails so the balancer moves on, every answer
/// closes its connection so no kept-alive client sends into a closing socket, and new connections are still served.
/// </summary>
internal sealed class Draining
{
    private volatile bool _draining;

    public bool IsDraining => _draining;

    public void Begin() => _draining = true;

    public Task MarkAnswersAsync(HttpContext context, RequestDelegate next)
    {
        if (!_draining)
        {
            return next(context);
        }
        context.Response.Headers.Connection = "close";
        return context.Request.Path == "/health/ready" ? NotReady().ExecuteAsync(context) : next(context);
    }

    private static RetryLater NotReady() => new(StatusCodes.Status503ServiceUnavailable,
        "this instance is shutting down; use another", StoreOutage.RetryAfterSeconds);
}

/// <summary>
/// The command line's host lifetime: SIGTERM drains for the grace, then stops the host, whose shutdown lets the
/// requests in flight finish; Ctrl+C and SIGQUIT stop it at once.
/// </summary>
internal sealed class DrainingLifetime(IHostApplicationLifetime lifetime, Draining draining, GalleryOptions options,
    ILogger<DrainingLifetime> logger) : IHostLifetime, IDisposable
{
    private readonly List<PosixSignalRegistration> _signals = [];

    public Task WaitForStartAsync(CancellationToken cancellationToken)
    {
        _signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnTerminate));
        _signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnInterrupt));
        _signals.Add(PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnInterrupt));
        return Task.CompletedTask;
    }

    private void OnTerminate(PosixSignalContext context)
    {
        context.Cancel = true;
        if (draining.IsDraining)
        {
            return;
        }
        draining.Begin();
        logger.LogInformation("SIGTERM: draining for {Seconds} s, then stopping", options.DrainGrace.TotalSeconds);
        _ = Task.Delay(options.DrainGrace, CancellationToken.None).ContinueWith(_ => lifetime.StopApplication(),
            TaskScheduler.Default);
    }

    private void OnInterrupt(PosixSignalContext context)
    {
        context.Cancel = true;
        lifetime.StopApplication();
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Dispose()
    {
        foreach (PosixSignalRegistration signal in _signals)
        {
            signal.Dispose();
        }
    }
}
