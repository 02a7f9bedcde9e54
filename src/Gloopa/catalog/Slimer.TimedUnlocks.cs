using System.Globalization;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

/// <summary>A workshop element held back until some days after the first start.</summary>
public sealed class UnavailableElementData
{
    public Node? buttonObj;
    /// <summary>Days after the first start at which the element unlocks (1, 2 or 3).</summary>
    public int lockDays;
    /// <summary>Whole seconds until the unlock, never below 0.</summary>
    public int secondsLeft;
    public bool isAvailable;
    /// <summary>"proto" or "child".</summary>
    public string elementType = "";
}

// Timed unlocks of workshop elements and the "new" badges of elements not yet used.
public partial class Slimer
{
    public UnavailableElementData? CurrentUnavailableElement;

    public const int SECONDS_PER_DAY = 86400;

    /// <summary>
    /// The record of a timed button: the lock days are the digit just before the first "Day" in its
    /// name ("ProtoUnavailable2Days" unlocks after two days).
    /// </summary>
    public UnavailableElementData CreateUnavailableElementData(Node element, string type)
    {
        int at = element.name.IndexOf("Day", StringComparison.Ordinal);
        if (at < 1 || !char.IsAsciiDigit(element.name[at - 1]))
            throw new FormatException("A timed workshop element names no waiting days: " + element.name);
        return new UnavailableElementData { buttonObj = element, lockDays = element.name[at - 1] - '0', elementType = type };
    }

    public static string GetNewIsUsedKey(string type, int lockDays) =>
        "New" + (type.Length == 0 ? "" : char.ToUpperInvariant(type[0]) + type[1..]) + "IsUsed" + lockDays.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Whole seconds from now until the first start plus the days, never below 0.</summary>
    private int SecondsUntilUnlock(int lockDays)
    {
        var unlock = AsUtc(firstRunTime) == DateTime.MinValue ? DateTime.MinValue : AsUtc(firstRunTime).AddDays(lockDays);
        double s = (unlock - ctx.time.UtcNow).TotalSeconds;
        return s <= 0 ? 0 : (int)Math.Min(int.MaxValue, Math.Floor(s));
    }

    /// <summary>Every frame: countdowns, which timed buttons show with which badge, and the countdown panel.</summary>
    public void UpdateNewProtoData()
    {
        bool workshop = CreatePanel?.activeInHierarchy ?? false;
        foreach (var e in UnavailableElements)
        {
            e.secondsLeft = SecondsUntilUnlock(e.lockDays);
            e.isAvailable = e.secondsLeft == 0;
            if (!workshop || e.buttonObj == null) continue;
            e.buttonObj.SetActive(e.secondsLeft < SECONDS_PER_DAY);
            GameUtils.FindDeepChild(e.buttonObj, "UnavailableBadge")?.SetActive(!e.isAvailable);
            GameUtils.FindDeepChild(e.buttonObj, "NewBadge")?.SetActive(e.isAvailable && prefs.GetInt(GetNewIsUsedKey(e.elementType, e.lockDays), 0) == 0);
        }
        if (ElementUnavailablePanel?.activeInHierarchy != true) return;
        var cur = CurrentUnavailableElement;
        if (cur == null || cur.isAvailable)
        {
            ElementUnavailablePanel.SetActive(false);
            return;
        }
        if (IsEditorKey(Key.LeftShift))
        {
            firstRunTime = ctx.time.UtcNow.AddDays(-cur.lockDays);
            return;
        }
        int h = cur.secondsLeft / 3600, m = cur.secondsLeft / 60 % 60, sec = cur.secondsLeft % 60;
        if (ProtoNewTimerText != null) ProtoNewTimerText.text = string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", h, m, sec);
    }

    public void OnCreateProtoTimer1Days(string name) => OnCreateProtoTimer(name, 1);
    public void OnCreateProtoTimer2Days(string name) => OnCreateProtoTimer(name, 2);
    public void OnCreateProtoTimer3Days(string name) => OnCreateProtoTimer(name, 3);
    public void OnCreateChildrenTimer1Days(string name) => OnCreateChildrenTimer(name, 1);
    public void OnCreateChildrenTimer2Days(string name) => OnCreateChildrenTimer(name, 2);
    public void OnCreateChildrenTimer3Days(string name) => OnCreateChildrenTimer(name, 3);

    public void OnCreateProtoTimer(string name, int lockDays)
    {
        if (SetUnavailableElement(name, "proto", lockDays)) CreateProto(name, true);
    }

    public void OnCreateChildrenTimer(string name, int lockDays)
    {
        if (SetUnavailableElement(name, "child", lockDays)) OnCreateChildren(name, false, false);
    }

    /// <summary>True when the element may be made now; a locked one opens the countdown instead.</summary>
    public bool SetUnavailableElement(string name, string type, int lockDays)
    {
        CurrentUnavailableElement = UnavailableElements.FirstOrDefault(e => e.elementType == type && e.lockDays == lockDays);
        if (CurrentUnavailableElement == null)
        {
            Log.Error("Unable to find UnavailableElementData for: " + name + ": " + type + ", " + lockDays);
            return true;
        }
        if (SecondsUntilUnlock(lockDays) > 0)
        {
            CurrentUnavailableElement.secondsLeft = SecondsUntilUnlock(lockDays);
            CurrentUnavailableElement.isAvailable = false;
            AnalyticsEvent("ElementLock", new Dictionary<string, object>());
            ElementUnavailablePanel?.SetActive(true);
            GameUtils.FindDeepChild(ElementUnavailablePanel, "ProtoText")?.SetActive(type == "proto");
            GameUtils.FindDeepChild(ElementUnavailablePanel, "ChildrenText")?.SetActive(type != "proto");
            UpdateNewProtoData();
            return false;
        }
        var key = GetNewIsUsedKey(type, lockDays);
        if (prefs.GetInt(key, 0) == 0)
        {
            AnalyticsEvent("ElementUnlock", new Dictionary<string, object> { ["name"] = name, ["lockDays"] = lockDays, ["type"] = type });
            prefs.SetInt(key, 1);
        }
        return true;
    }

    /// <summary>The "new" badges of every workshop element under the node.</summary>
    public void NewElementsInit(Node parent)
    {
        foreach (var ce in UiSystem.FindAll<CreateElement>(parent))
        {
            var badge = GameUtils.FindDeepChild(ce.node, "NewBadge");
            badge?.SetActive(ce.showNewBannerUntilUsed && prefs.GetInt("NewElementOld." + ce.elementName, 0) == 0);
        }
    }

    public void NewElementHide(CreateElement element)
    {
        prefs.SetInt("NewElementOld." + element.elementName, 1);
        GameUtils.FindDeepChild(element.node, "NewBadge")?.SetActive(false);
    }
}
