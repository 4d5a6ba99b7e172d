/*
 * Checks, on a clock moved by hand, that an upload grant is tied to the address it was given to,
 * is spent by one use and lapses after its time.
 */
using System.Net;
using Server.Pictures;
using Server.Tests.Support;

namespace Server.Tests.Pictures;

public sealed class UploadGrantsTests
{
    [Theory]
    [InlineData("same address", "127.0.0.1", 0, true, false)]
    [InlineData("same client seen as IPv4-mapped IPv6", "::ffff:127.0.0.1", 0, true, false)]
    [InlineData("another address, which leaves the owner's grant alone", "127.0.0.2", 0, false, true)]
    [InlineData("after the grant ran out", "127.0.0.1", 10, false, false)]
    [InlineData("just before it runs out", "127.0.0.1", 9, true, false)]
    public void A_grant_serves_one_upload_from_its_address_within_its_time(string why, string from, int minutesLater, bool allowed, bool ownerAfter)
    {
        var time = new ManualTime();
        var grants = new UploadGrants(time, TimeSpan.FromMinutes(10));
        grants.Grant(["0551234567"], IPAddress.Loopback, new PictureUpload("opaque"));
        time.Advance(TimeSpan.FromMinutes(minutesLater));
        Assert.True(allowed == grants.TryUse("0551234567", IPAddress.Parse(from)) is not null, why);
        // The owner's own try finds the grant spent if the first one succeeded, still there if
        // another address was turned down, and gone at exactly ten minutes.
        Assert.True(ownerAfter == grants.TryUse("0551234567", IPAddress.Loopback) is not null, why);
    }
}
