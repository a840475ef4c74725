using System.Globalization;
using TableauDuel.Platform;

namespace TableauDuel.Cloud;

/// <summary>Shows one account counter (its display value, so count-ups show as they run).</summary>
public sealed class PlayerCurrency : Component
{
    public Text? _coinCountText;
    public string _currencyType = PlayerAccount.Fields.coins;
    /// <summary>The account shown; this client's unless set first.</summary>
    public PlayerAccount? account;

    protected override void Update()
    {
        if (_coinCountText != null)
            _coinCountText.text = ((account ??= FromClient<PlayerAccount>())?.GetIntDisplay(_currencyType)
                ?? PlayerAccount.GetDefaultIntValue(_currencyType)).ToString(CultureInfo.InvariantCulture);
    }
}
