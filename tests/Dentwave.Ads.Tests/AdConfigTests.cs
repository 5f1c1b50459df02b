/*
 * Checks AdConfig.Parse from both ends: one complete document whose fields must come back as
 * written, and a table of broken ones that must raise an AdConfigException naming the field at
 * fault.
 */
namespace Dentwave.Ads.Tests;

public class AdConfigTests
{
    [Fact]
    public void The_configuration_names_each_units_source_and_the_order_units_are_tried()
    {
        var c = AdConfig.Parse("""
            { "enabled": false,
              "units": [ { "id": "a", "format": "interstitial", "source": "house" }, { "id": "b", "format": "rewarded", "source": "x" } ],
              "interstitialWaterfall": ["a"], "rewardedWaterfall": ["b"],
              "house": { "interstitialIntervalSeconds": 30 } }
            """);
        Assert.False(c.Enabled);
        // The expected unit is a new object, so this holds only while AdUnit compares by value.
        Assert.Equal(new AdUnit("b", AdFormat.Rewarded, "x"), c.Unit("b"));
        Assert.Equal(["a"], c.InterstitialWaterfall);
        Assert.Equal(30f, c.House.InterstitialIntervalSeconds);
        // The document leaves this field out, so 5 is its default: a house object that sets one
        // field keeps the defaults of the others.
        Assert.Equal(5f, c.House.RewardedCountdownSeconds);
    }

    /// <summary>
    /// The waterfall rows differ: 'gone' is no unit, while 'a' exists but has the wrong format for
    /// its list.
    /// </summary>
    [Theory]
    [InlineData("[1]", "ads.json: must hold one object")]
    [InlineData("{ \"units\": [ { \"id\": \"a\", \"format\": \"banner\", \"source\": \"house\" } ] }", "ads.json: units[0].format: 'banner' is neither")]
    [InlineData("{ \"units\": [ { \"id\": \"a\", \"format\": \"rewarded\" } ] }", "ads.json: units[0].source: needs a text")]
    [InlineData("{ \"rewardedWaterfall\": [\"gone\"] }", "ads.json: rewardedWaterfall[0]: there is no unit 'gone'")]
    [InlineData("{ \"units\": [ { \"id\": \"a\", \"format\": \"rewarded\", \"source\": \"h\" } ], \"interstitialWaterfall\": [\"a\"] }", "ads.json: interstitialWaterfall[0]: 'a' is a rewarded unit")]
    [InlineData("{ \"house\": { \"fillSeconds\": -1 } }", "ads.json: house.fillSeconds: must be a number")]
    [InlineData("{ \"enabled\": ", "ads.json: not valid JSON")]
    public void A_broken_file_is_refused_naming_the_field(string json, string message)
    {
        var e = Assert.Throws<AdConfigException>(() => AdConfig.Parse(json));
        // Rows hold only the start of the message, which pins the field path and leaves the
        // wording after it free.
        Assert.StartsWith(message, e.Message);
    }
}
