/*
 * Checks the desktop sign-in from the dialog through the identity client to the account service,
 * with a fake HTTP handler in place of the server. A sign-in puts a request into the scripted
 * prompt, the test submits an answer to it, and the result comes back through the main loop queue.
 * Nothing queued there runs until a test drains it, so the tests wait through Resume or
 * AnswerAndWait, which drain while they wait. The last tests cover the HTTP client's own checks
 * and the queue by itself.
 */
using System.Net;
using Quorvale.Platform.Engine;
using Quorvale.Platform.Services;
using Quorvale.Platform.Services.SignIn;

namespace Quorvale.Platform.Tests.Services;

public sealed class SignInStandInTests : IDisposable
{
    private const string Base = "http://127.0.0.1:7777";
    private readonly FakeIdentityServer _server = new();
    private readonly ScriptedPrompt _prompt = new();
    /// <summary>
    /// Shared by the sign-in objects and the helpers below; awaiting a task directly would leave
    /// its queued work undrained.
    /// </summary>
    private readonly MainLoopQueue _loop = new();
    private readonly DesktopSignIn _signIn;

    public SignInStandInTests()
    {
        // The fake handler answers every request made through this object, so nothing has to
        // listen at the base address.
        _signIn = new DesktopSignIn(Base, _prompt, _loop, _server.Handler);
        _signIn.Google.Configure(new GoogleSignInConfiguration("client-id"));
    }

    public void Dispose() => _signIn.Dispose();

    /// <summary>Drains the queue like the main loop until the task is done and its continuation has run there.</summary>
    private Outcome<T> Resume<T>(Task<T> task)
    {
        Outcome<T>? resumed = null;
        // The test thread plays the main loop. Comparing thread ids in the continuation proves
        // that it ran inside Drain and not on a pool thread.
        int loopThread = Environment.CurrentManagedThreadId;
        _loop.ContinueWith(task, t =>
        {
            Assert.Equal(loopThread, Environment.CurrentManagedThreadId);
            // Result is read only on success, since it would throw for a failed or cancelled task.
            // InnerException takes the real error out of the AggregateException; it is null after
            // a cancellation.
            resumed = new Outcome<T>(t.IsCompletedSuccessfully ? t.Result : default, t.Exception?.InnerException, t.IsCanceled);
        });
        Pump.Until(() => resumed != null, () => _loop.Drain());
        return resumed!;
    }

    private sealed record Outcome<T>(T? Value, Exception? Error, bool IsCanceled)
    {
        /// <summary>
        /// For a reference type the value is null unless the task succeeded, so reading it after a
        /// failure stops the test with the task's own error in the message.
        /// </summary>
        public T Result => Value ?? throw new Xunit.Sdk.XunitException($"the task did not succeed: {Error}");
    }

    /// <summary>
    /// Needs a sign-in to have asked already, and answers the newest request. Submit must leave the
    /// request busy at once, so an answer refused on the spot cannot go through here. Returning
    /// means only that the server's reply was handled; the caller checks whether it was a success
    /// or an error.
    /// </summary>
    private void AnswerAndWait(string email, string password, CredentialAction action)
    {
        CredentialRequest request = _prompt.Last;
        request.Submit(email, password, action);
        Assert.True(request.IsBusy);
        Pump.Until(() => !request.IsBusy, () => _loop.Drain());
    }

    [Fact]
    public void Sign_up_then_sign_in_give_the_account_and_a_server_token()
    {
        Task<GoogleSignInUser> first = _signIn.Google.SignIn();
        AnswerAndWait("ann@example.com", "pw-1", CredentialAction.SignUp);
        GoogleSignInUser up = Resume(first).Result;
        Assert.Equal("ann@example.com", up.Email);
        Assert.StartsWith("tok-", up.IdToken);
        Assert.True(_prompt.Asked[0].IsFinished);

        Task<GoogleSignInUser> second = _signIn.Google.SignIn();
        AnswerAndWait("ann@example.com", "pw-1", CredentialAction.SignIn);
        GoogleSignInUser signedIn = Resume(second).Result;
        // The sign-in must find the account made by the sign-up, the first on this new server, yet
        // carry a token of its own.
        Assert.EndsWith("-acc-1", signedIn.IdToken);
        Assert.NotEqual(up.IdToken, signedIn.IdToken);
    }

