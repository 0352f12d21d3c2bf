/*
 * Proves that stopping a routine which waits on a web request also closes that request's
 * connection, as seen from the server end of a real loopback socket.
 */
using System.Collections;
using IPAddress = System.Net.IPAddress;
using IPEndPoint = System.Net.IPEndPoint;
using System.Net.Sockets;
using Vexhunt.Engine.Hosting;
using Vexhunt.Engine.Web;

namespace Vexhunt.Engine.Tests.Web;

public sealed class WebRequestAbortTests
{
    [Fact]
    public async Task Stopping_the_routine_that_waits_on_a_request_closes_the_request_connection()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Five minutes is far longer than the ten-second waits below, so a close seen by the test
        // can't be the transport timing out.
        using var transport = new HttpClientTransport(TimeSpan.FromMinutes(5));
        var host = new HeadlessHost();
        string? errorSeen = null;

        IEnumerator Fetch()
        {
            using var request = new WebRequest($"http://127.0.0.1:{port}/slow", transport);
            yield return request.Send();
            errorSeen = request.Error;
        }

        var handle = host.StartRoutine(Fetch(), "FetchWorld");
        using var accepted = await listener.AcceptSocketAsync().WaitAsync(TimeSpan.FromSeconds(10));
        var head = new byte[4096];
        Assert.True(await accepted.ReceiveAsync(head).WaitAsync(TimeSpan.FromSeconds(10)) > 0);

        // The server never answers; the routine is replaced, as a newer fetch would replace it.
        host.Routines.Stop(handle);

        using var closed = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // A read of zero bytes means the peer closed its side; the token turns a connection left
        // open into a failure instead of a hang.
        var read = await accepted.ReceiveAsync(head, SocketFlags.None, closed.Token);
        Assert.Equal(0, read);
        host.Step(3);
        Assert.Null(errorSeen);
    }
}
