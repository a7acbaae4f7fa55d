using System.Numerics;
using Squadline.Content;
using Squadline.Data;
using Squadline.Menus;
using Squadline.Platform;
using Squadline.Tests.Fixtures;

namespace Squadline.Tests.Menus;

/// <summary>
/// The catalogue and the three slot pickers on a screen canvas, as the menu shows them. Four units:
/// Trooper (free; Penetrator, Adrenalin, Precision), Medic (to be paid for; Adrenalin, Empower,
/// Savage), Scout (free; Precision, Longshot, Adrenalin), Engineer (free; Strike, Minefield,
/// Shieldwall). Adrenalin and Longshot are to be bought; the others are free.
/// </summary>
internal sealed class CatalogueScene
{
    public CatalogueScene(SettingsStore? settings = null)
    {
        var content = TestContent.Build();
        Unit(content, "trooper", false, AbilityType.Penetrator, AbilityType.Adrenalin, AbilityType.Precision);
        Unit(content, "medic", true, AbilityType.Adrenalin, AbilityType.Empower, AbilityType.Savage);
        Unit(content, "scout", false, AbilityType.Precision, AbilityType.Longshot, AbilityType.Adrenalin);
        Unit(content, "engineer", false, AbilityType.Strike, AbilityType.Minefield, AbilityType.Shieldwall);
        content.Units.Remove("bruiser");
        foreach (var a in content.Abilities.Values)
        {
            a.IsNeedBuy = a.Type is AbilityType.Adrenalin or AbilityType.Longshot;
            a.Icon = "icon_" + a.Name;
        }
        _content = content;
        World = new TestWorld(builder: Build, content: content, settings: settings);
        Input.ScreenSize = Canvas.REFERENCE_SIZE;
    }

    private static void Unit(GameContent content, string name, bool pay, params AbilityType[] abilities)
    {
        var unit = content.Units[name];
        unit.IsNeedPay = pay;
        unit.Color = new Rgba(0.2f, 0.4f, 0.9f);
        unit.AbilityVariants = abilities.Select(t => content.Abilities[t.ToString().ToLowerInvariant()]).ToList();
    }

    private void Build(Scene s)
    {
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // the catalogue over the pickers, as in the menu
        Pickers = UnitPickHud.Build(s, canvas, Array.Empty<Squadline.Defenders.DefenderController>());
        Parts = CataloguePanel.Build(s, canvas, new[] { "trooper", "medic", "scout", "engineer" }.Select(n => _content.Units[n]));
        Pickers.Slots.SetActive(true);
        foreach (var p in Pickers.Pickers) p._scrollUnits = Parts.Strip;
    }

    private readonly GameContent _content;
    public TestWorld World { get; }
    public CatalogueParts Parts { get; private set; } = null!;
    public SlotPickers Pickers { get; private set; } = null!;
    public ScrollUnits Strip => Parts.Strip;
    public InputState Input => World.Scene.Input;
    public UiRect Content => Strip._scrollRect!.Content!;
    public UnitSelectCard Card(string unit) => Parts.Cards.Single(c => c.UnitData.Name == unit);
    public SceneObject Select => Strip._button!;
    public SceneObject Pay => Strip._buttonPay!;
    public SceneObject Frame => Strip._selectedFrame!;

    public float Cash
    {
        get => World.Settings.GetFloat(SettingsKeys.Resource(ResourceType.Cash));
        set => World.Settings.SetFloat(SettingsKeys.Resource(ResourceType.Cash), value);
    }

    /// <summary>Opens the catalogue from a slot's picker and lets the snap land.</summary>
    public void Open(int slot)
    {
        // On the picture, clear of the weapon card, which takes presses of its own.
        var (min, _) = Pickers.Pickers[slot].Owner.GetComponent<UiRect>()!.ScreenRect();
        ClickAt(min + UnitPickHud.PRESS_POINT);
        Settle();
    }

    public void Settle() => World.StepUntil(() => !Strip.IsSnapping, 2, "the strip settles");

    public static Vector2 Centre(SceneObject control)
    {
        var (min, max) = control.GetComponent<UiRect>()!.ScreenRect();
        return (min + max) / 2;
    }

    /// <summary>The player clicks the control: button down in one frame, up over it in the next.</summary>
    public void Click(SceneObject control) => ClickAt(Centre(control));

    public void ClickAt(Vector2 at) => World.ClickAt(at);

    /// <summary>Presses on the strip and moves the held pointer by <paramref name="dx"/> over a few frames, not letting go.</summary>
    public void DragBy(float dx, int frames = 4)
    {
        var start = new Vector2(640, 150);
        Input.PointerPosition = start;
        Input.PointerPressed = true;
        Input.PointerHeld = true;
        World.Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.PointerPosition = start + new Vector2(dx * i / frames, 0);
            Input.PointerHeld = true;
            World.Step();
        }
    }

    /// <summary>Lets go of the pointer; the frame of the release is stepped.</summary>
    public void Release()
    {
        Input.PointerHeld = false;
        Input.PointerReleased = true;
        World.Step();
    }

    public void Key(string name)
    {
        Input.PressKey(name);
        World.Step();
    }

    public void Wheel(float delta)
    {
        Input.WheelDelta = delta;
        World.Step();
    }

    public static bool[] Taken(UnitSelectCard card) => card.Abilities.Select(a => a.IsTaken).ToArray();
}
