using Orvix.Server;

namespace EndToEnd.Tests;

/// <summary>A client killed at any moment of download, unpacking or copying is whole again after its next start.</summary>
[Collection(EndToEndCollection.Name)]
public sealed class KillDuringUpdateTests
{
    private const int Runs = 20;

    [Fact]
    public async Task Every_start_after_a_kill_ends_in_the_game_on_a_consistent_installation()
    {
        await using var server = await UpdateServer.StartAsync();
        var random = new Random(20261223);
        for (var run = 0; run < Runs; run++)
        {
            // Half the runs download slowly, so the kill lands mid-transfer; the others are killed around the
            // moment the pack arrives and is unpacked and copied.
            var slow = run % 2 == 0;
            if (slow)
            {
                server.Server.Faults.Set(UpdateServer.PackRoute, new FaultRule { ThrottleBytesPerSecond = 400 });
            }

            using (var victim = server.StartClient("--reset"))
            {
                victim.WaitFor("items count = ");
                Thread.Sleep(random.Next(slow ? 200 : 0, slow ? 2500 : 400));
                victim.Kill();
            }

            server.Server.Faults.ClearAll();
            using (var next = server.StartClient())
            {
                next.WaitFor("\"eventName\": \"BootUp_Finish\"");
            }

            Assert.True(server.Installation() == ("1.0.1", true), "run " + run + ": the installation is " + server.Installation());
            Assert.Empty(Directory.GetFiles(server.DataDirectory, "*.installing"));
        }
    }
}
