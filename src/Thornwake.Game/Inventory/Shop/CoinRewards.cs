using Thornwake.Engine;
using Thornwake.Game.Room;
using Thornwake.Toolkit;

namespace Thornwake.Game.Inventory.Shop;

/// <summary>
/// How coins are earned without real money: <see cref="DayReward"/> coins each time a new
/// day dawns while the local player is alive (a night lived through). Other rewards
/// (felling, mining, hunting) call <see cref="Reward"/>.
/// </summary>
public sealed class CoinRewards : Component
{
    public const int DayReward = 10;
    public const string DayText = "A night survived: <color=#FFEB04>+{0} coins</color>";

    public MoneyManager? Wallet;
    TimeOfDay? _time;
    readonly Action<TimeOfDayState> _onState;
    TimeOfDayState _last = TimeOfDayState.Day;

    public CoinRewards() => _onState = OnState;

    protected override void Update()
    {
        var time = TimeOfDay.Instance;
        if (ReferenceEquals(time, _time)) return;
        _time?.State.RemoveChangeListener(_onState);
        _time = time;
        if (_time is null) return;
        _last = _time.State.Get();
        _time.State.AddChangeListener(_onState);
    }

    protected override void OnDestroy() => _time?.State.RemoveChangeListener(_onState);

    void OnState(TimeOfDayState state)
    {
        bool dawn = _last == TimeOfDayState.Night && state == TimeOfDayState.Day;
        _last = state;
        if (!dawn || GameController.LocalPlayer is not { } player || !IsAlive(player) || player.Health.Get() <= 0f) return;
        Reward(DayReward, string.Format(System.Globalization.CultureInfo.InvariantCulture, DayText, DayReward));
    }

    /// <summary>Gives <paramref name="coins"/> and tells the player with <paramref name="text"/> in the feed.</summary>
    public bool Reward(int coins, string text)
    {
        var w = Wallet ?? MoneyManager.Instance;
        if (w is null || coins <= 0 || !w.GiveMoney(coins)) return false;
        MessageFeed.PushMessage(text, Color.White, 16);
        return true;
    }
}
