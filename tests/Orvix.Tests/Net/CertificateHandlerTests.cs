/*
 * Checks who decides whether an HTTPS server is accepted when a WebRequest meets a self-signed
 * certificate: the standard validation, or a CertificateHandler set on the request before it is
 * sent. Each test gets its own TLS loopback server, sends one request and steps the engine through
 * FrameLoop until the outcome is published. A refusal must appear as a network error, and two of
 * the tests also check that no byte of the body got through.
 */
using Orvix.Net;
using Orvix.Tests.Core;

namespace Orvix.Tests.Net;

public sealed class CertificateHandlerTests : EngineTestBase
{
    private readonly LoopbackHttpServer server = new(_ => LoopbackResponse.Text(200, "OK", "secret"), tls: true);

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Standard_validation_refuses_a_self_signed_server()
    {
        using var request = WebRequest.Get(server.Url("/")).Send();
        RunUntilDone(request);

        Assert.True(request.IsNetworkError);
        Assert.StartsWith("Unable to complete SSL connection", request.Error, StringComparison.Ordinal);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void A_handler_that_pins_the_servers_certificate_accepts_it()
    {
        // Certificate is set because the server was built with tls: true. RawData holds the
        // encoded certificate, which the handler compares byte for byte.
        var handler = new PinningHandler(server.Certificate!.RawData);
        using var request = WebRequest.Get(server.Url("/"));
        request.CertificateHandler = handler;
        RunUntilDone(request.Send());

        Assert.Null(request.Error);
        Assert.Equal("secret", request.Text);
        // Assert.Single also returns the element, so this proves one call to the handler, made
        // with the server's own certificate bytes.
        Assert.Equal(server.Certificate.RawData, Assert.Single(handler.Seen));
    }

    [Fact]
    public void A_handler_that_rejects_fails_the_request_at_network_level()
    {
        // Three bytes can never equal a whole certificate, so the handler returns false. The
        // single entry in Seen shows that it was asked, and that the request did not fail earlier
        // for another reason.
        var handler = new PinningHandler([1, 2, 3]);
        using var request = WebRequest.Get(server.Url("/"));
        request.CertificateHandler = handler;
        RunUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Bytes);
        Assert.Single(handler.Seen);
    }

    [Fact]
    public void The_default_decision_is_the_platforms_standard_one()
    {
        using var request = WebRequest.Get(server.Url("/"));
        // The base class is used without an override, so its own answer must refuse the
        // self-signed certificate just as a request without a handler does.
        request.CertificateHandler = new CertificateHandler();
        RunUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void A_handler_that_throws_rejects_and_logs()
    {
        using var request = WebRequest.Get(server.Url("/"));
        request.CertificateHandler = new ThrowingHandler();
        RunUntilDone(request.Send());

        Assert.True(request.IsNetworkError);
        // The exception does not reach the caller: it counts as a refusal, and the log names the
        // handler's type and the exception's message.
        Assert.Contains("Certificate handler ThrowingHandler failed: bad key", Errors);
    }

    private void RunUntilDone(WebRequest request) => FrameLoop.RunUntilDone(Host, request);

    private sealed class PinningHandler(byte[] pinned) : CertificateHandler
    {
        public List<byte[]> Seen { get; } = [];

        public override bool ValidateCertificate(byte[] certificateData)
        {
            // Keeps overlapping calls from corrupting the list. The tests read it without the
            // lock, but only once the request is done.
            lock (Seen)
            {
                Seen.Add(certificateData);
            }

            return certificateData.AsSpan().SequenceEqual(pinned);
        }
    }

    private sealed class ThrowingHandler : CertificateHandler
    {
        public override bool ValidateCertificate(byte[] certificateData) => throw new InvalidOperationException("bad key");
    }
}
