using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>
/// The interface's two languages. Texts come from the resource "My/lang": one line per key with
/// the fields key, Chinese and English separated by "="; "@@" in a text is a line break.
/// </summary>
public sealed class LocalizationManager : IUiTexts
{
    private readonly Dictionary<string, string> _zh = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _en = new(StringComparer.Ordinal);
    private string _language = "zh";
    private bool _loaded;

    /// <summary>Where the chosen language is stored.</summary>
    private readonly ISettings _prefs;
    /// <summary>The bridge whose channel picks the first language of a fresh start.</summary>
    private readonly Constant _publisher;
    /// <summary>How the table reads "My/lang": the game's resources.</summary>
    private readonly Func<string, string?> _loadText;

    /// <summary>
    /// A game's language table. It reads the file and the stored language on first use, so the
    /// publisher's channel is asked only then (the host may answer it after the game is made).
    /// </summary>
    public LocalizationManager(ISettings prefs, Constant publisher, Func<string, string?> loadText)
    {
        _prefs = prefs;
        _publisher = publisher;
        _loadText = loadText;
    }

    public Dictionary<string, string> zh { get { EnsureLoaded(); return _zh; } }
    public Dictionary<string, string> en { get { EnsureLoaded(); return _en; } }

    /// <summary>The language shown: "zh" or "en".</summary>
    public string language { get { EnsureLoaded(); return _language; } }

    private void EnsureLoaded()
    {
        if (_loaded) return;
        // Marked first: storing the first language may report a storage fault, and telling the
        // player about it asks this very table, which then answers with what it has.
        _loaded = true;
        Load(_loadText("My/lang") ?? "");
        if (!_prefs.HasKey("lang"))
            _prefs.SetString("lang", _publisher.getChannel() == "overseas" ? "en" : "zh");
        // Read, not stored again: a store that cannot write reports a fault for nothing.
        _language = _prefs.GetString("lang", "zh");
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
            if (_zh.ContainsKey(f[0])) { Log.Warning($"My/lang line {lineNo} repeats the key {f[0]}; skipped"); continue; }
            _zh[f[0]] = f[1];
            _en[f[0]] = f[2];
        }
    }

    public void setLang(string lan)
    {
        EnsureLoaded();
        _language = lan;
        _prefs.SetString("lang", lan);
    }

    /// <summary>The language stored in the settings ("zh" when none is).</summary>
    public string storedLanguage => _prefs.GetString("lang", "zh");

    /// <summary>The text of a key in the current language, or null when the key has none.</summary>
    public string? GetValue(string key) =>
        (language == "zh" ? zh : en).TryGetValue(key, out var v) ? v : null;

    /// <summary>The text of a key in the current language, or <paramref name="fallback"/> when the table has none.</summary>
    public string Text(string key, string fallback) => GetValue(key) ?? fallback;

    /// <summary>
    /// Some messages are fixed English texts ("Opening Gift", "Unable to open gift:\nlabel"); the
    /// table turns them, or the part before a label, into the player's language.
    /// </summary>
    public string InPlayersLanguage(string text)
    {
        if (GetValue(text) is { } whole) return whole;
        int colon = text.IndexOf(':');
        if (colon <= 0 || GetValue(text[..colon]) is not { } head) return text;
        // After Chinese the colon is the full-width one, which carries its own space.
        return language == "zh" ? head + "：" + text[(colon + 1)..].TrimStart(' ') : head + text[colon..];
    }

    /// <summary>Every text of both languages, so the fonts can be prepared for all of them at once.</summary>
    public IEnumerable<string> AllTexts() => zh.Values.Concat(en.Values);
}

/// <summary>Keeps a label in the current language; a language switch shows within a frame.</summary>
public sealed class LocalizationText : Component, IUiBehaviour
{
    public string key = "";

    public void UiUpdate(UiSystem ui) => Refresh(ui.ctx.texts);

    /// <summary>Shows the key's text from <paramref name="texts"/>, the game's language table.</summary>
    public void Refresh(IUiTexts? texts)
    {
        var text = node.GetComponent<Text>();
        if (text == null || key.Length == 0 || texts == null) return;
        var value = texts.GetValue(key);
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
        var lang = ui.ctx.texts?.language;
        if (lang == null || lang == key) return;
        key = lang;
        var img = node.GetComponent<Image>();
        if (img == null) return;
        if (lang == "zh") { img.sprite = zh; img.spriteName = zhName; }
        else if (lang == "en") { img.sprite = en; img.spriteName = enName; }
    }
}
