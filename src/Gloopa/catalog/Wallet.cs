using Gloopa.Engine;

namespace Gloopa;

/// <summary>
/// The player's coins: the balance and how it is stored, the coin-speed level, when the balance pill
/// is due to pop again, and the play not yet paid for. It knows nothing of the screen: the game shows
/// the balance and the offers from what the wallet answers.
/// </summary>
public sealed class Wallet
{
    /// <summary>Gain since the last pop above which the balance pill pops again.</summary>
    public const int POP_CREDIT_GAIN = 1100;
    /// <summary>Seconds of movement per movement payout.</summary>
    public const float MOVEMENT_CREDIT_SECONDS = 1f;
    /// <summary>The shortest gap between two lift rewards (seconds).</summary>
    public const float FINGER_UP_CREDIT_GAP = 0.5f;
    /// <summary>
    /// How long a slime goes on earning after the player's finger left it, while it still wobbles from
    /// their push (seconds). A slime that moves all by itself, long after anyone touched it, earns nothing.
    /// </summary>
    public const float SELF_MOVING_GRACE_SECONDS = 1f;
    /// <summary>The highest coin-speed level the videos lead to.</summary>
    public const int MAX_COIN_SPEED = 10;

    private readonly GameServices _services;

    public Wallet(GameServices services) => _services = services;

    private ISettings prefs => _services.settings;

    /// <summary>The player's balance in coins, 0 or more; stored under "credits".</summary>
    public int credits { get; internal set; }

    /// <summary>The balance when the balance pill last popped; it pops again after <see cref="POP_CREDIT_GAIN"/> more.</summary>
    public int lastPopCredits { get; internal set; }

    /// <summary>Movement time not yet paid out (seconds).</summary>
    public float subCredit { get; private set; }

    /// <summary>Game time (seconds) of the last lift reward; lifts pay at most every <see cref="FINGER_UP_CREDIT_GAP"/>.</summary>
    public float lastFingerUpCreditTime { get; private set; }

    /// <summary>Game time when the player's finger last moved the slime.</summary>
    private float lastPlayerMoveTime = float.NegativeInfinity;

    /// <summary>The coin-speed level (1, 5 or 10), stored under "coinspeed"; anything below 2 stores as 1.</summary>
    public int CoinSpeedLv
    {
        // A damaged value must not make play cost credits, nor pay past the top level.
        get => Math.Clamp(prefs.GetInt("coinspeed", 1), 1, MAX_COIN_SPEED);
        set => prefs.SetInt("coinspeed", value < 2 ? 1 : value);
    }

    /// <summary>Reads the stored balance; the pill counts its next pop from it.</summary>
    public void Load()
    {
        credits = prefs.GetInt("credits", 0);
        lastPopCredits = credits;
    }

    /// <summary>
    /// Adds <paramref name="count"/> (negative spends) and stores the balance at once. True when the
    /// balance pill is due to pop: after any spending, or once the gain since the last pop passes
    /// <see cref="POP_CREDIT_GAIN"/>.
    /// </summary>
    public bool Add(int count)
    {
        credits += count;
        prefs.SetInt("credits", credits);
        if (count >= 0 && credits - lastPopCredits <= POP_CREDIT_GAIN) return false;
        lastPopCredits = credits;
        return true;
    }

    /// <summary>
    /// Whether this frame's movement is the player's play: their finger on the slime, or the slime
    /// still moving (<paramref name="moving"/>) within <see cref="SELF_MOVING_GRACE_SECONDS"/> of it.
    /// </summary>
    public bool IsPlayersOwn(bool fingerActive, bool moving, float now)
    {
        if (fingerActive) lastPlayerMoveTime = now;
        return fingerActive || (moving && now - lastPlayerMoveTime <= SELF_MOVING_GRACE_SECONDS);
    }

    /// <summary>The wobble of a drag a panel took over is not the player's play any more.</summary>
    public void ForgetPlayerMove() => lastPlayerMoveTime = float.NegativeInfinity;

    /// <summary>Adds <paramref name="dt"/> of play; answers how many whole payouts are due, the rest carried over.</summary>
    public int PlayFor(float dt)
    {
        subCredit += dt;
        int due = 0;
        while (subCredit > MOVEMENT_CREDIT_SECONDS)
        {
            due++;
            subCredit -= MOVEMENT_CREDIT_SECONDS;
        }
        return due;
    }

    /// <summary>Whether a finger lifting now earns (at most one a <see cref="FINGER_UP_CREDIT_GAP"/>); if so, counts it.</summary>
    public bool TakeLift(float now)
    {
        if (now - lastFingerUpCreditTime <= FINGER_UP_CREDIT_GAP) return false;
        lastFingerUpCreditTime = now;
        return true;
    }
}
