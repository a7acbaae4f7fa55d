using System.Globalization;
using System.Numerics;
using Squadline.Data;
using Squadline.Defenders;
using Squadline.Platform;

namespace Squadline.Economy;

/// <summary>
/// The between-wave shop: pauses the game while open, deals fresh weapon cards and a medkit, and
/// shows the token balance and the three slot pickers. It stays open until the player closes it
/// (the close control, Enter or Escape).
/// </summary>
public sealed class ShopInGame : Component
{
    /// <summary>How far the squad bar moves up while the shop is open, clear of the slot pickers.</summary>
    public const float HP_BAR_RAISE = 110f;
    /// <summary>The keys that close the shop as the close control does.</summary>
    public static readonly string[] CLOSE_KEYS = { "Enter", "Escape" };

    // Scene references, set by the scene builder
    internal SceneObject? _previews;
    internal UiRect? _hpBar;
    internal SceneObject? _slots;
    internal UiText? _tokenCount;
    internal SceneObject? _buyCards;
    internal UiButton? _closeButton;

    internal readonly List<WeaponData> _weapons = new();
    private readonly List<Animator> _animators = new();
    private readonly List<BuyCard> _cards = new();
    private readonly List<DefenderController> _defenders = new(4);
    private BuyMedKit? _medKit;

    /// <summary>The weapon pool the cards are generated from, as a new array.</summary>
    public WeaponData[] Weapons => _weapons.ToArray();

    public bool IsOpen => Owner.ActiveInHierarchy;
    public int TimesOpened { get; private set; }
    /// <summary>Weapons and medkits bought since the scene was loaded.</summary>
    public int Purchases => WeaponsBought + MedKitsBought;
    public int WeaponsBought { get; private set; }
    public int MedKitsBought { get; private set; }

    /// <summary>The weapon cards, in display order (sold ones included, hidden).</summary>
    public IReadOnlyList<BuyCard> Cards => _cards;
    public BuyMedKit? MedKit => _medKit;
    /// <summary>The close control ("Continue").</summary>
    public UiButton? CloseButton => _closeButton;
    public UiText? TokenCounter => _tokenCount;
    public SceneObject? Slots => _slots;
    /// <summary>The squad bar, raised over the pickers' foot while the shop is open.</summary>
    public UiRect? SquadBar => _hpBar;

    private static string TokenKey => SettingsKeys.Resource(ResourceType.Token);
    public float Tokens => Scene.Settings.GetFloat(TokenKey);

    protected internal override void OnCreate()
    {
        // The pickers live in the menu until the run; from the first shop on they belong beside it.
        if (_slots != null && Owner.Parent != null)
        {
            _slots.SetParent(Owner.Parent, keepWorldPosition: false);
            _slots.SetAsLastSibling(); // over the shop's panel, so the pickers take the clicks where they stand
        }
        BuildWeaponPool();
        if (_buyCards != null)
        {
            for (int i = 0; i < _buyCards.ChildCount; i++)
            {
                var child = _buyCards.GetChild(i);
                var card = child.GetComponent<BuyCard>();
                if (card != null)
                {
                    card._shop = this;
                    _cards.Add(card);
                }
                var medKit = child.GetComponent<BuyMedKit>();
                if (medKit != null)
                {
                    medKit._shop = this;
                    _medKit ??= medKit;
                }
            }
        }
        if (_closeButton != null) _closeButton.Clicked += Close;
    }

    /// <summary>The distinct weapon records the units carry now; kept for the whole scene, whatever they swap to later.</summary>
    private void BuildWeaponPool()
    {
        Scene.FindAll(_defenders);
        foreach (var d in _defenders)
        {
            var weapon = d.WeaponData;
            if (weapon == null) continue;
            bool known = false;
            foreach (var w in _weapons) known |= ReferenceEquals(w, weapon);
            if (!known) _weapons.Add(weapon);
        }
    }

    /// <summary>
    /// A copy of pooled weapon <paramref name="index"/> with its own values: a pooled record that a
    /// running ability boost has changed (a raised fire rate, passing through) is dealt without it.
    /// </summary>
    internal WeaponData DealCopy(int index)
    {
        var pooled = _weapons[index];
        var copy = pooled.Clone();
        Scene.FindAll(_defenders);
        foreach (var d in _defenders) d.StripBoosts(copy, pooled);
        return copy;
    }

    protected internal override void OnEnable()
    {
        TimesOpened++;
        if (_previews != null)
        {
            _previews.SetActive(true);
            _animators.Clear();
            _previews.GetComponentsInChildren(_animators, includeInactive: true);
            foreach (var a in _animators) a.Speed = 1f;
        }
        Time.Pauses.Hold(this);
        if (_hpBar != null) _hpBar.AnchoredPosition += new Vector2(0, HP_BAR_RAISE);
        _slots?.SetActive(true);
        _tokenCount?.Owner.Parent?.SetActive(true);
        if (_tokenCount != null) _tokenCount.Text = WholeTokens(Tokens);
        if (_buyCards != null)
        {
            for (int i = 0; i < _buyCards.ChildCount; i++)
            {
                var child = _buyCards.GetChild(i);
                child.SetActive(true);
                child.GetComponent<BuyCard>()?.GenerateSlot();
            }
        }
        RefreshAffordable();
    }

    protected internal override void OnDisable()
    {
        _previews?.SetActive(false);
        Time.Pauses.Release(this);
        if (_hpBar != null) _hpBar.AnchoredPosition -= new Vector2(0, HP_BAR_RAISE);
        _slots?.SetActive(false);
        _tokenCount?.Owner.Parent?.SetActive(false);
    }

    protected internal override void OnFrame()
    {
        var input = Scene.Input;
        for (int i = 0; i < CLOSE_KEYS.Length; i++)
        {
            if (!input.KeyPressed(CLOSE_KEYS[i])) continue;
            Close();
            return;
        }
    }

    /// <summary>The close control: hides the shop, which lets time run again.</summary>
    public void Close() => Owner.SetActive(false);

    /// <summary>Takes <paramref name="value"/> tokens off the balance and refreshes the counter.</summary>
    public void UseToken(float value)
    {
        float tokens = Tokens - value;
        Scene.Settings.SetFloat(TokenKey, tokens);
        if (_tokenCount != null) _tokenCount.Text = MathUtil.FloatText(tokens);
        // A card readied while the balance covered it cannot be bought once the balance no longer does.
        foreach (var card in _cards)
            if (card.IsReadySell && tokens < card.Cost) card.CancelSell();
        RefreshAffordable();
    }

    internal void NotePurchase(bool weapon)
    {
        if (weapon) WeaponsBought++;
        else MedKitsBought++;
    }

    private void RefreshAffordable()
    {
        float tokens = Tokens;
        foreach (var card in _cards) card.ShowAffordable(tokens);
        _medKit?.ShowAffordable(tokens);
    }

    /// <summary>The balance rounded down, as integer text.</summary>
    public static string WholeTokens(float tokens) =>
        (Math.Floor((double)tokens) + 0.0).ToString("0", CultureInfo.InvariantCulture);
}
