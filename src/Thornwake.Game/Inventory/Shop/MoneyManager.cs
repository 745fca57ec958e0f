using System.Collections;
using System.Globalization;
using Thornwake.Engine;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Shop;

/// <summary>
/// The player's coin wallet, kept on the device under "DONATE_COINS". It answers whether a
/// price can be paid, takes and gives coins (refusing negative amounts and saturating at
/// the largest balance), writes every change at once, and shows the balance counting towards
/// its new value over at most 3 s along <see cref="curve"/>, or flashing red for half a
/// second when a price cannot be paid.
/// </summary>
public sealed class MoneyManager : SceneSingleton<MoneyManager>
{
    public const string CoinsKey = "DONATE_COINS";
    /// <summary>Seconds the curve of the counting spans.</summary>
    public const float CountSeconds = 3f;

    public Text? UIMoney;
    public int money;
    public int oldMoney;
    public bool animated;
    public Color mainColor = Color.White;
    /// <summary>Shape of the counting over its 3 seconds: 0 at the start, 1 at the end.</summary>
    public Func<float, float> curve = t => t;

    bool _started;

    protected override void Start()
    {
        EnsureLoaded();
        if (UIMoney is not null)
        {
            UIMoney.Value = money.ToString(CultureInfo.InvariantCulture);
            mainColor = UIMoney.Color;
        }
    }

    void EnsureLoaded()
    {
        if (_started) return;
        _started = true;
        var prefs = Context.Prefs;
        if (prefs.HasKey(CoinsKey)) money = Math.Max(0, prefs.GetInt(CoinsKey, 0));
        else
        {
            money = 0;
            prefs.SetInt(CoinsKey, 0);
            prefs.Save();
        }
        oldMoney = money;
    }

    /// <summary>Adds <paramref name="m"/> coins; false (nothing changes) for a negative amount.</summary>
    public bool GiveMoney(int m)
    {
        EnsureLoaded();
        if (m < 0) return false;
        oldMoney = money;
        money = (int)Math.Min(int.MaxValue, (long)money + m);
        UpdateMoney();
        return true;
    }

    /// <summary>Takes <paramref name="m"/> coins when the balance holds them; else flashes red and answers false. Negative amounts are refused.</summary>
    public bool SpendMoney(int m)
    {
        EnsureLoaded();
        if (m < 0) return false;
        if (money < m)
        {
            StartRoutine(C_Flash());
            return false;
        }
        oldMoney = money;
        money -= m;
        UpdateMoney();
        return true;
    }

    /// <summary>Whether the balance is at least <paramref name="m"/>; when not, the balance flashes red.</summary>
    public bool CheckMoney(int m)
    {
        EnsureLoaded();
        if (money >= m) return true;
        StartRoutine(C_Flash());
        return false;
    }

    /// <summary>Starts the counting (unless it runs) and writes the balance to the store.</summary>
    public void UpdateMoney()
    {
        if (!animated && UIMoney is not null) StartRoutine(C_Count());
        Context.Prefs.SetInt(CoinsKey, money);
        Context.Prefs.Save();
    }

    IEnumerator C_Count()
    {
        animated = true;
        float t = 0f;
        while (oldMoney != money)
        {
            long d = Math.Abs((long)money - oldMoney);
            if (d < 10) oldMoney += Math.Sign(money - oldMoney);
            else
            {
                t += Time.DeltaTime;
                float c = Mathf.Clamp01(curve(t / CountSeconds));
                oldMoney = (int)(oldMoney + (long)((money - (long)oldMoney) * (double)c));
            }
            if (UIMoney is not null) UIMoney.Value = oldMoney.ToString(CultureInfo.InvariantCulture);
            yield return null;
        }
        animated = false;
    }

    IEnumerator C_Flash()
    {
        float f = 0f;
        while (f < 1f)
        {
            if (UIMoney is not null) UIMoney.Color = Color.Lerp(new Color(1f, 0f, 0f, 1f), mainColor, Mathf.Clamp01(f));
            f += 2f * Time.DeltaTime;
            yield return null;
        }
        if (UIMoney is not null) UIMoney.Color = mainColor;
    }
}
