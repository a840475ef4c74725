using System.Globalization;
using System.Numerics;
using TableauDuel.Cloud;
using TableauDuel.Platform;
using TableauDuel.Presentation;

namespace TableauDuel.Screens;

/// <summary>Prices of the shop, from content/shop_prices.json.</summary>
public sealed class ShopPrices
{
    public const string ContentPath = "content/shop_prices.json";
    public const int DefaultHintCost = 10, DefaultUndoCost = 15;

    public int hintCoinCost = DefaultHintCost;
    public int undoCoinCost = DefaultUndoCost;

    static ShopPrices? _cached;

    public static ShopPrices Default => _cached ??= Load(Path.Combine(AppContext.BaseDirectory, ContentPath));

    /// <summary>Reads the prices; a missing or damaged file, or a price below 1, gives the built-in prices and a log line.</summary>
    public static ShopPrices Load(string path)
    {
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Shop prices not readable ({path}): {e.Message}; using built-in prices");
            return new ShopPrices();
        }
        if (!RecordSerializer.TryFromJson<ShopPrices>(json, out var prices, out var error))
        {
            Log.Warn($"Shop prices damaged ({path}): {error}; using built-in prices");
            return new ShopPrices();
        }
        // A free or negative price would hand out stock or coins.
        if (prices.hintCoinCost < 1 || prices.undoCoinCost < 1)
        {
            Log.Warn($"Shop prices out of range ({path}): hint {prices.hintCoinCost}, undo {prices.undoCoinCost}; using built-in prices");
            return new ShopPrices();
        }
        return prices;
    }
}

/// <summary>Marks the shop's screen object; it has no behaviour of its own.</summary>
public sealed class ShopUI : Component { }

/// <summary>
/// Sells hints and undos for coins. The stored coin count decides, not a count-up still running on
/// screen; a balance equal to the price buys.
/// </summary>
public sealed class ShopPopup : Component
{
    public int hintCoinCost = ShopPrices.DefaultHintCost;
    public Text? hintCoinCostTxt;
    public int undoCoinCost = ShopPrices.DefaultUndoCost;
    public Text? undoCoinCostTxt;
    /// <summary>Not driven by the popup; it updates itself.</summary>
    public PlayerCurrency? playerCurrency;
    public SceneObject? notEnoughCoinsPopup;

    /// <summary>Stock labels (how many hints and undos the player holds); optional.</summary>
    public Text? hintStockTxt, undoStockTxt;

    /// <summary>The account that pays and receives; this client's unless set first.</summary>
    public PlayerAccount? account;

    PlayerAccount? Account => account ??= FromClient<PlayerAccount>();
    int Stock(string field) => Account?.GetIntInternal(field) ?? PlayerAccount.GetDefaultIntValue(field);

    protected override void Awake()
    {
        if (hintCoinCostTxt != null) hintCoinCostTxt.text = hintCoinCost.ToString(CultureInfo.InvariantCulture);
        if (undoCoinCostTxt != null) undoCoinCostTxt.text = undoCoinCost.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        if (hintStockTxt != null) hintStockTxt.text = "You have " + Stock(PlayerAccount.Fields.hint).ToString(CultureInfo.InvariantCulture);
        if (undoStockTxt != null) undoStockTxt.text = "You have " + Stock(PlayerAccount.Fields.undo).ToString(CultureInfo.InvariantCulture);
        // Esc closes the topmost popup: the not-enough-coins note first, then the shop.
        if (Input.GetKeyDown(Key.Escape))
        {
            if (notEnoughCoinsPopup is { activeSelf: true } note) note.SetActive(false);
            else Close();
        }
    }

    public void BuyHintWithCoins() => Buy(hintCoinCost, PlayerAccount.Fields.hint);

    public void BuyUndoWithCoins() => Buy(undoCoinCost, PlayerAccount.Fields.undo);

    /// <summary>True when the purchase went through.</summary>
    bool Buy(int cost, string field)
    {
        if (Account is not { } paying)
        {
            Log.Warn("shop: no player account to pay with");
            return false;
        }
        if (paying.GetIntInternal(PlayerAccount.Fields.coins) < cost)
        {
            Log.Info("You can't afford this.");
            if (notEnoughCoinsPopup != null)
            {
                notEnoughCoinsPopup.SetActive(true);
                notEnoughCoinsPopup.SetAsLastSibling();
            }
            return false;
        }
        paying.AddInt(PlayerAccount.Fields.coins, -cost);
        paying.AddInt(field, 1);
        Log.Info($"Bought one {field} for {cost} coins");
        return true;
    }

    public void Close() => sceneObject.parent?.SetActive(false);

    // ---- building ----

