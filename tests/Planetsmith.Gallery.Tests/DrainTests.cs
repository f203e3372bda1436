/*
 * Runs the gallery as a real process and sends it SIGTERM while eight clients keep calling it. The
 * test waits for 200 answers, signals, polls the readiness path until it stops saying OK, lets the
 * clients go on for half the grace, and then sends one slow form that is still arriving when the
 * grace ends. The steps after the signal are timed by one stopwatch. The client loops share
 * counters and a failure queue, which are judged only after the loops and the process have ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text;

namespace Planetsmith.Gallery.Tests;

/// <summary>The command line on SIGTERM: it drains, answers everything it took, and exits 0.</summary>
public sealed class DrainTests : IDisposable
{
    /// <summary>
    /// Seconds of grace given to the server, from which the test's own moments are derived: the
    /// loops stop at 4 s and the late request starts at 5.5 s.
    /// </summary>
    private const int Grace = 8;
    private readonly string _directory = Directory.CreateTempSubdirectory("planetsmith-drain-").FullName;

    [Fact]
    public async Task RequestsAcrossASigtermAreAllAnsweredAndTheProcessExitsZero()
    {
        using Process server = GalleryProcess.Start("--urls", "http://127.0.0.1:0", "--quiet",
            "--sqlite", Path.Combine(_directory, "g.db"), "--drain-grace", Grace.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Uri url = await GalleryProcess.ReadBaseUrlAsync(server);

        var failures = new ConcurrentQueue<string>();
        var sinceSignal = new Stopwatch();
        // The loops run in parallel and change these counters through Interlocked. An answer with
        // a wrong status is counted too, but it also leaves an entry in the failure queue.
        int answered = 0, closing = 0;
        using var stopLoops = new CancellationTokenSource();
        var signalled = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        async Task LoopAsync(int n)
        {
            // Each client keeps its connection alive, as a balancer's pool does.
            using var http = new HttpClient { BaseAddress = url };
            while (!stopLoops.IsCancellationRequested)
            {
                try
                {
                    using HttpResponseMessage response = n % 2 == 0
                        ? await http.GetAsync("/NoticeMsg.aspx")
                        : await http.PostAsync("/MyGallaryViewList.aspx", new FormUrlEncodedContent(
                            [KeyValuePair.Create("userid", ""), KeyValuePair.Create("page", "0")]));
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        failures.Enqueue($"{(int)response.StatusCode}");
                    }
                    Interlocked.Increment(ref answered);
                    // Only answers read after the signal was sent count here, so a connection
                    // closed earlier for another reason cannot satisfy the final check.
                    if (signalled.Task.IsCompleted && response.Headers.ConnectionClose == true)
                    {
                        Interlocked.Increment(ref closing);
                    }
                }
                catch (HttpRequestException e)
                {
                    failures.Enqueue(e.Message);
                }
            }
        }
        Task[] loops = [.. Enumerable.Range(0, 8).Select(n => Task.Run(() => LoopAsync(n)))];
        using (var probe = new HttpClient { BaseAddress = url })
        {
            // The signal waits for 200 answers, so it lands on warm connections under load. Each
            // turn also checks that readiness is OK before the drain.
            while (Volatile.Read(ref answered) < 200)
            {
                Assert.Equal(HttpStatusCode.OK, (await probe.GetAsync("/health/ready")).StatusCode);
            }
            // Started before the kill command runs, so the measured time is never shorter than the
            // time since the signal.
            sinceSignal.Start();
            using (Process signal = Process.Start("kill", ["-TERM", server.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                await signal.WaitForExitAsync();
                Assert.Equal(0, signal.ExitCode);
            }
            signalled.SetResult();
            // Readiness fails as soon as the signal is handled, long before the grace ends.
            while ((await probe.GetAsync("/health/ready")).StatusCode == HttpStatusCode.OK)
            {
                Assert.True(sinceSignal.Elapsed < TimeSpan.FromSeconds(Grace), "readiness still ok");
            }
        }
        // Readiness has already failed here, so whatever is counted beyond this number was
        // answered during the drain.
        int beforeSignalEnds = Volatile.Read(ref answered);
        // The balancer takes the instance out within the grace; meanwhile the clients go on. The times count from the
        // signal, so a slow machine does not push the late request past the grace.
        await Until(TimeSpan.FromSeconds(Grace / 2));
        // The loops look at the token only between requests, so a request under way is finished
        // and still counted.
        await stopLoops.CancelAsync();
        await Task.WhenAll(loops);

        // A request that arrives near the end of the grace and is still sending when the host stops is answered.
        await Until(TimeSpan.FromSeconds(Grace - 2.5));
        // A new client means a new connection, so the server must still accept one at 5.5 s. The
        // body takes about 3 s to send and ends near 8.5 s, past the 8 s grace.
        using (var late = new HttpClient { BaseAddress = url })
        {
            using HttpResponseMessage response = await late.PostAsync("/MyGallaryViewList.aspx", new SlowForm("userid=&page=0"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        using var exit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await server.WaitForExitAsync(exit.Token);
        Assert.Equal(0, server.ExitCode);
        Assert.Empty(failures);
        Assert.True(Volatile.Read(ref answered) > beforeSignalEnds, "nothing was answered while draining");
        Assert.True(closing > 0, "no answer while draining said Connection: close");

        async Task Until(TimeSpan sinceTheSignal)
        {
            // Waits only for what is left since the signal, and returns at once when that moment
            // has passed.
            TimeSpan left = sinceTheSignal - sinceSignal.Elapsed;
            if (left > TimeSpan.Zero) await Task.Delay(left);
        }
    }

    /// <summary>A form body sent a byte at a time over three seconds.</summary>
    private sealed class SlowForm : HttpContent
    {
        private readonly byte[] _body;

        public SlowForm(string body)
        {
            _body = Encoding.ASCII.GetBytes(body);
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
            Headers.ContentLength = _body.Length;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
        {
            foreach (byte b in _body)
            {
                await stream.WriteAsync(new[] { b });
                // Without the flush the bytes could gather in a buffer and leave together, and the
                // request would no longer be slow.
                await stream.FlushAsync();
                // The 14 bytes of "userid=&page=0" are about 0.21 s apart.
                await Task.Delay(TimeSpan.FromSeconds(3.0 / _body.Length));
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _body.Length;
            return true;
        }
    }

    public void Dispose() => Directory.Delete(_directory, recursive: true);
}
