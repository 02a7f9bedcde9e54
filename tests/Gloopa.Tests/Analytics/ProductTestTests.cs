/*
 * Checks how ProductTester draws a variant, keeps it in the settings and reads it back. Many fresh
 * testers with empty settings measure the draw, preset values check the reading, and bad
 * definitions check the errors. The settings key is the test's enum name, while the summary uses
 * its short name, Ads.
 */
using Gloopa.Engine;
using Gloopa.Tests.Shell;

namespace Gloopa.Tests.Analytics;

public sealed class ProductTestTests
{
    [Fact]
    public void About_two_in_a_hundred_fresh_installations_get_the_increased_ads()
    {
        // One seeded generator serves the whole loop: the draws differ from round to round but
        // repeat from run to run.
        var random = new GameRandom(77);
        int ones = 0, twos = 0;
        const int n = 20000;
        for (int k = 0; k < n; k++)
        {
            var prefs = new MemorySettings();
            var v = new ProductTester(new[] { ProdTestType.IncreasedAds01 }, prefs, random).Test(ProdTestType.IncreasedAds01);
            // The default of -1 tells a variant that was not stored from a stored 0.
            Assert.Equal(v, prefs.GetInt("IncreasedAds01", -1));
            if (v == 1) ones++;
            if (v == 2) twos++;
        }
        // Allows 300 to 500 hits around the 400 that two percent of 20000 would give.
        Assert.InRange(ones, n * 0.015, n * 0.025);
        Assert.Equal(0, twos);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(7, 0)]
    [InlineData(-3, 0)]
    public void A_stored_variant_is_kept_and_one_without_weight_moves_on(int stored, int read)
    {
        var prefs = new MemorySettings();
        prefs.SetInt("IncreasedAds01", stored);
        var t = new ProductTester(new[] { ProdTestType.IncreasedAds01 }, prefs, new GameRandom());
        Assert.Equal(read, t.Test(ProdTestType.IncreasedAds01));
        Assert.Equal("Ads-" + read, t.GetTestSummaryString());
        // Reading does not repair the store: a stored 7 reads as 0 but stays 7 until ActivateAll
        // writes 1.
        Assert.Equal(stored, prefs.GetInt("IncreasedAds01"));
        Assert.Equal(ProdTestType.IncreasedAds01, t.revShortNames["Ads"]);
        t.ActivateAll();
        Assert.Equal(1, prefs.GetInt("IncreasedAds01"));
    }

    [Fact]
    public void Bad_test_definitions_fail_with_their_messages()
    {
        var t = new ProductTester(new[] { ProdTestType.IncreasedAds01 }, new MemorySettings(), new GameRandom());
        Assert.Equal("Duplicate test initialization: IncreasedAds01",
            Assert.Throws<InvalidOperationException>(() => t.InitTest(ProdTestType.IncreasedAds01, "X", 1, 1, 1)).Message);
        Assert.Equal("Duplicate short test name: Ads",
            Assert.Throws<InvalidOperationException>(() => t.InitTest((ProdTestType)1, "Ads", 1, 1, 1)).Message);
        // The weights 1, -1 and 1 still add up to 1, so a check of the sum alone would let them
        // through.
        Assert.Equal("Negative probabilities found in test: 2",
            Assert.Throws<ArgumentException>(() => t.InitTest((ProdTestType)2, "Neg", 1, -1, 1)).Message);
        Assert.Throws<ArgumentException>(() => t.InitTest((ProdTestType)3, "Zero", 0, 0, 0));
        Assert.Equal("", new ProductTester(Array.Empty<ProdTestType>(), new MemorySettings(), new GameRandom()).GetTestSummaryString());
    }
}
