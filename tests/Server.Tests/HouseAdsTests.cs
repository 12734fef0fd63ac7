/*
 * Drives the ad endpoints over HTTP and compares two views of a request: the JSON the client
 * receives and the entry the running server's HouseAds service keeps for it. One test follows a
 * creative from its JSON to the picture it names. The other reads the newest entry after each
 * request, so requests and reads must alternate.
 */
using System.Net;
using Duovel.Server.Services;
using Microsoft.Extensions.DependencyInjection;

namespace Duovel.Server.Tests;

/// <summary>The house-ad network: one creative per request, its picture, and no user named without consent.</summary>
public sealed class HouseAdsTests(SqliteFixture fixture) : ApiTestBase(fixture), IClassFixture<SqliteFixture>
{
    private HouseAds Ads => Fixture.Server.Services.GetRequiredService<HouseAds>();

    [Theory]
    [InlineData("interstitial", 5, 0)]
    [InlineData("rewarded", 0, 15)]
    [InlineData("app_open", 3, 0)]
    [InlineData("banner", 0, 0)]
    public async Task Each_format_serves_a_creative_of_ours_with_a_picture_and_a_link_into_the_app(string format, int closeAfter, int duration)
    {
        var c = Fixture.NewClient();
        var ad = await c.Ok(c.Get($"/ads/{format}?placement=duovel-{format}&language=de&personalised=false"));
        Assert.Equal(closeAfter, (int)ad["close_after"]!);
        Assert.Equal(duration, (int)ad["duration"]!);
        Assert.Matches("^duovel://(packs/[a-z0-9_-]+|convos|coupons|decks|chat)$", (string)ad["link"]!);
        var (status, png, type) = await Client.GetRawAsync(Fixture.Url + (string)ad["picture"]!);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("image/png", type);
        // 0x89 opens the PNG signature and is not ASCII, so a text or JSON body sent as image/png
        // would fail here.
        Assert.Equal(0x89, png[0]);
    }

    [Fact]
    public async Task Only_a_personalised_request_names_its_user_and_odd_input_is_refused_or_ignored()
    {
        var c = Fixture.NewClient();
        await c.Ok(c.Get("/ads/interstitial?placement=you_answer&personalised=false&user_id=install-7"));
        var last = Ads.Recent[^1];
        Assert.False(last.Personalised || last.NamedUser);
        await c.Ok(c.Get("/ads/interstitial?placement=you_answer&personalised=true&user_id=install-7"));
        last = Ads.Recent[^1];
        Assert.True(last.Personalised && last.NamedUser);
        // Decoded, the placement is ';drop and the user id ../../etc. The request still succeeds,
        // but the entry must hold an empty placement and count no named user, although
        // personalised is true.
        await c.Ok(c.Get("/ads/interstitial?placement=%27;drop&personalised=true&user_id=..%2F..%2Fetc"));
        last = Ads.Recent[^1];
        Assert.Equal("", last.Placement);
        Assert.False(last.NamedUser);

        Assert.Equal(HttpStatusCode.NotFound, (await c.Get("/ads/popup")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Client.GetRawAsync(Fixture.Url + "/ads/pictures/nothing-v1.png")).Item1);
    }
}