    /// <summary>Opens the client's shop over everything (built on first use, kept by the client for later openings).</summary>
    public static ShopPopup Show(ClientContext client, ShopPrices? prices = null)
    {
        var shown = client.Get<ShopPopup>();
        if (shown == null || !shown.sceneObject.alive)
        {
            var canvas = Widgets.CreateCanvas("Shop", sortOrder: 50, width: 1280, height: 720);
            canvas.sceneObject.AddComponent(new ClientRoot { context = client });
            shown = client.Provide(Build(canvas.sceneObject, prices ?? ShopPrices.Default));
        }
        var overlay = shown.sceneObject.parent!;
        overlay.SetActive(true);
        shown.notEnoughCoinsPopup?.SetActive(false);
        return shown;
    }

    public static void Hide(ClientContext client)
    {
        if (client.Get<ShopPopup>() is { } shown && shown.sceneObject.alive) shown.sceneObject.parent?.SetActive(false);
    }

    static readonly Vector2 PanelSize = new(620, 420);

    /// <summary>Builds the popup under a parent: a dimmed overlay that catches the pointer, with the shop panel on it.</summary>
    public static ShopPopup Build(SceneObject parent, ShopPrices prices)
    {
        var frame = PopupFrame.Create(parent, "ShopOverlay", "ShopPopup", PanelSize.X, Color.FromHex("#14301F"));
        var overlay = frame.sceneObject;
        overlay.AddComponent<ShopUI>();
        var o = frame.panel.sceneObject;

        // Header: the title takes the room the coin count leaves.
        var header = Widgets.Object("Header", o, new Vector2(PanelSize.X - 48, 50));
        header.AddComponent(new HorizontalStack { spacing = 16, childAlignment = Align.Center });
        var title = Label(header, "Title", "Shop", 40, new Vector2(300, 50), true, UiTheme.accent);
        title.alignment = TextAlignment.MiddleLeft;
        title.sceneObject.AddComponent(new LayoutElement { flexible = 1 });

        var coins = Widgets.Object("Coins", header, new Vector2(220, 44));
        coins.AddComponent(new Image { color = new Color(0, 0, 0, 0.3f), cornerRadius = 22, raycastTarget = false });
        coins.AddComponent(new HorizontalStack { padding = new Padding(12, 0, 0, 0), spacing = 7, childAlignment = Align.Center });
        Widgets.Object("Icon", coins, new Vector2(32, 32)).AddComponent(new Image { sprite = ShopArt.coin, raycastTarget = false });
        var coinText = Label(coins, "Count", "0", 26, new Vector2(150, 40), true, UiTheme.text);
        coinText.alignment = TextAlignment.MiddleLeft;
        var currency = coins.AddComponent(new PlayerCurrency { _coinCountText = coinText, _currencyType = PlayerAccount.Fields.coins });

        var popup = o.AddComponent(new ShopPopup
        {
            hintCoinCost = prices.hintCoinCost, undoCoinCost = prices.undoCoinCost, playerCurrency = currency,
        });
        (popup.hintCoinCostTxt, popup.hintStockTxt) = Row(o, "Hint", "Hint", "Shows a good move", ShopArt.hint, popup.BuyHintWithCoins);
        (popup.undoCoinCostTxt, popup.undoStockTxt) = Row(o, "Undo", "Undo", "Takes back your last move", ShopArt.undo, popup.BuyUndoWithCoins);
        Widgets.CreateButton(o, "Close", "Close", new Vector2(180, 56), popup.Close);
        header.GetComponent<HorizontalStack>()!.Layout();
        frame.rows.Layout();
        popup.notEnoughCoinsPopup = BuildNotEnoughCoins(overlay);
        return popup;
    }

    /// <summary>One thing to buy, as a row: its icon, its name over two lines about it, and the price button.</summary>
    static (Text price, Text stock) Row(SceneObject parent, string name, string title, string blurb, Sprite icon, Action buy)
    {
        var row = Widgets.Object(name + "Row", parent, new Vector2(PanelSize.X - 48, 100));
        row.AddComponent(new Image { color = new Color(1, 1, 1, 0.06f), cornerRadius = 16, raycastTarget = false });
        row.AddComponent(new HorizontalStack { padding = new Padding(20, 0, 11, 0), spacing = 14, childAlignment = Align.Center });
        Widgets.Object("Icon", row, new Vector2(72, 72)).AddComponent(new Image { sprite = icon, raycastTarget = false });
        var words = Widgets.Object("Words", row, new Vector2(0, 90));
        words.AddComponent(new LayoutElement { flexible = 1 });
        words.AddComponent(new VerticalStack { spacing = 1, childAlignment = Align.Stretch, justify = Align.Center });
        var t = Label(words, "Title", title, 30, new Vector2(0, 36), true, UiTheme.text);
        t.alignment = TextAlignment.MiddleLeft;
        var b = Label(words, "Blurb", blurb, 18, new Vector2(0, 24), false, Color.FromHex("#B9CDBF"));
        b.alignment = TextAlignment.MiddleLeft;
        var stock = Label(words, "Stock", "", 18, new Vector2(0, 24), false, Color.FromHex("#B9CDBF"));
        stock.alignment = TextAlignment.MiddleLeft;
        // The price button: the coin, then the price.
        var button = Widgets.CreateButton(row, "Buy", "", new Vector2(150, 60), buy);
        button.sceneObject.AddComponent(new HorizontalStack { padding = new Padding(40, 0, 8, 0), spacing = 6, childAlignment = Align.Center });
        var label = button.sceneObject.FindChild("Label")!.GetComponent<Text>()!;
        label.rectTransform.sizeDelta = new Vector2(0, 60);
        label.alignment = TextAlignment.MiddleLeft;
        label.sceneObject.AddComponent(new LayoutElement { flexible = 1 });
        var coin = Widgets.Object("Coin", button.sceneObject, new Vector2(30, 30));
        coin.AddComponent(new Image { sprite = ShopArt.coin, raycastTarget = false });
        coin.SetAsFirstSibling();
        return (label, stock);
    }

