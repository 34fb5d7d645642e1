using System.Text.Json;
using System.Text.RegularExpressions;
using Orvix;
using Orvix.DeviceHost;
using Orvix.DeviceHost.Rooms;
using Orvix.UI;

namespace EndToEnd.Tests;

/// <summary>
/// The sample game's friends' room. Two clients, each with its own data folder and phone, sit in one room: the
/// first starts as a phone does, with the resource server (and its room service) in its own process; the second
/// boots the game and is pointed at that server. Both are played through their input scripts.
/// </summary>
[Collection(EndToEndCollection.Name)]
public sealed partial class FriendsRoomTests : IDisposable
{
    private const string Alice = "guest-a11ce00001";
    private const string Bob = "guest-b0b0000002";

    private readonly FriendPhones phones = new("orvix-e2e-friends-");

    public void Dispose() => phones.Dispose();

    // Tapped on the 720 x 1280 screen: a seat's microphone and camera buttons (first row: seat 1 left, seat 2 right)
    // and the leave button.
    private static readonly int[] MySeatMicrophone = [103, 612];
    private static readonly int[] SecondSeatCamera = [617, 612];
    private static readonly int[] Leave = [190, 1212];

    private string[] Phone(string name, string deviceId, params object[] steps) => phones.Phone(name, deviceId, 9000, "room.png", steps);

    [Fact]
    public void Two_clients_see_each_others_streams_and_pictures_and_a_friend_leaving_frees_the_seat()
    {
        using var first = ClientProcess.Start(Phone("alice", "a11ce00001",
            new { after = "Sign-in screen shown", wait = 10, tap = FriendPhones.Guest },
            new { after = "Hall opened", wait = 20, tap = FriendPhones.FriendsButton },
            new { after = "Friends room: first picture from " + Bob, wait = 30, tap = MySeatMicrophone },
            new { after = "microphone muted", wait = 10, tap = SecondSeatCamera },
            // Bob's deal opens the room's table over Alice's room too; she goes back to the room from it.
            new { after = "Friends room: the room's table opened", wait = 30, key = "Escape" },
            new { after = "Friends room: seat 2 freed (" + Bob + ")", wait = 20, tap = Leave },
            new { after = "Friends room closed", wait = 10, end = true }));
        first.WaitFor("Room server for the friends' room: ", 60);
        var rooms = RoomServerLine().Match(first.Output).Groups[1].Value;

        using var second = ClientProcess.Start([.. Phone("bob", "b0b0000002",
            new { after = "Sign-in screen shown", wait = 10, tap = FriendPhones.Guest },
            new { after = "Hall opened", wait = 20, tap = FriendPhones.FriendsButton },
            new { after = "Friends room: first picture from " + Alice, wait = 240, tap = FriendPhones.DealTable },
            new { after = "Table opened with", wait = 30, key = "Escape" },
            new { after = "Friends room: back from the table", wait = 150, end = true }), "--boot", "game", "--room-server", rooms]);

        Assert.Equal(0, second.WaitForExit(150));
        Assert.Equal(0, first.WaitForExit(60));
        var alice = first.Output;
        var bob = second.Output;

        // Each hears the room's callbacks for the other and draws the other's pictures in its second seat.
        Assert.Contains("Friends room: joined friends as " + Bob, bob, StringComparison.Ordinal);
        Assert.Contains("onStreamAdd", bob, StringComparison.Ordinal);
        Assert.Contains("Friends room: " + Alice + " takes seat 2", bob, StringComparison.Ordinal);
        Assert.Contains("Friends room: first picture from " + Bob + " in seat 1", bob, StringComparison.Ordinal);
        Assert.Contains("Friends room: joined friends as " + Alice, alice, StringComparison.Ordinal);
        Assert.Contains("Friends room: " + Bob + " takes seat 2", alice, StringComparison.Ordinal);
        Assert.Contains("Friends room: first picture from " + Bob + " in seat 2", alice, StringComparison.Ordinal);

        // Bob deals a table in the room: the room server seats Alice at it too, named by her phone's part of her guest
        // id so that it fits the seat; each phone shows its own seat first.
        Assert.Contains("Friends room: table dealt for 1 friend(s): a11ce00001", bob, StringComparison.Ordinal);
        Assert.Matches(@"Table opened with 6 seats: friends \(你, [^)]*a11ce00001[,)]", bob);
        Assert.Matches(@"Table opened with 6 seats: friends \(你, [^)]*b0b0000002[,)]", alice);
        Assert.Contains("Friends room: back from the table", alice, StringComparison.Ordinal);

        // Alice's own microphone and Bob's video, switched off on her phone; then Bob's client ends, his stream
        // goes, his seat empties, and Alice leaves.
        Assert.Contains("Friends room: seat 1 (" + Alice + ") microphone muted", alice, StringComparison.Ordinal);
        Assert.Contains("Friends room: seat 2 (" + Bob + ") camera off", alice, StringComparison.Ordinal);
        Assert.Contains("onStreamRemove", alice, StringComparison.Ordinal);
        foreach (var output in new[] { alice, bob })
        {
            Assert.DoesNotContain("LuaException", output, StringComparison.Ordinal);
            Assert.DoesNotContain("QMSdk listener", output, StringComparison.Ordinal);
            Assert.DoesNotContain("忽略视频uv数据抛出异常", output, StringComparison.Ordinal);
        }

        // Bob's last frame: his own test picture and Alice's, upright and in colour (the white bar at the left of
        // each), the empty seats below black. The bar is sampled below the band the test film's moving square sweeps
        // through (y 287-350 on screen) and the name written across the picture's top, so the square's phase in the
        // last frame does not matter.
        var shot = ClientProcess.ReadPng(Path.Combine(phones.Root, "bob", "room.png"));
        foreach (var (x, y) in new[] { (40, 375), (390, 375) })
        {
            var white = ClientProcess.Pixel(shot, x, y);
            Assert.True(white.r > 200 && white.g > 200 && white.b > 200, $"({x}, {y}) is {white}");
        }

        var empty = ClientProcess.Pixel(shot, 535, 900);
        Assert.True(empty.r < 30 && empty.g < 30 && empty.b < 30, $"the empty seat is {empty}");
    }

