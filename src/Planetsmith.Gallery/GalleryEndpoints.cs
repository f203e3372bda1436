/*
 * Maps the gallery's HTTP routes to handlers that check the request, ask the store and turn the
 * outcome into XML, text or image answers. A handler that takes a form first gets it from
 * ReadFormAsync and passes on its failure, then checks the fields one by one and answers with the
 * first reason found. The costly or lasting steps, hashing and store writes, come after the cheap
 * checks and the limits. Login counts an attempt before judging it and, on a match, sets the
 * cookie that both upload handlers later read through SessionUser. Limits on logins and
 * registrations rest on counters kept in the store.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Planetsmith.Gallery.Storage;

namespace Planetsmith.Gallery;

/// <summary>The eight exchanges the app speaks, plus a health check. Bad input gets a 4xx with a short reason and changes nothing.</summary>
internal sealed class GalleryEndpoints(IGalleryStore store, GalleryOptions options, PasswordHashing hashing,
    PlanetDownloads downloads, StorageLimits limits)
{
    /// <summary>
    /// ListAsync multiplies the page number by this to get the offset, so changing it shifts what
    /// each page number shows.
    /// </summary>
    public const int PageSize = 9;
    /// <summary>
    /// 1,048,576 bytes. ScreenshotUploadAsync gives it both to the part reader and to TryGetFile,
    /// so the two agree on what is too large.
    /// </summary>
    public const int MaxScreenshotBytes = 1 << 20;

    private static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// An attempt that BeginAsync admits must be given back with End, whatever its outcome;
    /// LoginAsync does so in its finally block.
    /// </summary>
    private readonly LoginAttempts _attempts = new(store, options.Clock);

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/RegisterUser.aspx", Handler(RegisterAsync));
        app.MapPost("/login.aspx", Handler(LoginAsync));
        app.MapGet("/NoticeMsg.aspx", () => GalleryXml.Notice(options.Notice));
        app.MapPost("/MyGallaryViewList.aspx", Handler(ListAsync));
        // Passed without Handler because it also takes the name from the route; its declared
        // Task<IResult> still gets the result written.
        app.MapGet("/UploadImg/{name}", ThumbnailAsync);
        app.MapPost("/planetDownload.aspx", Handler(DownloadAsync));
        app.MapPost("/FileUpload.aspx", Handler(ScreenshotUploadAsync));
        app.MapPost("/planetUpload.aspx", Handler(PlanetUploadAsync));
        // Liveness: the process answers. Readiness: it can also reach its database (what a load balancer should ask).
        app.MapGet("/health", () => Results.Text("ok"));
        app.MapGet("/health/ready", Handler(ReadyAsync));
    }

    // Typed as a route handler so the returned result is written (a bare HttpContext lambda would discard it).
    private static Delegate Handler(Func<HttpContext, Task<IResult>> handler) => handler;

    private async Task<IResult> RegisterAsync(HttpContext context)
    {
        (IFormCollection? form, _, IResult? failure) = await ReadFormAsync(context);
        // ReadFormAsync returns either a form or a failure, never neither, which is what the !
        // below relies on.
        if (form is null)
        {
            return failure!;
        }
        // The chain stops at the first failure, so reason describes that field. The email may be
        // empty but must be sent. The password skips the plain-text check that the id and email
        // get, so just its length is limited, below.
        if (!FormText.TryGetText(form, "user_id", 2, 32, out string userId, out string reason) ||
            !FormText.TryGet(form, "user_pass", out string password, out reason) ||
            !FormText.TryGetText(form, "user_email", 0, 254, out string email, out reason) ||
            !NewUserId.TryCheck(userId, out reason))
        {
            return Reject(reason);
        }
        int passwordLength = FormText.Length(password);
        if (passwordLength is < 4 or > 128)
        {
            return Reject("user_pass must have 4 to 128 characters");
        }
        // Checked before the attempt is counted, so a refusal for lack of space does not use up
        // the address's allowance.
        if (limits.Shortage() is string shortage)
        {
            return StorageLimits.OutOfSpace(shortage);
        }
        // Counted before the costly hash, like a login; an IPv6 client's whole /64 counts as one address.
        if (!ClientAddresses.IsThisHost(context.Connection.RemoteIpAddress))
        {
            // The "r " prefix keeps registrations apart from the login counters in the same store.
            // Nothing here takes the count back, so a request that then finds hashing busy or the
            // id taken has still used one.
            FailureCount admitted = await store.TryCountFailureAsync(
                [new FailureCounter($"r {ClientAddress(context)}", options.RegistrationLimitPerAddress)],
                options.RegistrationWindow, options.Clock.GetUtcNow(), context.RequestAborted);
            if (!admitted.Counted)
            {
                return TooMany(admitted.RetryAfter, "too many new accounts from this address; try again later");
            }
        }
        // No connection is held while the hash is made.
        if (hashing.TryRun(() => PasswordHasher.Hash(password)) is not Task<string> hashed)
        {
            return PasswordHashing.Busy();
        }
        // If the client leaves, this ends the wait but not the hashing already under way.
        string passwordHash = await hashed.WaitAsync(context.RequestAborted);
        // The store itself decides whether the id is free, so there is no separate lookup that
        // another registration could overtake.
        bool created = await store.TryCreateUserAsync(userId, passwordHash, email,
            options.Clock.GetUtcNow(), context.RequestAborted);
        return GalleryXml.Register(taken: !created);
    }

    /// <summary>
    /// Each attempt is counted as a failure up front and taken back if it succeeds or gets no
    /// verdict. Logins running side by side are therefore seen by the limits before any of them is
    /// decided.
    /// </summary>
    private async Task<IResult> LoginAsync(HttpContext context)
    {
        (IFormCollection? form, _, IResult? failure) = await ReadFormAsync(context);
        if (form is null)
        {
            return failure!;
        }
        if (!FormText.TryGet(form, "user_id", out string userId, out string reason) ||
            !FormText.TryGet(form, "user_pass", out string password, out reason))
        {
            return Reject(reason);
        }
        // No account can have such an id or password, so there is nothing to check or to count.
        if (FormText.Length(userId) is < 2 or > 32 || FormText.Length(password) > 128)
        {
            return GalleryXml.Login(match: false);
        }
        // The order matters: below, Counts[0] is read as this id from this address and Counts[2]
        // as the id from all addresses.
        FailureCounter[] counters = LoginCounters(userId, ClientAddress(context));
        (FailureCount count, DateTimeOffset countedAt) =
            await _attempts.BeginAsync(counters, options.FailedLoginWindow, context.RequestAborted);
        // Leaves before the try block, so End is not called for an attempt that was never
        // admitted.
        if (!count.Counted)
        {
            return TooManyFailedLogins(count.RetryAfter);
        }
        bool match;
        try
        {
            // Beyond the id's ceiling every address still gets one attempt a window on it (the owner's among them),
            // but no more.
            if (count.Counts[2] > options.FailedLoginLimitPerId && count.Counts[0] > 1)
            {
                // With a ceiling of 100, the 101st count on the id goes on if it is this address's
                // first in the window (Counts[0] is 1) and stops here if it is the second. A
                // stopped attempt was not judged, so it is taken back.
                await UncountAsync(counters, countedAt);
                return TooManyFailedLogins(options.FailedLoginWindow);
            }
            try
            {
                // The hash may be null. That is handed to Verify rather than answered here, so
                // this case also goes through the hashing queue and, without a match, stays
                // counted.
                string? hash = await store.FindPasswordHashAsync(userId, context.RequestAborted);
                if (hashing.TryRun(() => PasswordHasher.Verify(password, hash)) is not Task<bool> verified)
                {
                    // Password never checked, so this must not count as a failure.
                    await UncountAsync(counters, countedAt);
                    return PasswordHashing.Busy();
                }
                // A client that leaves makes this throw, and the catch below then takes the
                // attempt back.
                match = await verified.WaitAsync(context.RequestAborted);
            }
            catch
            {
                // No verdict: the attempt was not a failure.
                await UncountAsync(counters, countedAt);
                throw;
            }
            if (match)
            {
                // A mismatch skips this and stays counted in all three counters.
                await UncountAsync(counters, countedAt);
            }
        }
        finally
        {
            // Runs after any uncounting, and on each way out of the block: match, mismatch,
            // refusal, busy hashing or an exception.
            _attempts.End(counters);
        }
        if (!match)
        {
            return GalleryXml.Login(match: false);
        }
        // Naming the scheme as authentication type is what makes IsAuthenticated true, and the
        // Name claim becomes Identity.Name. SessionUser needs both.
        var identity = new ClaimsIdentity([new Claim(ClaimTypes.Name, userId)],
            CookieAuthenticationDefaults.AuthenticationScheme);
        // Must precede the answer, since the cookie travels in the response headers.
        await context.SignInAsync(CookieAuthenticationDefaults.AuthenticationScheme, new ClaimsPrincipal(identity));
        return GalleryXml.Login(match: true);
    }

    /// <summary>
    /// Per id and address (the usual guesser), per address across ids (one password tried on many ids) and per id
    /// (guessing spread over many addresses). The last has no hard limit: past its ceiling, an address gets only its
    /// first attempt of the window on the id, so someone else's failures from other addresses never refuse the owner.
    /// </summary>
    private FailureCounter[] LoginCounters(string userId, string address) =>
    [
        new($"ia {address} {userId}", options.FailedLoginLimit),
        new($"a {address}", options.FailedLoginLimitPerAddress),
        new($"i {userId}", int.MaxValue),
    ];

    private static IResult TooManyFailedLogins(TimeSpan retryAfter) =>
        TooMany(retryAfter, "too many failed logins; try again later");

    /// <summary>
    /// Rounds up so that the client is not invited back too early, and never says less than a
    /// second: 61.5 s becomes 62, and 0.2 s or zero becomes 1.
    /// </summary>
    private static RetryLater TooMany(TimeSpan retryAfter, string reason) =>
        new(StatusCodes.Status429TooManyRequests, reason, Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)));

    /// <summary>
    /// Connections without a remote address share the key "unknown", and with it their counters.
    /// </summary>
    private static string ClientAddress(HttpContext context) => ClientAddresses.Key(context.Connection.RemoteIpAddress);

    private async Task UncountAsync(FailureCounter[] counters, DateTimeOffset countedAt)
    {
        try
        {
            // Not tied to the request, because a client that has left is one of the cases that
            // lead here and the count must still be taken back.
            await store.UncountFailureAsync(counters, options.FailedLoginWindow, countedAt, CancellationToken.None);
        }
        catch (Exception e) when (store.DescribeUnavailable(e) is not null)
        {
            // The attempt stays counted until its window ends; the login itself is not failed for that.
        }
    }

    private async Task<IResult> ReadyAsync(HttpContext context)
    {
        // Cancels when the client leaves or when ReadyTimeout has passed, whichever comes first;
        // the filter on the catch below tells the two apart.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        timeout.CancelAfter(ReadyTimeout);
        try
        {
            await store.CheckReadyAsync(timeout.Token);
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // The client is still connected, so the cancellation is taken as the timeout. If the
            // client had left, the exception would go on up instead.
            return StoreOutage.Unavailable("the database did not answer in time");
        }
        // Reads would go on, but a balancer should send writers elsewhere.
        if (limits.Shortage() is string shortage)
        {
            return new RetryLater(StatusCodes.Status503ServiceUnavailable, $"not ready: {shortage}",
                StoreOutage.RetryAfterSeconds);
        }
        return Results.Text("ok");
    }

    private async Task<IResult> ListAsync(HttpContext context)
    {
        (IFormCollection? form, _, IResult? failure) = await ReadFormAsync(context);
        if (form is null)
        {
            return failure!;
        }
        // The userid must be sent but may be empty, which lists planets without a user filter.
        // Pages count from 0.
        if (!FormText.TryGetText(form, "userid", 0, 32, out string userId, out string reason) ||
            !FormText.TryGetInt(form, "page", 0, int.MaxValue, out int page, out reason))
        {
            return Reject(reason);
        }
        // The cast comes before the multiplication, since a page near int.MaxValue times 9 does
        // not fit an int: 2,147,483,647 gives 19,327,352,823. Page 2 starts at offset 18.
        GalleryPage result = await store.ListPlanetsAsync(userId.Length == 0 ? null : userId, (long)page * PageSize,
            PageSize, context.RequestAborted);
        return GalleryXml.GalleryList(result);
    }

    private async Task<IResult> ThumbnailAsync(string name, HttpContext context)
    {
        // A malformed name is not looked up at all, and gets the same 404 as a well-formed one
        // that is not stored.
        byte[]? jpeg = ScreenshotName.IsWellFormed(name)
            ? await store.FindScreenshotAsync(name, context.RequestAborted)
            : null;
        return jpeg is null ? Results.Text("no such screenshot", statusCode: 404) : Results.Bytes(jpeg, "image/jpeg");
    }

    private async Task<IResult> DownloadAsync(HttpContext context)
    {
        // Asked before the form is read, so no work goes into the body of a refused request.
        if (downloads.Refusal(context) is IResult refused)
        {
            // Answered once its Retry-After has passed: a client that does not wait gets one refusal a second per
            // connection, not thousands, and its connections are capped per address.
            await Task.Delay(TimeSpan.FromSeconds(1), context.RequestAborted);
            return refused;
        }
        (IFormCollection? form, _, IResult? failure) = await ReadFormAsync(context);
        if (form is null)
        {
            return failure!;
        }
        // The whole int range is accepted, so a 400 means missing, repeated or not a number;
        // whether such a planet exists is left to AnswerAsync.
        if (!FormText.TryGetInt(form, "idx", int.MinValue, int.MaxValue, out int idx, out string reason))
        {
            return Reject(reason);
        }
        return await downloads.AnswerAsync(context, idx);
    }

    private async Task<IResult> ScreenshotUploadAsync(HttpContext context)
    {
        // Checked before the form is read, so a client that is not logged in cannot make the
        // handler read a file.
        if (SessionUser(context) is not string user)
        {
            return NotLoggedIn();
        }
        (IFormCollection? form, List<FilePart> files, IResult? failure) = await ReadFormAsync(context,
            MultipartForm.Bytes(MaxScreenshotBytes, context.Request.ContentLength));
        if (form is null)
        {
            return failure!;
        }
        if (!TryGetFile(files, "myFileUpload", MaxScreenshotBytes, out FilePart? file, out string reason))
        {
            return Reject(reason);
        }
        // Form before ownership: a malformed name is a 400, a well-formed one made for another
        // user a 403.
        if (!ScreenshotName.IsWellFormed(file.FileName))
        {
            return Reject("screenshot name is not of the form <md5 of user id>_<date and time>.jpg");
        }
        if (!ScreenshotName.IsFor(file.FileName, user))
        {
            return Results.Text("screenshot name belongs to another user", statusCode: 403);
        }
        // Relies on the MultipartForm.Bytes reader passed above leaving a byte array as the part's
        // content; a different reader needs a different cast. TryGetFile has already refused a
        // part over the limit.
        byte[] jpeg = (byte[])file.Content!;
        if (!ScreenshotImage.TryCheck(jpeg, out reason))
        {
            return Reject(reason);
        }
        // The write happens inside the delegate, so WriteAsync can apply the limits for this user
        // and size. A false from the store gives the same 403 as the name check above.
        return await limits.WriteAsync(context, user, jpeg.Length, planet: false, async () =>
            await store.PutScreenshotAsync(user, file.FileName, jpeg, options.Clock.GetUtcNow(), context.RequestAborted)
                ? Results.Text("ok")
                : Results.Text("screenshot name belongs to another user", statusCode: 403));
    }

    private async Task<IResult> PlanetUploadAsync(HttpContext context)
    {
        if (SessionUser(context) is not string user)
        {
            return NotLoggedIn();
        }
        (IFormCollection? form, List<FilePart> files, IResult? failure) = await ReadFormAsync(context,
            VertexBlob.ReadPartAsync);
        if (form is null)
        {
            return failure!;
        }
        if (!FormText.TryGet(form, "userid", out string userId, out string reason))
        {
            return Reject(reason);
        }
        // An exact, case-sensitive match. The planet is stored under the session's user, so the
        // form field can confirm the owner but not choose it.
        if (userId != user)
        {
            return Results.Text("userid is not the logged-in user", statusCode: 403);
        }
        // One chain, first failure wins: flag=4 answers "flag must be a whole number from 0 to 3".
        // The last two fields may be left out and are then stored as null, but a value that is
        // sent and out of range is refused.
        if (!FormText.TryGetText(form, "title", 1, 100, out string title, out reason) ||
            !FormText.TryGet(form, "shot", out string shot, out reason) ||
            !FormText.TryGetInt(form, "texture_idx", 0, 63, out int texture, out reason) ||
            !FormText.TryGetInt(form, "flag", 0, 3, out int flag, out reason) ||
            !FormText.TryGetInt(form, "scount", 0, 16, out int satellites, out reason) ||
            !TryGetFile(files, "myPlanetUpload", VertexBlob.MaxLength, out FilePart? file, out reason) ||
            !FormText.TryGetOptionalDecimal(form, "sealevel", 0.5f, 1.5f, out float? seaLevel, out reason) ||
            !FormText.TryGetOptionalInt(form, "moonseed", 0, int.MaxValue, out int? moonSeed, out reason))
        {
            return Reject(reason);
        }
        // Looks at the name alone; whether a stored screenshot of that name belongs to someone
        // else is settled by AddPlanetAsync below.
        if (!ScreenshotName.IsFor(shot, user))
        {
            return Reject("shot is not a screenshot name of this user");
        }
        if (!VertexBlob.IsWholeRecords(file.Length))
        {
            return Reject(VertexBlob.BadLength);
        }
        // The content is typed as an object, so this matches a pair of a count and a byte array,
        // as handed over by VertexBlob.ReadPartAsync. Null or any other shape is answered as a
        // count mismatch.
        if (file.Content is not (int count, byte[] records))
        {
            return Reject(VertexBlob.CountMismatch);
        }
        if (!VertexBlob.TryValidate(count, records, out reason))
        {
            return Reject(reason);
        }
        // The limits are given the size of the records to be stored, not the length of the
        // uploaded part.
        return await limits.WriteAsync(context, user, records.Length, planet: true, async () =>
        {
            int? idx = await store.AddPlanetAsync(new NewPlanet(user, title, shot, texture, flag, satellites, records, seaLevel, moonSeed),
                options.Clock.GetUtcNow(), context.RequestAborted);
            return idx is int stored
                ? GalleryXml.PlanetUpload(stored)
                : Results.Text("shot names a screenshot of another user", statusCode: 403);
        });
    }

    /// <summary>
    /// Null when there is no identity, when it is not authenticated or when it has no name; callers
    /// treat all three as not logged in.
    /// </summary>
    private static string? SessionUser(HttpContext context) =>
        context.User.Identity is { IsAuthenticated: true, Name: string name } ? name : null;

    private static IResult NotLoggedIn() => Results.Text("log in first", statusCode: 403);

    private static IResult Reject(string reason) => Results.Text(reason, statusCode: 400);

    private static IResult OnlyUtf8() => Results.Text("form text must be UTF-8", statusCode: 415);

    /// <summary>
    /// Reads the whole form within the configured limits, a multipart one in one pass with its file parts read by
    /// <paramref name="readFile"/> (by default only counted); a malformed or oversized body is the client's fault.
    /// </summary>
    private static async Task<(IFormCollection? Form, List<FilePart> Files, IResult? Failure)> ReadFormAsync(
        HttpContext context, FilePartReader? readFile = null)
    {
        HttpRequest request = context.Request;
        if (!request.HasFormContentType)
        {
            return (null, [], Results.Text("expected a form post", statusCode: 415));
        }
        // Judged from the header alone, before any of the body is read.
        if (!FormEncoding.IsUtf8Charset(request.ContentType))
        {
            return (null, [], OnlyUtf8());
        }
        // Both branches yield the same triple. For a URL-encoded body the order counts: tuple
        // items are evaluated left to right, so the form reader has read and buffered the body
        // before CheckUrlEncodedAsync rewinds it. That branch has no files, so an upload sent this
        // way fails in TryGetFile.
        try
        {
            (IFormCollection form, List<FilePart> files, FormEncoding.Verdict verdict) = FormEncoding.IsMultipart(
                request.ContentType)
                ? await MultipartForm.ReadAsync(request,
                    context.RequestServices.GetRequiredService<IOptions<FormOptions>>().Value,
                    readFile ?? MultipartForm.Skip, context.RequestAborted)
                : (await request.ReadFormAsync(context.RequestAborted), [],
                    await FormEncoding.CheckUrlEncodedAsync(request, context.RequestAborted));
            return verdict switch
            {
                FormEncoding.Verdict.Valid => (form, files, null),
                FormEncoding.Verdict.OtherCharset => (null, [], OnlyUtf8()),
                FormEncoding.Verdict.LeadingByteOrderMark => (null, [], Reject("a form value starts with a byte-order mark")),
                _ => (null, [], Reject("form text is not valid UTF-8")),
            };
        }
        catch (BadHttpRequestException e)
        {
            // Keeps the server's own status, such as 413 for a body over its size limit. This
            // exception derives from IOException, so its catch must stay above that one.
            return (null, [], Results.Text("request body refused", statusCode: e.StatusCode));
        }
        catch (InvalidDataException)
        {
            return (null, [], Reject("malformed or oversized form"));
        }
        catch (IOException)
        {
            return (null, [], Reject("request body could not be read"));
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The connection is gone (the client left, or it was dropped to make room): nobody reads an answer.
            return (null, [], Results.Empty);
        }
    }

    private static bool TryGetFile(List<FilePart> files, string name, int maxBytes,
        [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out FilePart? file, out string reason)
    {
        file = null;
        // An extra file is refused as well as a missing one. Field names match without regard to
        // case, as form keys do.
        if (files.Count != 1 || !string.Equals(files[0].Name, name, StringComparison.OrdinalIgnoreCase))
        {
            reason = $"expected exactly one file, {name}";
            return false;
        }
        // The limit itself is allowed: with 1,048,576, a file of exactly that size passes and one
        // byte more is refused.
        if (files[0].Length > maxBytes)
        {
            reason = $"{name} is larger than {maxBytes} bytes";
            return false;
        }
        file = files[0];
        reason = "";
        return true;
    }

}