    /// <summary>The popup shown when the coins do not cover a price.</summary>
    static SceneObject BuildNotEnoughCoins(SceneObject overlay)
    {
        var frame = PopupFrame.Create(overlay, "NotEnoughCoinsPopup", "Panel", 440, Color.FromHex("#1E3D2B"), dimAlpha: 0.45f,
            padding: new Padding(20, 24, 20, 26), spacing: 8);
        var p = frame.panel.sceneObject;
        Widgets.Object("Coin", p, new Vector2(56, 56)).AddComponent(new Image { sprite = ShopArt.coin, raycastTarget = false });
        Label(p, "Title", "Not enough coins", 30, new Vector2(400, 40), true, UiTheme.accent);
        Label(p, "Text", "Win matches to earn more.", 20, new Vector2(400, 28), false, UiTheme.text);
        Widgets.CreateButton(p, "Ok", "OK", new Vector2(140, 50), frame.Hide);
        frame.rows.Layout();
        return frame.sceneObject;
    }

    static Text Label(SceneObject parent, string name, string text, float size, Vector2 box, bool bold, Color color)
    {
        var t = Widgets.CreateText(parent, name, text, size, box, TextAlignment.MiddleCenter, bold: bold);
        t.color = color;
        return t;
    }
}

/// <summary>The shop's painted icons.</summary>
public static class ShopArt
{
    public static readonly Sprite coin = Sprite.Render(64, 64, r =>
    {
        var m = Matrix3x2.Identity;
        r.DrawCircle(m, new Vector2(32), 31, Color.FromHex("#B8862B"), 48);
        r.DrawCircle(m, new Vector2(32), 26, Color.FromHex("#F2C14E"), 48);
        r.DrawCircle(m, new Vector2(32), 19, Color.FromHex("#E0A93A"), 48);
        r.DrawText(m, new Rect(0, 0, 64, 64), "C", 26, Color.FromHex("#FFF1C2"), TextAlignment.MiddleCenter, false, true);
    });

    /// <summary>A light bulb.</summary>
    public static readonly Sprite hint = Sprite.Render(96, 96, r =>
    {
        var m = Matrix3x2.Identity;
        r.DrawCircle(m, new Vector2(48, 40), 30, Color.FromHex("#FFE066"), 48);
        r.DrawPolygon(m, [new(30, 56), new(66, 56), new(60, 72), new(36, 72)], Color.FromHex("#FFE066"));
        r.FillRect(m, new Rect(34, 72, 28, 8), Color.FromHex("#9AA3A8"), 3);
        r.FillRect(m, new Rect(36, 82, 24, 8), Color.FromHex("#7D868C"), 3);
        r.DrawEllipse(m, new Vector2(38, 30), new Vector2(8, 11), new Color(1, 1, 1, 0.6f));
    });

    /// <summary>A curved arrow turning back.</summary>
    public static readonly Sprite undo = Sprite.Render(96, 96, r =>
    {
        var m = Matrix3x2.Identity;
        var c = new Vector2(50, 52);
        var ink = Color.FromHex("#8FD3FF");
        Vector2 prev = default;
        for (int i = 0; i <= 20; i++)
        {
            float a = (-160 + 250 * i / 20f) * MathF.PI / 180f;
            var p = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 28;
            if (i > 0) r.DrawLine(m, prev, p, 11, ink);
            r.DrawCircle(m, p, 5.5f, ink, 12);
            prev = p;
        }
        var start = c + new Vector2(MathF.Cos(-160 * MathF.PI / 180f), MathF.Sin(-160 * MathF.PI / 180f)) * 28;
        r.DrawTriangle(m, start + new Vector2(-16, 8), start + new Vector2(14, 10), start + new Vector2(-2, -20), ink);
    });
}
