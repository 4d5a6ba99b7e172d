/*
 * Checks how ServerSettings.Parse reads the sponsor options. The dictionary passed beside the
 * arguments is empty, so the arguments alone decide.
 */
using Server.Hosting;

namespace Server.Tests.Sponsors;

public class SponsorSettingsTests
{
    /// <summary>
    /// A missing final slash is added. Without it, resolving a relative path against the address
    /// would replace "pictures" instead of going beneath it.
    /// </summary>
    [Theory]
    [InlineData("https://quiz.example/pictures", "https://quiz.example/pictures/")]
    [InlineData("http://10.0.0.5:2022/", "http://10.0.0.5:2022/")]
    public void The_public_picture_address_is_a_base_that_the_manifest_builds_on(string given, string read) =>
        Assert.Equal(read, ServerSettings.Parse(["--pictures-public-url", given], new Dictionary<string, string>()).PicturesPublicUrl!.ToString());

    /// <summary>
    /// The bare path matters because .NET on Unix can read it as an absolute file URI, so being
    /// absolute is not enough; the scheme must be checked too.
    /// </summary>
    [Theory]
    [InlineData("ftp://quiz.example/")]
    [InlineData("/pictures")]
    [InlineData("javascript:alert(1)")]
    public void A_public_picture_address_that_is_not_http_is_refused(string given) =>
        Assert.Throws<SettingsException>(() => ServerSettings.Parse(["--pictures-public-url", given], new Dictionary<string, string>()));

    [Fact]
    public void The_seed_makes_the_demo_sponsors_unless_told_not_to()
    {
        Assert.True(ServerSettings.Parse(["--seed"], new Dictionary<string, string>()).DemoSponsors);
        Assert.False(ServerSettings.Parse(["--seed", "--no-demo-sponsors"], new Dictionary<string, string>()).DemoSponsors);
    }
}
