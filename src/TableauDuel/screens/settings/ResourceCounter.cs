using System.Globalization;
using TableauDuel.Cloud;
using TableauDuel.Platform;

namespace TableauDuel.Screens;

/// <summary>Shows the stored (not animated) value of one account counter.</summary>
public sealed class ResourceCounter : Component
{
    public Text? _text;
    public string _resourceName = PlayerAccount.Fields.coins;

    protected override void Update()
    {
        if (_text != null && FromClient<PlayerAccount>() is { } a) _text.text = a.GetIntInternal(_resourceName).ToString(CultureInfo.InvariantCulture);
    }
}
