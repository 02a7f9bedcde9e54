using Gloopa.Engine;

namespace Gloopa;

/// <summary>The running product tests.</summary>
public enum ProdTestType { IncreasedAds01 = 0 }

/// <summary>
/// Assigns this installation once and for all to a variant of each product test, by weight, and
/// keeps the assignment in stored settings under the test's name.
/// </summary>
public sealed class ProductTester
{
    private readonly ISettings _prefs;
    private readonly Dictionary<ProdTestType, int[]> _weights = new();

    public readonly Dictionary<ProdTestType, int> test = new();
    public readonly Dictionary<ProdTestType, string> shortNames = new();
    public readonly Dictionary<string, ProdTestType> revShortNames = new();
    public readonly ProdTestType[] ActiveTests;

    private readonly GameRandom _random;

    public ProductTester(ProdTestType[] activeTests, ISettings prefs, GameRandom random)
    {
        _prefs = prefs;
        _random = random;
        ActiveTests = activeTests;
        InitTest(ProdTestType.IncreasedAds01, "Ads", 98, 2, 0);
        foreach (var t in Enum.GetValues<ProdTestType>())
            if (!test.ContainsKey(t)) throw new InvalidOperationException("Missing Initialization for test: " + t);
    }

    public string GetKeyName(ProdTestType type) => type.ToString();

    public int Test(ProdTestType type) => test[type];

    public void InitTest(ProdTestType type, string shortName, int w0, int w1, int w2)
    {
        if (test.ContainsKey(type)) throw new InvalidOperationException("Duplicate test initialization: " + type);
        if (revShortNames.ContainsKey(shortName)) throw new InvalidOperationException("Duplicate short test name: " + shortName);
        int[] w = { w0, w1, w2 };
        if (w0 < 0 || w1 < 0 || w2 < 0) throw new ArgumentException("Negative probabilities found in test: " + type);
        // With every weight 0 the walk below would never find a variant to settle on.
        if (w0 + w1 + w2 == 0) throw new ArgumentException("No variant has a weight in test: " + type);

        var key = GetKeyName(type);
        if (!_prefs.HasKey(key)) _prefs.SetInt(key, Draw(w));

        int v = _prefs.GetInt(key);
        // A stored index outside the variants (a damaged store) starts the walk at the first variant.
        if (v < 0 || v >= w.Length) v = 0;
        while (w[v] == 0) v = (v + 1) % w.Length;

        shortNames[type] = shortName;
        revShortNames[shortName] = type;
        test[type] = v;
        _weights[type] = w;
    }

    private int Draw(int[] w)
    {
        float r = _random.Range(0f, w[0] + w[1] + w[2]);
        for (int j = 0; j < w.Length; j++)
        {
            if (r <= w[j]) return j;
            r -= w[j];
        }
        throw new InvalidOperationException("I have a bug");
    }

    /// <summary>Each active test as short name + "-" + variant, joined with ","; for example "Ads-0".</summary>
    public string GetTestSummaryString() =>
        string.Join(",", ActiveTests.Select(t => shortNames[t] + "-" + test[t]));

    /// <summary>Forces variant 1 of every test from the next start on; a testing aid.</summary>
    public void ActivateAll()
    {
        foreach (var t in Enum.GetValues<ProdTestType>()) _prefs.SetInt(GetKeyName(t), 1);
    }
}
