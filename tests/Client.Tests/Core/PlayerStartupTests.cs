using Client.Core;
using Client.Tests.Harness;

namespace Client.Tests.Core;

public class PlayerStartupTests
{
    [Fact]
    public void The_first_frame_does_its_platform_work_in_order()
    {
        var client = new ClientHarness().Start();

        var subscriptions = client.Player.IncomingEvents.Select(e => $"On {e.Event}").ToList();
        var expected = new List<string> { "CreateFolder ", "CreateFolder ads", "SetString time", "SetInt rc", "SetInt oc" };
        expected.AddRange(subscriptions);
        expected.Add("KeepAwake True");
        Assert.Equal(expected, client.Journal.Entries);
    }
}