    [Fact]
    public void A_wrong_password_is_shown_in_the_dialog_which_stays_open_for_another_try()
    {
        Task<GoogleSignInUser> up = _signIn.Google.SignIn();
        AnswerAndWait("bo@example.com", "right", CredentialAction.SignUp);
        Resume(up);

        Task<GoogleSignInUser> task = _signIn.Google.SignIn();
        AnswerAndWait("bo@example.com", "wrong", CredentialAction.SignIn);
        // This request is kept by the prompt and answered a second time below: a wrong password
        // neither finishes it nor completes the task.
        CredentialRequest request = _prompt.Last;
        Assert.Equal(FakeIdentityServer.WrongPassword, request.Error);
        Assert.False(request.IsFinished);
        Assert.False(task.IsCompleted);

        AnswerAndWait("bo@example.com", "right", CredentialAction.SignIn);
        Assert.Null(request.Error);
        Assert.Equal("bo@example.com", Resume(task).Result.Email);
    }

    [Fact]
    public void Signing_up_twice_shows_the_servers_refusal()
    {
        Task<GoogleSignInUser> up = _signIn.Google.SignIn();
        AnswerAndWait("cy@example.com", "pw", CredentialAction.SignUp);
        Resume(up);
        // The returned task is not needed: a refusal shows up as the request's error while the
        // dialog stays open.
        _signIn.Google.SignIn();
        AnswerAndWait("cy@example.com", "other", CredentialAction.SignUp);
        Assert.Equal(FakeIdentityServer.Taken, _prompt.Last.Error);
    }

    [Fact]
    public void Empty_answers_are_refused_without_asking_the_server()
    {
        _signIn.Google.SignIn();
        // Blanks alone count as empty. The refusal comes within Submit itself, so the error can be
        // read without draining the queue.
        _prompt.Last.Submit("  ", "pw", CredentialAction.SignIn);
        Assert.False(_prompt.Last.IsBusy);
        Assert.Equal("Enter your e-mail and password.", _prompt.Last.Error);
        _prompt.Last.Submit("a@b.c", "", CredentialAction.SignIn);
        // Still zero after both answers, the blank e-mail and the empty password.
        Assert.Equal(0, _server.Handler.Requests);
    }

    [Fact]
    public void Cancelling_the_dialog_cancels_the_sign_in_and_a_new_sign_in_cancels_an_open_one()
    {
        Task<GoogleSignInUser> first = _signIn.Google.SignIn();
        // Starting the second sign-in is what cancels the first. The newest request then belongs
        // to the second, so Cancel below reaches that one.
        Task<GoogleSignInUser> second = _signIn.Google.SignIn();
        Assert.True(Resume(first).IsCanceled);
        _prompt.Last.Cancel();
        Assert.True(Resume(second).IsCanceled);
    }

    [Fact]
    public void Sign_in_without_an_identity_token_configuration_fails_as_a_developer_error()
    {
        // A separate object is needed because the constructor has already configured the shared
        // one.
        var google = new DesktopGoogleSignIn(_signIn.Identity, _prompt, _loop);
        Task<GoogleSignInUser> task = google.SignIn();
        var error = Assert.IsType<GoogleSignInException>(Resume(task).Error);
        Assert.Equal(GoogleSignInStatus.DeveloperError, error.Status);
        // The missing configuration is found before the user is asked anything.
        Assert.Empty(_prompt.Asked);
    }

    [Fact]
    public void The_identity_service_signs_in_with_the_google_token_and_refreshes_on_demand()
    {
        Assert.Equal(DependencyStatus.Available, Resume(_signIn.Auth.CheckAndFixDependenciesAsync()).Result);
        Task<GoogleSignInUser> google = _signIn.Google.SignIn();
        AnswerAndWait("di@example.com", "pw", CredentialAction.SignUp);
        string googleToken = Resume(google).Result.IdToken;

        AuthUser user = Resume(_signIn.Auth.SignInWithCredentialAsync(new GoogleAuthCredential(googleToken))).Result;
        Assert.Equal("acc-1", user.UserId);
        Assert.Same(user, _signIn.Auth.CurrentUser);
        // Taken after the sign-in, so that only refreshes caused by the calls below are counted.
        int refreshes = _server.Refreshes;

        // An unforced request must be served from the token already held, which the unchanged
        // refresh count shows.
        string cached = Resume(user.TokenAsync(forceRefresh: false)).Result;
        Assert.Equal(refreshes, _server.Refreshes);
        string fresh = Resume(user.TokenAsync(forceRefresh: true)).Result;
        Assert.Equal(refreshes + 1, _server.Refreshes);
        Assert.NotEqual(cached, fresh);
        Assert.EndsWith("-acc-1", fresh);
        // The refreshed token replaced the old one: it is what an unforced request gives now.
        Assert.Equal(fresh, Resume(user.TokenAsync(forceRefresh: false)).Result);
    }

