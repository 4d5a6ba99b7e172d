using Client.Account;
using Client.Core;
using Client.Tests.Account;
using Client.Tests.Harness;

namespace Client.Tests.Home;

/// <summary>The client logged in through the real login reply and past the home opening.</summary>
internal static class HomeFixture
{
    public const string ViewerName = "viewer7";
    public const string Password = "pw-سر";

    /// <param name="state">"v" logs in a viewer, "p" a contestant.</param>
    public static ClientHarness LoggedIn(string state = "v", string user = ViewerName, string format = "L", Action<ClientHarness>? arrange = null)
    {
        var client = LoginFixture.OnLogin(arrange);
        client.Type(LoginScreen.LoginUsername, user);
        client.Type(LoginScreen.LoginPassword, Password);
        client.Reply("CLoginF", LoginFixture.LoginReply(state, format));
        // The opening's half second, the clips and the first taps' guard all behind us.
        client.Advance(2);
        return client;
    }

    public static float ScaleOf(this ClientHarness client, string path) => client.Find(path)!.Scale.X;
}
