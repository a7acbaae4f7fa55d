using Squadline.Data;
using Squadline.Platform;
using Squadline.Enemies;

namespace Squadline.Economy;

/// <summary>
/// One weapon card of the shop: a freshly generated weapon of a random rarity, with its price.
/// Pressing it readies it; the slot picker of a unit with the same weapon class then confirms the
/// purchase (<see cref="SellItem"/>).
/// </summary>
public sealed class BuyCard : Component
{
    /// <summary>Rarity bonus steps, in percent of the pooled value, per rarity level.</summary>
    public const float DAMAGE_STEP = 30f;
    public const float FIRE_RATE_STEP = 20f;
    public const float CRIT_STEP = 30f;
    public const float AMMO_STEP = 30f;

    // Scene references, set by the scene builder
    internal UiImage? _icon;
    internal UiImage? _iconShadow;
    /// <summary>Child i holds, as its first child, the mark lit for rarity i and above.</summary>
    internal SceneObject? _rarity;
    internal UiText? _description;
    internal UiText? _price;
    /// <summary>Weapon class and rarity, in the rarity's colour.</summary>
    internal UiText? _title;
    /// <summary>The card's frame, tinted by rarity.</summary>
    internal UiImage? _frame;
    /// <summary>Shown while the card is ready.</summary>
    internal SceneObject? _readyMark;

    internal float _cost;
    internal WeaponData? _weaponData;
    internal bool _isReadySell;
    internal ShopInGame? _shop;

    private readonly float[] _weights = new float[3];
    private readonly List<IWeaponTaker> _picks = new(4);
    private readonly List<BuyCard> _others = new(8);

    public bool IsReadySell => _isReadySell;
    public float Cost => _cost;
    public WeaponData? WeaponData => _weaponData;
    /// <summary>On offer: shown with a weapon on it.</summary>
    public bool IsOnOffer => Owner.ActiveInHierarchy && _weaponData != null;
    /// <summary>The weights of Rare, Epic and Legendary at the last draw (negative ones included).</summary>
    public IReadOnlyList<float> LastWeights => _weights;
    public float LastWeightTotal { get; private set; }

