using System.Numerics;
using Squadline.Platform;
using Squadline.Data;

namespace Squadline.Abilities;

/// <summary>
/// What the air strike and the minefield share while the player places them: following the point
/// of the ground under the pointer, and living on the world canvas.
/// </summary>
internal static class PointerPlacement
{
    /// <summary>Only the ground is hit by the placement ray.</summary>
    public const int GROUND_MASK = 1 << Layers.GROUND;
    /// <summary>
    /// The object stands this far beyond the point under the pointer (along +z, up the screen), so the
    /// finger that drags it does not hide it.
    /// </summary>
    public const float FORWARD_SHIFT = 5f;

    /// <summary>
    /// While the pointer is held, moves <paramref name="obj"/> over the ground point under it, keeping
    /// its height; a ray that meets no ground leaves it. Returns whether the pointer was released this frame.
    /// </summary>
    public static bool Follow(SceneObject obj)
    {
        var scene = obj.Scene;
        var input = scene.Input;
        // A menu over the field (the pause menu) holds the input: its clicks do not place anything.
        if (input.KeyboardOwner != null) return false;
        if (input.PointerHeld)
        {
            var camera = Camera.Main(scene);
            if (camera != null)
            {
                var (origin, direction) = camera.ScreenPointToRay(input.PointerPosition, input.ScreenSize);
                if (scene.Physics.Raycast(origin, direction, float.PositiveInfinity, GROUND_MASK, out var hit))
                {
                    var p = obj.Position;
                    obj.Position = new Vector3(hit.Point.X, p.Y, hit.Point.Z + FORWARD_SHIFT);
                }
            }
        }
        return input.PointerReleased;
    }

    /// <summary>Makes the object a child of the scene's first world-space canvas, where it stands.</summary>
    public static void AttachToWorldCanvas(SceneObject obj)
    {
        var canvases = new List<Canvas>();
        obj.Scene.FindAll(canvases);
        foreach (var canvas in canvases)
        {
            if (canvas.Mode != CanvasMode.WorldSpace) continue;
            obj.SetParent(canvas.Owner, keepWorldPosition: true);
            return;
        }
    }
}
