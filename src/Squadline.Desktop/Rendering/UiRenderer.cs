using System.Numerics;
using Raylib_cs;
using Squadline.Platform;
using SceneCamera = Squadline.Platform.Camera;

namespace Squadline.Desktop.Rendering;

/// <summary>Draws the interface over the field: the commands <see cref="UiDrawList"/> lists.</summary>
public sealed class UiRenderer
{
    private readonly FontSet _fonts;
    private readonly UiDrawList _list;

    public UiRenderer(FontSet fonts)
    {
        _fonts = fonts;
        _list = new UiDrawList(fonts);
    }

    public int CommandCount => _list.Commands.Count;

    public void Draw(Scene scene, Vector2 screenSize, SceneCamera? camera)
    {
        _list.Build(scene, screenSize, camera);
        var commands = _list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind == UiCommandKind.Fill)
            {
                Raylib.DrawRectangleRec(new Rectangle(cmd.Min.X, cmd.Min.Y, cmd.Max.X - cmd.Min.X, cmd.Max.Y - cmd.Min.Y), ColorUtil.ToColor(cmd.Color));
            }
            else
            {
                DrawText(cmd);
            }
        }
    }

    private unsafe void DrawText(in UiCommand cmd)
    {
        var lines = cmd.Text!.Lines;
        for (int l = 0; l < lines.Count; l++)
        {
            var origin = UiDrawList.LineOrigin(cmd, l);
            origin = new Vector2(MathF.Round(origin.X), MathF.Round(origin.Y));
            foreach (var run in lines[l].Runs)
            {
                var face = _fonts.Face(run.Bold, cmd.PixelSize);
                fixed (int* cps = run.Codepoints)
                {
                    Raylib.DrawTextCodepoints(face.Font, cps, run.Codepoints.Length, origin + new Vector2(run.X, 0),
                        cmd.PixelSize, 0f, ColorUtil.ToColor(run.Color));
                }
            }
        }
    }
}
