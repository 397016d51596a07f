/*
 * Drives VexaWebRequest against a scripted HTTP server and checks both what reaches the wire and
 * what the caller gets back. xUnit builds a new instance of the class for each test, so host and
 * server start fresh. A test sets server.Script to choose the answers, sends through Run, then
 * compares the request's result members with the requests the server recorded. Completion reaches
 * the caller only while the headless host is stepped, so a test that sends without stepping sees
 * IsDone stay false.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexa;
using Vexa.Hosting;
using Vexa.Net;
using Vexa.Rendering;

namespace ClientCore.Tests.GameApi;

public sealed class WebRequestTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly ScriptedHttpServer server = new();

    public void Dispose()
    {
        // The server goes first and the host last, the reverse of the order in which the fields
        // are built.
        server.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Sends the request and steps the host until it is done, for at most ten seconds of real time.
    /// It checks only that the request finished, not that it succeeded, so the failure tests use it
    /// too, and it returns the same request so that calls can be nested in assertions.
    /// </summary>
    private VexaWebRequest Run(VexaWebRequest request)
    {
        request.SendWebRequest();
        Assert.True(host.StepUntilReal(() => request.IsDone, TimeSpan.FromSeconds(10)), "request did not finish");
        return request;
    }

    [Fact]
    public void Send_methods_put_exact_bytes_on_the_wire_with_a_length_not_chunks()
    {
        // One script answers all four requests, because here only the recorded requests matter.
        server.Script = _ => ScriptedResponse.Text(200, "ok");

        // The raw space in the query must be escaped as %20, while the & and = that separate the
        // parameters stay as they are.
        var get = VexaWebRequest.Get(server.BaseUrl + "/path?access_token=t&v=a b");
        get.SetRequestHeader("User-Agent", "Mozilla/5.0 (X11; Linux) Chrome/1.0");
        get.SetRequestHeader("X-APP-PLATFORM", "Android");
        Run(get);
        // The repeated key x must be sent twice and in order. In form encoding the space becomes +
        // and the & inside the value becomes %26, so it can't be taken for a separator; the empty
        // value still sends "empty=".
        var form = Run(VexaWebRequest.PostForm(server.BaseUrl + "/form", [new("x", "a b&c"), new("x", "2"), new("empty", "")]));
        var json = VexaWebRequest.Post(server.BaseUrl + "/json", "{\"voice\":\"Off\"}", "application/json");
        // The content type is given both as an argument and as a header, and the server must still
        // read it as plain application/json.
        json.SetRequestHeader("Content-Type", "application/json");
        Run(json);
        // A null form is still a POST, with a declared length of 0.
        var none = Run(VexaWebRequest.PostForm(server.BaseUrl + "/none", null));

        // Each Run waits for its request to finish before the next is sent, so the list index
        // matches the order of the calls above.
        var r = server.Requests;
        Assert.Equal(4, r.Count);
        Assert.Equal(("GET", "/path?access_token=t&v=a%20b"), (r[0].Method, r[0].Target));
        Assert.Equal("Mozilla/5.0 (X11; Linux) Chrome/1.0", r[0].Header("User-Agent"));
        Assert.Equal("Android", r[0].Header("X-APP-PLATFORM"));

        Assert.Equal("POST", r[1].Method);
        Assert.Equal("x=a+b%26c&x=2&empty=", r[1].BodyText);
        Assert.Equal("application/x-www-form-urlencoded", r[1].Header("Content-Type"));
        // Content-Length must count the encoded body: "x=a+b%26c&x=2&empty=" is 20 bytes.
        Assert.Equal(r[1].Body.Length.ToString(), r[1].Header("Content-Length"));

        Assert.Equal("{\"voice\":\"Off\"}", r[2].BodyText);
        Assert.Equal("application/json", r[2].Header("Content-Type"));

        Assert.Equal(("POST", "0"), (r[3].Method, r[3].Header("Content-Length")));
        Assert.All(r, x => Assert.False(x.Chunked));
        Assert.All([get, form, json, none], x => Assert.Equal(WebRequestResult.Success, x.Result));
    }

    [Fact]
    public void Answer_exposes_status_body_every_header_value_and_final_url()
    {
        // Two Set-Cookie headers must come back as two values in order, and the lookup further
        // down uses lower case to show that header names ignore case.
        server.Script = _ => ScriptedResponse.Json(201, "{\"a\":\"日本\"}")
            .With("Set-Cookie", "runtime_environment=stg; Path=/")
            .With("Set-Cookie", "b=2")
            .With("WWW-Authenticate", "Bearer realm=\"expired_token\"");

        var req = Run(VexaWebRequest.Get(server.BaseUrl + "/x"));

        Assert.Equal(201, req.ResponseCode);
        Assert.Equal("{\"a\":\"日本\"}", req.Text);
        // Data holds the undecoded bytes: the text has 10 characters but takes 14 bytes, as each
        // of the two Japanese characters needs three in UTF-8.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"a\":\"日本\"}"), req.Data);
        Assert.Equal(["runtime_environment=stg; Path=/", "b=2"], req.GetResponseHeaderValues("set-cookie"));
        Assert.Equal("Bearer realm=\"expired_token\"", req.GetResponseHeader("WWW-Authenticate"));
        Assert.Equal(server.BaseUrl + "/x", req.FinalUrl);
        Assert.Null(req.Error);
        Assert.False(req.IsHttpError || req.IsNetworkError);
    }

    [Fact]
    public void Done_flag_turns_on_at_a_frame_start_on_the_main_thread()
    {
        // Run is avoided here because it would step the host, and this test has to look at the
        // request between arrival and the next frame.
        var req = VexaWebRequest.Get(server.BaseUrl + "/x").SendWebRequest();
        bool? doneOnMainThread = null;
        // Subscribing after the send is still in time, because completion is raised only by
        // host.Step below.
        req.Completed += _ => doneOnMainThread = MainThread.IsMainThread;

        // Waits, without stepping, until the finished exchange has queued work for the main
        // thread. The deadline keeps a lost answer from hanging the test.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (MainThread.Pending == 0 && DateTime.UtcNow < deadline) Thread.Sleep(1);

        Assert.True(MainThread.Pending > 0, "the exchange never finished");
        Assert.False(req.IsDone);
        host.Step();
        Assert.True(req.IsDone);
        Assert.True(doneOnMainThread);
    }

    [Fact]
    public void Redirects_are_followed_by_hand_with_browser_method_rules()
    {
        // The script mixes relative and absolute locations, and its last arm echoes method and
        // body so a test can see what the final hop received.
        server.Script = r => r.Path switch
        {
            "/a" => ScriptedResponse.Redirect("/b?x=1", 301),
            "/b" => ScriptedResponse.Redirect(server.BaseUrl + "/c", 302),
            "/post303" => ScriptedResponse.Redirect("/c", 303),
            "/post307" => ScriptedResponse.Redirect("/c", 307),
            _ => ScriptedResponse.Text(200, r.Method + ":" + r.BodyText),
        };

        // /a leads to /b?x=1 and that to /c: two redirects, and the status reported is that of the
        // last answer.
        var chain = Run(VexaWebRequest.Get(server.BaseUrl + "/a"));
        Assert.Equal((server.BaseUrl + "/c", 2, 200L), (chain.FinalUrl, chain.RedirectCount, chain.ResponseCode));

        // A 303 turns the POST into a GET without a body, so the echo is "GET:". A 307 repeats
        // method and body, so it is "POST:k=v".
        Assert.Equal("GET:", Run(VexaWebRequest.PostForm(server.BaseUrl + "/post303", [new("k", "v")])).Text);
        Assert.Equal("POST:k=v", Run(VexaWebRequest.PostForm(server.BaseUrl + "/post307", [new("k", "v")])).Text);
    }

    [Theory]
    [InlineData("application://transfer?username=u1&password=p%2B1")]
    [InlineData("application:purchase?developerPayload=abc")]
    [InlineData("sorvale-app://open?openPath=event%2Ftop")]
    public void Redirect_to_a_non_http_scheme_ends_successfully_at_that_url(string target)
    {
        // The first hop stays on HTTP; the second answers with the app URL, which can't be
        // fetched.
        server.Script = r => r.Path == "/start" ? ScriptedResponse.Redirect("/hop") : ScriptedResponse.Redirect(target);

        var req = Run(VexaWebRequest.PostForm(server.BaseUrl + "/start", [new("user", "u")]));

        Assert.Equal(WebRequestResult.Success, req.Result);
        // The target must come back character for character, so escapes such as %2B stay encoded
        // for whoever parses the URL next.
        Assert.Equal(target, req.FinalUrl);
        Assert.Equal(302, req.ResponseCode);
        // Only /start and /hop reach the server; the request ends on the second redirect answer,
        // which is why the status is 302.
        Assert.Equal(2, server.RequestCount);
    }

    [Fact]
    public void A_redirect_loop_stops_after_ten_hops()
    {
        server.Script = r => ScriptedResponse.Redirect("/loop");

        var req = Run(VexaWebRequest.Get(server.BaseUrl + "/loop"));

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.Equal("Redirect limit exceeded", req.Error);
        // The first request is not a redirect, so a limit of ten hops allows eleven requests; the
        // redirect in the last answer is the one refused.
        Assert.Equal(VexaWebRequest.MaxRedirects + 1, server.RequestCount);
    }

    [Fact]
    public void Http_error_keeps_body_and_names_the_status()
    {
        server.Script = _ => ScriptedResponse.Html(404, "<html>missing</html>");

        var req = Run(VexaWebRequest.Get(server.BaseUrl + "/x"));

        // The exchange itself worked, so a 404 is a protocol error and not a connection error, and
        // the body stays readable.
        Assert.Equal(WebRequestResult.ProtocolError, req.Result);
        Assert.True(req.IsHttpError);
        Assert.Equal(404, req.ResponseCode);
        Assert.Equal("HTTP/1.1 404 Not Found", req.Error);
        Assert.Equal("<html>missing</html>", req.Text);
    }

    [Fact]
    public void Refused_connection_is_a_network_error_without_status()
    {
        // Port 0 lets the system pick a free port. It has to be read before Stop, after which
        // nothing listens there and a connection is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        var req = Run(VexaWebRequest.Get($"http://127.0.0.1:{port}/x"));

        Assert.Equal(WebRequestResult.ConnectionError, req.Result);
        Assert.True(req.IsNetworkError);
        // No answer arrived, so the status stays 0 and only Error tells what happened.
        Assert.Equal(0, req.ResponseCode);
        Assert.False(string.IsNullOrEmpty(req.Error));
    }

    [Fact]
    public void Texture_get_decodes_through_the_platform_codec()
    {
        // The codec is found through Services, so it must be registered before the texture
        // requests run.
        Services.Register<IImageCodec>(new TwoByOneCodec());
        server.Script = r => r.Path == "/img"
            ? ScriptedResponse.Bytes(200, [1, 2, 3], "image/gif")
            : ScriptedResponse.Bytes(200, [9], "image/gif");

        var ok = Run(VexaWebRequest.GetTexture(server.BaseUrl + "/img"));
        var bad = Run(VexaWebRequest.GetTexture(server.BaseUrl + "/broken"));

        Assert.Equal((2, 1), (ok.Texture!.Width, ok.Texture.Height));
        Assert.Equal(new byte[] { 1, 2, 3 }, ok.Data);
        // The transfer worked even though the one-byte body can't be decoded, so the result is
        // Success and callers must check Texture for null.
        Assert.Equal(WebRequestResult.Success, bad.Result);
        Assert.Null(bad.Texture);
    }

    [Fact]
    public void Offline_switch_overrides_the_system_answer()
    {
        NetworkReachability.SystemQuery = () => true;
        Assert.True(NetworkReachability.IsInternetReachable);
        // The switch wins while the system query still says true; once it is off, the query
        // decides again.
        NetworkReachability.Offline = true;
        Assert.False(NetworkReachability.IsInternetReachable);
        NetworkReachability.Offline = false;
        NetworkReachability.SystemQuery = () => false;
        Assert.False(NetworkReachability.IsInternetReachable);
    }

    /// <summary>
    /// Accepts input by length alone: three bytes decode, anything else fails. The out values are
    /// set in both cases, and the 8 bytes are 2 x 1 pixels of 4 bytes each.
    /// </summary>
    private sealed class TwoByOneCodec : IImageCodec
    {
        public bool TryDecode(ReadOnlySpan<byte> encoded, out byte[] rgba, out int width, out int height)
        {
            width = 2;
            height = 1;
            rgba = new byte[8];
            return encoded.Length == 3;
        }
    }
}
