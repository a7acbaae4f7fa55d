namespace Squadline.Platform;

/// <summary>The shape the mouse pointer should take.</summary>
public enum CursorShape
{
    Arrow = 0,
    /// <summary>Over a control a click would press.</summary>
    Hand = 1,
}

/// <summary>
/// Tells the host which cursor to show: the hand over the topmost control under the pointer when a
/// click would press it, the arrow elsewhere (a backdrop that only takes clicks away from what lies
/// under it is not pressable). The same hit test as the clicks, so the hand never lies.
/// </summary>
public static class PointerCursor
{
    public static CursorShape For(Scene scene) =>
        UiPointer.Topmost(scene, scene.Input.PointerPosition) is { Interactable: true } ? CursorShape.Hand : CursorShape.Arrow;
}