    [Fact]
    public void A_second_phone_under_a_friends_id_is_refused_and_told_why_and_the_friend_stays_in_the_room()
    {
        using var first = ClientProcess.Start(Phone("alice", "a11ce00001",
            new { after = "Sign-in screen shown", wait = 10, tap = FriendPhones.Guest },
            new { after = "Hall opened", wait = 20, tap = FriendPhones.FriendsButton }));
        first.WaitFor("Room server for the friends' room: ", 60);
        var rooms = RoomServerLine().Match(first.Output).Groups[1].Value;
        first.WaitFor("Friends room: joined friends as " + Alice, 90);

        // Another phone with Alice's phone id (so her guest id) but not her data folder: it has no sign-in key.
        using var twin = ClientProcess.Start([.. phones.Phone("twin", "a11ce00001", 9000, "refused.png",
            new { after = "Sign-in screen shown", wait = 10, tap = FriendPhones.Guest },
            new { after = "Hall opened", wait = 20, tap = FriendPhones.FriendsButton },
            new { after = "errorReason:another phone holds this id", wait = 10, end = true }), "--boot", "game", "--room-server", rooms]);
        Assert.Equal(0, twin.WaitForExit(150));
        first.Kill();

        Assert.Contains("QMSdk: the room service refused " + Alice + ": another phone holds this id (" + Alice + " is free again 10 minutes", twin.Output, StringComparison.Ordinal);
        Assert.Contains("Friends room: errorCode:403 errorReason:another phone holds this id", twin.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Friends room: joined friends", twin.Output, StringComparison.Ordinal);
        Assert.Contains("Room service: refused the hello of " + Alice + ": no sign-in key", first.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("room connection lost", first.Output, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(phones.Root, "alice", "data", RoomKeys.FileName)));
    }

    [Fact]
    public void Without_a_room_server_the_room_says_so()
    {
        using var game = new InProcessGame(new DeviceSettings { Language = "zh_CN" }, _ => InProcessGame.RememberGuest());
        game.StepUntil("Hall opened");
        var friends = EngineObject.FindObjectsOfType<Button>(includeInactive: true).Single(b => b.sceneObject.name == "Button_Friends");
        game.Tap(InProcessGame.Center((RectTransform)friends.transform));

        game.StepUntil("Friends room: no room server is known");
        var status = EngineObject.FindObjectsOfType<Text>(includeInactive: true).Single(t => t.sceneObject.name == "Text_Status"
            && t.transform.parent?.sceneObject.name == "FriendsPanel");
        Assert.Equal("没有可用的房间服务器", status.text);
        Assert.Null(QMSDKVoice.QMSDK.single);
    }

    [GeneratedRegex(@"Room server for the friends' room: (\S+)")]
    private static partial Regex RoomServerLine();
}