    [Fact]
    public void A_credential_the_server_does_not_know_fails_with_its_status_as_the_error_code()
    {
        // No sign-up came first, so the server has never issued this token. Its 401 becomes the
        // error code and no current user is set.
        Task<AuthUser> task = _signIn.Auth.SignInWithCredentialAsync(new GoogleAuthCredential("forged"));
        var error = Assert.IsType<AuthServiceException>(Resume(task).Error);
        Assert.Equal(401, error.ErrorCode);
        Assert.Null(_signIn.Auth.CurrentUser);
    }

    [Fact]
    public void An_unreachable_server_is_a_network_error_in_the_dialog_and_in_the_service()
    {
        var down = new FakeHttpHandler((_, _, _) => throw new HttpRequestException("Connection refused"));
        // A second sign-in object with a failing handler, but with the same prompt and queue, so
        // that the helpers still work on it.
        using var signIn = new DesktopSignIn(Base, _prompt, _loop, down);
        signIn.Google.Configure(new GoogleSignInConfiguration("client-id"));
        signIn.Google.SignIn();
        CredentialRequest request = _prompt.Last;
        request.Submit("e@example.com", "pw", CredentialAction.SignIn);
        Pump.Until(() => !request.IsBusy, () => _loop.Drain());
        Assert.Equal("Connection refused", request.Error);

        // The same failure takes another form here: the dialog shows the exception's message,
        // while the service maps it to an error code.
        var error = Assert.IsType<AuthServiceException>(Resume(signIn.Auth.SignInWithCredentialAsync(new GoogleAuthCredential("t"))).Error);
        Assert.Equal(AuthErrorCodes.NetworkRequestFailed, error.ErrorCode);
    }

    /// <summary>
    /// In order: an empty token, no lifetime, a negative lifetime, an array instead of an object,
    /// and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"idToken\":\"\",\"expiresIn\":1,\"subject\":\"s\"}")]
    [InlineData("{\"idToken\":\"t\",\"subject\":\"s\"}")]
    [InlineData("{\"idToken\":\"t\",\"expiresIn\":-5,\"subject\":\"s\"}")]
    [InlineData("[\"t\"]")]
    [InlineData("not json")]
    public void An_answer_that_is_not_a_token_is_an_error(string body)
    {
        using var identity = new IdentityHttpClient(Base, FakeHttpHandler.Always(HttpStatusCode.OK, body));
        var error = Assert.IsType<IdentityRequestException>(Resume(identity.RefreshAsync("t")).Error);
        // The HTTP status was a success, so the error can only come from checking the body.
        Assert.Equal(200, error.StatusCode);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080", true)]
    [InlineData("http://localhost:8080/", true)]
    [InlineData("http://[::1]:8080", true)]
    [InlineData("https://login.example.com/base", true)]
    [InlineData("http://login.example.com", false)]
    [InlineData("http://192.168.1.20:8080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    public void Passwords_go_only_over_https_or_to_this_machine(string baseAddress, bool allowed)
    {
        if (allowed)
        {
            new IdentityHttpClient(baseAddress).Dispose();
        }
        else
        {
            Assert.Throws<ArgumentException>(() => new IdentityHttpClient(baseAddress));
        }
    }

    [Fact]
    public void The_main_loop_queue_runs_continuations_only_when_drained_and_defers_those_posted_meanwhile()
    {
        var order = new List<string>();
        var done = new TaskCompletionSource<int>();
        _loop.ContinueWith(done.Task, t => order.Add("task " + t.Result));
        done.SetResult(7);
        // Completing the task only queues the continuation, possibly from another thread, hence
        // the wait for the count before checking that nothing has run.
        Pump.Until(() => _loop.Pending == 1);
        Assert.Empty(order);
        _loop.Post(() =>
        {
            order.Add("first");
            _loop.Post(() => order.Add("posted while draining"));
        });
        _loop.Post(() => throw new InvalidOperationException("boom"));
        _loop.Post(() => order.Add("after a failure"));
        using (var log = new Log.Capture())
        {
            // The four are the task continuation, "first", the throwing action and "after a
            // failure". The exception is logged and does not stop the rest. The action posted by
            // "first" is left for the next Drain, so one that reposts itself cannot keep a single
            // call going forever.
            Assert.Equal(4, _loop.Drain());
            Assert.Contains(log.Lines, l => l.Text.Contains("boom"));
        }
        Assert.Equal(["task 7", "first", "after a failure"], order);
        _loop.Drain();
        Assert.Equal("posted while draining", order[^1]);
    }
}
