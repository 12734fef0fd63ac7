/*
 * Checks how RemoteConfigStore turns an editable JSON file into string values for an install. Each
 * test builds a store over its own temporary folder, changes the file on disk and asks the same
 * store again through ValuesFor, so edits must take effect without a restart. The tests cover
 * seeding, broken files, weighted choices and the install id format. Changes to the file also set
 * its write time explicitly, so that two quick writes do not end up with the same time.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Duovel.Server.Services;
using Microsoft.Extensions.Logging.Abstractions;

namespace Duovel.Server.Tests;

/// <summary>
/// xUnit makes a new instance for each test case, so each starts with an empty folder and Dispose
/// removes it.
/// </summary>
public sealed class RemoteConfigTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("duovel-rc-").FullName;

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Each call makes a new store over the same folder, so a second call in one test stands for a
    /// restart.
    /// </summary>
    private RemoteConfigStore Store(Action<DuovelServerOptions>? change = null)
    {
        var options = new DuovelServerOptions { DataFolder = _folder };
        change?.Invoke(options);
        return new RemoteConfigStore(options, NullLogger<RemoteConfigStore>.Instance);
    }

    private string FilePath => Path.Combine(_folder, RemoteConfigStore.DefaultFileName);

    // Saves the file as an operator's editor does, and makes sure its time moves on.
    private void Edit(Action<JsonObject> change)
    {
        // The default parser takes strict JSON only, so this helper cannot edit a file that holds
        // comments or trailing commas.
        var json = JsonNode.Parse(File.ReadAllText(FilePath))!.AsObject();
        change(json);
        var before = File.GetLastWriteTimeUtc(FilePath);
        File.WriteAllText(FilePath, json.ToJsonString());
        // Counted from the previous time rather than from now, so each edit lands two seconds
        // after the last one, however fast the test runs.
        File.SetLastWriteTimeUtc(FilePath, before.AddSeconds(2));
    }

    [Fact]
    public void The_first_start_writes_the_defaults_and_an_edit_is_served_at_the_next_request()
    {
        var store = Store(o => o.RemoteConfig["extra"] = "seeded");
        Assert.True(File.Exists(FilePath));
        Assert.DoesNotContain("\\u0022", File.ReadAllText(FilePath)); // written for people: quotes as \", not as \u0022
        // Values come out as strings whatever their JSON kind: true as "true", 3 as "3", and the
        // ads_config object as JSON text that is parsed again below.
        var values = store.ValuesFor("install-1");
        Assert.Equal("true", values["show_qr_code_partner_connect"]);
        Assert.Equal("ads_config", values["id_ads"]);
        using (var ads = JsonDocument.Parse(values["ads_config"]))
            Assert.Equal("RewardedVideoDefault", ads.RootElement.GetProperty("pack_win").GetProperty("tAds").GetString());
        Assert.Contains(values["Variant"], new[] { "A", "B" });
        Assert.Equal("seeded", values["extra"]);
        Assert.DoesNotContain("$about", values.Keys);

        Edit(j => { j["show_qr_code_partner_connect"] = false; j["new_key"] = 3; });
        values = store.ValuesFor("install-1");
        Assert.Equal("false", values["show_qr_code_partner_connect"]);
        Assert.Equal("3", values["new_key"]);

        // An existing file is the operator's: a later start neither rewrites it nor reseeds it.
        Assert.Equal("false", Store(o => o.RemoteConfig["show_qr_code_partner_connect"] = "true").ValuesFor(null)["show_qr_code_partner_connect"]);
    }

    [Fact]
    public void A_broken_edit_keeps_the_last_good_values_until_it_is_fixed()
    {
        var store = Store();
        Assert.Equal("true", store.ValuesFor(null)["show_sneak_peek_button"]);
        var good = File.ReadAllText(FilePath);
        // Cut off in mid-object, so it cannot be parsed. Its time is set 5 seconds ahead and the
        // repaired file's 10, which makes each write look newer than the one before.
        File.WriteAllText(FilePath, "{ \"show_sneak_peek_button\": false, ");
        File.SetLastWriteTimeUtc(FilePath, DateTime.UtcNow.AddSeconds(5));
        Assert.Equal("true", store.ValuesFor(null)["show_sneak_peek_button"]);
        Assert.StartsWith("{ \"show_sneak_peek_button\": false", File.ReadAllText(FilePath)); // left as written

        // Comments and trailing commas are allowed, as operators write them.
        File.WriteAllText(FilePath, "{ // hand-edited\n \"show_sneak_peek_button\": false, }");
        File.SetLastWriteTimeUtc(FilePath, DateTime.UtcNow.AddSeconds(10));
        var values = store.ValuesFor(null);
        Assert.Equal("false", values["show_sneak_peek_button"]);
        // The repaired file has one key and so has the result: a good file replaces the whole set,
        // and defaults are not merged back in.
        Assert.Single(values);
        Assert.NotEqual(good, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Weighted_variants_give_each_install_a_stable_pick_in_proportion_to_the_weights()
    {
        var store = Store();
        // Usable weights add up to 1 + 3 = 4, so B should get 3/4 = 0.75 of the installs, inside
        // the 0.70 to 0.80 checked below. C has weight 0 and is never picked. The entry without a
        // value must not count: its 5 would push B down to 3/9.
        Edit(j => j["Variant"] = JsonNode.Parse("{\"variants\":[{\"value\":\"A\",\"weight\":1},{\"value\":\"B\",\"weight\":3},{\"value\":\"C\",\"weight\":0},{\"weight\":5}]}"));
        var picks = Enumerable.Range(0, 4000).Select(i => store.ValuesFor("device-" + i)["Variant"]).ToList();
        Assert.Equal(new[] { "A", "B" }, picks.Distinct().Order());
        Assert.InRange(picks.Count(p => p == "B") / 4000.0, 0.70, 0.80);
        // The same install gets the same value on every request, also from a new store.
        Assert.Equal(picks.Take(50), Enumerable.Range(0, 50).Select(i => Store().ValuesFor("device-" + i)["Variant"]));

        // Any key may be a choice; its values keep their kind; picks of two keys are independent.
        Edit(j => j["show_qr_code_partner_connect"] = JsonNode.Parse("{\"variants\":[{\"value\":true},{\"value\":false}]}"));
        // Neither choice has a weight, yet both turn up, so a missing weight does not mean zero.
        var qr = Enumerable.Range(0, 400).Select(i => store.ValuesFor("device-" + i)["show_qr_code_partner_connect"]).ToList();
        Assert.Equal(new[] { "false", "true" }, qr.Distinct().Order());
    }

    /// <summary>
    /// Null and empty ids give false rather than an exception. An underscore passes as well, as
    /// "a-b_C" shows, while the path and the id with spaces are refused.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("0f8fad5bd9cb469fa16570867728950e", true)]
    [InlineData("a-b_C", true)]
    [InlineData("../../etc", false)]
    [InlineData("id with spaces", false)]
    public void Install_ids_are_letters_digits_and_dashes(string? id, bool valid) => Assert.Equal(valid, RemoteConfigStore.IsInstallId(id));
}
