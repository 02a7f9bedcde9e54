using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The interface's two languages. Texts come from the resource "My/lang": one line per key with
/// the fields key, Chinese and English separated by "="; "@@" in a text is a line break.
/// </summary>
public sealed class LocalizationManager
{
    private static LocalizationManager? _instance;

    /// <summary>How the manager reads "My/lang"; the game points it at its resources.</summary>
    public static Func<string, string?> LoadText { get; set; } = _ => null;

    public readonly Dictionary<string, string> zh = new(StringComparer.Ordinal);
    public readonly Dictionary<string, string> en = new(StringComparer.Ordinal);

    public string language = "zh";

    /// <summary>Where the chosen language is stored.</summary>
    private readonly ISettings _prefs;

    /// <summary>The settings the next table made reads its language from, and the bridge naming the channel; the game names its own.</summary>
    private static (ISettings prefs, Constant publisher)? _store;

    /// <summary>The language table in use, made on first use (so the publisher's channel is asked only then).</summary>
    public static LocalizationManager GetInstance() =>
        _instance ??= new LocalizationManager(_store?.prefs ?? new MemorySettings(), _store?.publisher ?? new Constant());

    /// <summary>Names the settings the language is stored in; a table made for other settings is made again.</summary>
    public static void UseSettings(ISettings prefs, Constant publisher)
    {
        _store = (prefs, publisher);
        if (_instance != null && !ReferenceEquals(_instance._prefs, prefs)) _instance = null;
    }

    /// <summary>The language table that stores in <paramref name="prefs"/>.</summary>
    public static LocalizationManager For(ISettings prefs, Constant? publisher = null)
    {
        UseSettings(prefs, publisher ?? new Constant());
        return GetInstance();
    }

    /// <summary>Forgets the instance, so the next use reads the language file and the stored language again.</summary>
    public static void ResetForTests() => (_instance, _store) = (null, null);

    private LocalizationManager(ISettings prefs, Constant publisher)
    {
        _prefs = prefs;
        Load(LoadText("My/lang") ?? "");
        if (!prefs.HasKey("lang"))
            prefs.SetString("lang", publisher.getChannel() == "overseas" ? "en" : "zh");
        // Read, not stored again: a store that cannot write reports a fault, and telling the player
        // about it asks for this very table.
        language = prefs.GetString("lang", "zh");
    }

    private void Load(string text)
    {
        int lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('=');
            // A line without both languages, or a key given twice, is skipped: the first entry stands.
            if (f.Length < 3 || f[0].Length == 0) { Log.Warning($"My/lang line {lineNo} has no key with two texts; skipped"); continue; }
            if (zh.ContainsKey(f[0])) { Log.Warning($"My/lang line {lineNo} repeats the key {f[0]}; skipped"); continue; }
            zh[f[0]] = f[1];
            en[f[0]] = f[2];
        }
    }

    public void setLang(string lan)
    {
        language = lan;
        _prefs.SetString("lang", lan);
    }

    /// <summary>The language stored in the settings ("zh" when none is).</summary>
    public string storedLanguage => _prefs.GetString("lang", "zh");

    /// <summary>The text of a key in the current language, or null when the key has none.</summary>
    public string? GetValue(string key) =>
        (language == "zh" ? zh : en).TryGetValue(key, out var v) ? v : null;

    /// <summary>Every text of both languages, so the fonts can be prepared for all of them at once.</summary>
    public IEnumerable<string> AllTexts() => zh.Values.Concat(en.Values);
}

/// <summary>Keeps a label in the current language; a language switch shows within a frame.</summary>
public sealed class LocalizationText : Component, IUiBehaviour
{
    public string key = "";

    public void UiUpdate(UiSystem ui) => Refresh();

    public void Refresh()
    {
        var text = node.GetComponent<Text>();
        if (text == null || key.Length == 0) return;
        var value = LocalizationManager.GetInstance().GetValue(key);
        // A key without an entry leaves the text as designed.
        if (value == null) return;
        // The table's text is the same object frame after frame; it is turned into the shown one once.
        if (!ReferenceEquals(value, _from)) (_from, _shown) = (value, value.Replace("@@", "\n"));
        if (text.text != _shown) text.text = _shown!;
    }

    private string? _from, _shown;
}

/// <summary>Shows the picture of the current language.</summary>
public sealed class LocalizationImage : Component, IUiBehaviour
{
    public string key = "";
    public Texture2D? zh, en;
    public string? zhName, enName;

    public void UiUpdate(UiSystem ui)
    {
        var lang = LocalizationManager.GetInstance().language;
        if (lang == key) return;
        key = lang;
        var img = node.GetComponent<Image>();
        if (img == null) return;
        if (lang == "zh") { img.sprite = zh; img.spriteName = zhName; }
        else if (lang == "en") { img.sprite = en; img.spriteName = enName; }
    }
}
