using System.Numerics;
using Squadline.Economy;
using Squadline.Platform;
using Squadline.Presentation;

namespace Squadline.Content;

/// <summary>The token counter: a small panel beside the wave panel at the top of the match screen.</summary>
public static class TokenHud
{
    public static readonly Vector2 SIZE = new(150, 40);
    public static readonly Vector2 POSITION = new(205, -32);
    public static readonly Rgba TOKEN_COLOR = UiStyle.CASH;

    public static TokenCounter Build(Scene s, SceneObject canvas)
    {
        var o = s.CreateObject("TokenCounter", canvas);
        UiBuild.Rect(o, new Vector2(0.5f, 1f), POSITION, SIZE);
        UiBuild.Image(s, o, "Back", UiStyle.PANEL).Panel();
        var text = UiBuild.StretchText(s, o, "Tokens", "", UiStyle.FONT_BODY);
        text.Color = TOKEN_COLOR;
        var counter = o.AddComponent<TokenCounter>();
        counter._text = text;
        return counter;
    }
}
