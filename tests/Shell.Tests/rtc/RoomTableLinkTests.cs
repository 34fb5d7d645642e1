/*
 * Exercises RoomTableLink alone, with no phone and no room joined, once against a running server
 * and once against a closed port. NextMessage polls the link, and the tests follow the messages up
 * to link_closed, after which the link counts as closed and Send returns false.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Orvix.Server;
using Shell.Tests.App;
using VideoSDK;

namespace Shell.Tests.rtc;

/// <summary>The phone's table connection: it says hello, hands over what arrives in order, and ends with a message saying why.</summary>
public sealed class RoomTableLinkTests : ShellEngineTestBase
{
    /// <summary>
    /// Sleeps between polls without stepping the engine, because the link receives on its own. It
    /// gives up after 400 rounds of 25 ms, about ten seconds.
    /// </summary>
    private static JsonObject NextMessage(RoomTableLink link)
    {
        for (var i = 0; i < 400; i++)
        {
            if (link.Next() is { } text)
            {
                return JsonNode.Parse(text)!.AsObject();
            }

            Thread.Sleep(25);
        }

        throw new TimeoutException("no message from the table connection");
    }

    [Fact]
    public async Task A_phone_not_in_the_room_is_told_so_and_a_closed_link_sends_nothing()
    {
        // The root folder is created here, before the server is started on it.
        Directory.CreateDirectory(TempRoot);
        await using var server = await ResourceServer.StartAsync(new ServerOptions { Root = TempRoot, TableLog = _ => { } }, null, TestContext.Current.CancellationToken);
        using var link = RoomTableLink.Open("127.0.0.1", server.Port, "alice", "friends");

        // The test has sent nothing itself: opening the link is enough to get an answer.
        var refused = NextMessage(link);
        Assert.Equal("error", (string?)refused["ev"]);
        Assert.Equal(403, (int)refused["code"]!);
        // A refusal does not close the link, so a message can still be sent after the 403.
        Assert.True(link.Send("{\"op\":\"leave\"}"));

        link.Dispose();
        // The server's answer to that leave (an error: no hello was taken) may still arrive before the end.
        var last = NextMessage(link);
        if ((string?)last["ev"] == "error")
        {
            last = NextMessage(link);
        }

        Assert.Equal("link_closed", (string?)last["ev"]);
        Assert.True(link.IsClosed);
        Assert.False(link.Send("{\"op\":\"leave\"}"));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_ends_the_link_with_the_reason()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        using var link = RoomTableLink.Open("127.0.0.1", port, "alice", "friends");

        // No error message comes first: when connecting fails, link_closed is the first thing
        // read.
        var closed = NextMessage(link);
        Assert.Equal("link_closed", (string?)closed["ev"]);
        // The wording of a socket failure differs between systems, so the test asks just for some
        // text.
        Assert.False(string.IsNullOrEmpty((string?)closed["reason"]));
        Assert.True(link.IsClosed);
    }
}
