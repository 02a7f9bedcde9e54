using System.Globalization;
using Gloopa.Engine;
using Gloopa.Engine.UI;

namespace Gloopa;

// The balance as start-up, the slime list and the payouts of the frame step need it.
public partial class Slimer
{
    /// <summary>Gain since the last pop above which the balance pill pops again.</summary>
    public const int POP_CREDIT_GAIN = 1100;

    public int credits;
    public int lastPopCredits;

    public int GetCredits() => credits;

    /// <summary>The one text form of credit amounts: digits grouped by the current locale, no decimals.</summary>
    public static string FormatCredit(int credit) => string.Format(CultureInfo.CurrentCulture, "{0:n0}", credit);

    partial void OnAddCredits(int amount)
    {
        credits += amount;
        GameUtils.Prefs.SetInt("credits", credits);
        if (CreditText != null) CreditText.text = FormatCredit(credits);
        if (amount < 0 || credits - lastPopCredits > POP_CREDIT_GAIN)
        {
            if (isCurrencyActive && (InfoPanel?.activeInHierarchy ?? false)) InfoPanelAnim?.SetTrigger("Pop");
            lastPopCredits = credits;
            OnBalancePopped();
        }
    }

    /// <summary>The coin-speed offer looks at the balance here.</summary>
    partial void OnBalancePopped();
}