    private ShopInGame? Shop => _shop ??= Owner.GetComponentInParent<ShopInGame>() ?? Scene.FindFirst<ShopInGame>(includeInactive: true);
    private float Tokens => Scene.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Token));

    protected internal override void OnCreate()
    {
        var button = Owner.GetComponent<UiButton>();
        if (button != null) button.Clicked += ReadySell;
    }

    protected internal override void OnDisable() => SetReady(false);

    /// <summary>Deals a new weapon onto the card, its rarity drawn for the coming wave.</summary>
    public void GenerateSlot()
    {
        int wave = Scene.FindFirst<IWaveNumber>(includeInactive: true)?.WaveNum ?? 0;
        var rarity = GetRandomRarity(wave);
        GenerateItem(rarity);
        if (Scene.IsDev && _weaponData != null) Scene.Log.Dev(DealtLine(wave, rarity, _weaponData, _cost));
    }

    private string DealtLine(int wave, ItemRarity rarity, WeaponData w, float cost) =>
        "wave " + wave.ToString(System.Globalization.CultureInfo.InvariantCulture) + ": " + MathUtil.FloatText(_weights[0]) +
        " - " + MathUtil.FloatText(_weights[1]) + " - " + MathUtil.FloatText(_weights[2]) +
        "; total " + MathUtil.FloatText(LastWeightTotal) + "; " + rarity + " " + w.Type +
        ": damage " + MathUtil.FloatText(w.Damage) + ", rpm " + MathUtil.FloatText(w.FireRate) +
        ", crit " + MathUtil.FloatText(w.Crit) + ", ammo " + w.Ammo.ToString(System.Globalization.CultureInfo.InvariantCulture) +
        "; price " + MathUtil.WholeText(cost);

    /// <summary>
    /// Draws a rarity whose odds shift with the wave: Rare falls by 3 a wave from 100, Epic rises by 1
    /// and Legendary by 2 from −18. Only positive weights count towards the total; Common is never sold.
    /// </summary>
    public ItemRarity GetRandomRarity(int waveNum)
    {
        _weights[0] = 100f;
        _weights[1] = 0f;
        _weights[2] = -18f;
        float total = 0f;
        for (int i = 1; i <= 2; i++)
        {
            float t = 100f * i * waveNum / 100f;
            _weights[i] += t;
            _weights[0] -= t;
            if (_weights[i] > 0) total += _weights[i];
        }
        if (_weights[0] > 0) total += _weights[0];
        LastWeightTotal = total;

        float r = Scene.Random.Range(0f, total);
        float sum = 0f;
        for (int i = 0; i < _weights.Length; i++)
        {
            sum += _weights[i];
            if (r <= sum) return (ItemRarity)(i + 1);
        }
        return ItemRarity.Legendary;
    }

    /// <summary>
    /// A copy of a pooled weapon with its damage, fire rate, crit and ammo raised by a random bonus
    /// of the rarity, and the price that follows from them.
    /// </summary>
    public void GenerateItem(ItemRarity rarity)
    {
        ShowRarity(rarity);
        var pool = Shop?._weapons;
        if (pool == null || pool.Count == 0)
        {
            _weaponData = null; // nothing to offer without a squad
            return;
        }
        var w = Shop!.DealCopy(Scene.Random.Range(0, pool.Count));
        _weaponData = w;
        float r = (float)rarity;
        w.Rarity = rarity;
        w.Damage = MathUtil.RoundHalfEven(GetRarityBonus(w.Damage, DAMAGE_STEP, r), 1);
        w.FireRate = MathUtil.RoundHalfEven(GetRarityBonus(w.FireRate, FIRE_RATE_STEP, r), 0);
        w.Crit = MathUtil.RoundHalfEven(GetRarityBonus(w.Crit, CRIT_STEP, r), 1);
        w.Ammo = (int)MathUtil.RoundHalfEven(GetRarityBonus(w.Ammo, AMMO_STEP, r), 0);
        _cost = Price(w);

        if (_description != null) _description.Text = WeaponStatText.Build(w);
        if (_icon != null) _icon.Sprite = w.Icon;
        if (_iconShadow != null) _iconShadow.Sprite = w.Icon;
        if (_price != null) _price.Text = MathUtil.WholeText(_cost);
        var colour = RarityColors.Of(rarity);
        if (_title != null)
        {
            _title.Text = rarity + " " + w.Type;
            _title.Color = colour;
        }
        if (_frame != null) _frame.Color = colour;
    }

    /// <summary>The price in tokens: the weapon's damage per second and per magazine, weighed and rounded.</summary>
    public static float Price(WeaponData w)
    {
        float d = w.Damage, rpm = w.FireRate, ammo = w.Ammo;
        float cost = ((d * rpm) / 60f + (d * (ammo - 1)) / w.Reload / 10f) * 0.7f;
        return MathUtil.RoundHalfEven(cost, 0);
    }

    /// <summary>
    /// <paramref name="value"/> raised by a random share between rarity − 1 and rarity steps of
    /// <paramref name="valueStep"/> percent; unchanged at rarity 0.
    /// </summary>
    public float GetRarityBonus(float value, float valueStep, float rarity)
    {
        if (rarity == 0) return value;
        float min = (rarity - 1) * valueStep * value / 100f;
        float max = rarity * valueStep * value / 100f;
        return value + Scene.Random.Range(min, max);
    }

    private void ShowRarity(ItemRarity rarity)
    {
        if (_rarity == null) return;
        var colour = RarityColors.Of(rarity);
        for (int i = 0; i < _rarity.ChildCount; i++)
        {
            var slot = _rarity.GetChild(i);
            if (slot.ChildCount == 0) continue;
            var mark = slot.GetChild(0);
            mark.SetActive(i <= (int)rarity);
            var image = mark.GetComponent<UiImage>();
            if (image != null) image.Color = colour;
        }
    }

    /// <summary>
    /// The card's press: when the balance covers the price, readies the card (else it says so), offers the confirm
    /// control on every slot picker of the same weapon class, withdraws it from every other picker
    /// (an offer left from a card of another class would hand this weapon to the wrong unit) and
    /// unreadies every other card.
    /// </summary>
    public void ReadySell()
    {
        if (!IsOnOffer) return;
        if (Tokens < _cost)
        {
            Owner.GetComponent<CardFeedback>()?.NotEnough();
            return;
        }
        SetReady(true);
        Scene.FindAll(_picks);
        foreach (var pick in _picks)
        {
            if (pick.WeaponType == _weaponData!.Type) pick.ReadySwapWeapon();
            else pick.CancelSwapWeapon();
        }
        Scene.FindAll(_others, includeInactive: true);
        foreach (var other in _others)
            if (other != this) other.SetReady(false);
    }

    public void CancelSell() => SetReady(false);

    /// <summary>Hands out the card's weapon, charges its price and removes the card.</summary>
    public void SellItem(out WeaponData? data)
    {
        data = _weaponData;
        Shop?.UseToken(_cost);
        Shop?.NotePurchase(weapon: true);
        Owner.SetActive(false);
    }

    internal void SetReady(bool ready)
    {
        _isReadySell = ready;
        _readyMark?.SetActive(ready);
    }

    /// <summary>A price the balance does not cover is shown in red.</summary>
    internal void ShowAffordable(float tokens)
    {
        if (_price != null) _price.Color = tokens >= _cost ? RarityColors.PRICE : RarityColors.TOO_DEAR;
    }
}
